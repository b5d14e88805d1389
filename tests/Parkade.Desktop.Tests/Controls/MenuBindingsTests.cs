/*
 * Checks that menu focus and presses follow the rebindable menu actions instead of fixed keys. A
 * headless host runs a scene with two buttons that record their names in a shared list, and a
 * focus navigator is updated inside each simulated frame. The test rebinds menu down and select,
 * then taps old and new inputs in turn. Later checks rely on the focus that earlier taps left
 * behind.
 */
using System.Numerics;
using Parkade.Desktop.Window;
using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;

namespace Parkade.Desktop.Tests.Controls;

public sealed class MenuBindingsTests
{
    [Fact]
    public void The_focus_moves_and_presses_on_the_menu_bindings_and_no_longer_on_the_old_keys()
    {
        var clicks = new List<string>();
        var registry = new SceneRegistry();
        registry.Register("Menu", s =>
        {
            var canvas = Canvas.Create(s);
            foreach (var (name, y) in new[] { ("Top", 100f), ("Bottom", -100f) })
            {
                var o = s.CreateObject(name, canvas.Object);
                o.Transform.LocalPosition = new Vector3(0, y, 0);
                o.AddComponent(new Button { Size = new Vector2(160, 80) }).Bind(() => clicks.Add(name), name);
            }
        });
        var headless = new HeadlessHost(registry);
        var nav = new FocusNavigator();
        headless.Host.Start("Menu");
        // A tap spans two frames, down and then up, so the next tap of the same key counts as a
        // fresh press and not a hold. The navigator is updated after the key state is set, within
        // the same frame callback.
        void Tap(Action<InputState, bool> set)
        {
            headless.Frame(i => { set(i, true); nav.Update(headless.Host); });
            headless.Frame(i => { set(i, false); nav.Update(headless.Host); });
        }
        headless.Frame(_ => nav.Update(headless.Host));

        var bindings = InputBindings.For(headless.Host);
        bindings.SetKey(GameAction.MenuDown, 0, Key.S);
        bindings.SetKey(GameAction.MenuSelect, 0, Key.E);
        bindings.SetPad(GameAction.MenuSelect, 0, PadButton.X);

        Tap((i, on) => i.SetKey(Key.Down, on));
        Assert.Null(nav.Focused);
        Tap((i, on) => i.SetKey(Key.S, on));
        // With nothing focused, the first press lands on the upper button instead of stepping past
        // it.
        Assert.Equal("Top", nav.Focused?.Name);
        Tap((i, on) => i.SetKey(Key.S, on));
        Assert.Equal("Bottom", nav.Focused?.Name);
        // The d-pad is still the menus' down.
        Tap((i, on) => i.SetPadButton(PadButton.DPadUp, on));
        Assert.Equal("Top", nav.Focused?.Name);

        // Top has the focus here, so an empty list means these inputs were ignored, not that there
        // was nothing to press.
        Tap((i, on) => i.SetKey(Key.Enter, on));
        Tap((i, on) => i.SetPadButton(PadButton.A, on));
        Assert.Empty(clicks);
        Tap((i, on) => i.SetKey(Key.E, on));
        Tap((i, on) => i.SetPadButton(PadButton.X, on));
        Assert.Equal(["Top", "Top"], clicks);
        // Alt with the key is the window's, not a press.
        Tap((i, on) => { i.SetKey(Key.LeftAlt, on); i.SetKey(Key.E, on); });
        Assert.Equal(2, clicks.Count);
    }
}
