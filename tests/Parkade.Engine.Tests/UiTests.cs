/*
 * Checks how pointer input reaches widgets on canvases, and how buttons, touch fields and labels
 * answer. Build makes a scene of overlapping widgets and a list of the clicks that reached a
 * handler; Press runs one frame with one pointer event, and Click runs two, down and then up.
 * Positions are in canvas units with the centre at (960, 540). What a press hits depends on the
 * order of the canvases, on what covers what within one, and on whether a widget is active and has
 * any size. The label tests need no world.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Input;
using Parkade.Engine.Tests.Support;
using Parkade.Engine.UI;

namespace Parkade.Engine.Tests;

public class UiTests
{
    private sealed class Screen
    {
        public readonly List<string> Clicks = new();
        /// <summary>
        /// Null only while Build makes the world: the handlers capture the screen, so it has to
        /// exist first.
        /// </summary>
        public TestWorld World = null!;
    }

    // A button "play" at the centre with an icon child, a panel "cover" that can hide it,
    // and a second canvas on top holding a button "top" at the left.
    private static Screen Build()
    {
        var screen = new Screen();
        screen.World = new TestWorld(("Main", s =>
        {
            var canvas = Canvas.Create(s);
            var play = s.CreateObject("play", canvas.Object);
            play.AddComponent(new Button { Size = new(300, 120) }).Bind(() => screen.Clicks.Add("play"), "Playbtn");
            var icon = s.CreateObject("icon", play);
            icon.AddComponent(new Panel { Size = new(60, 60), Icon = "play" });
            var cover = s.CreateObject("cover", canvas.Object);
            cover.AddComponent(new Panel { Size = new(2000, 2000) });
            // Starts hidden, as it lies over play and would take the presses meant for it.
            cover.SetActive(false);

            var upper = Canvas.Create(s, "Upper", sortOrder: 5);
            var top = s.CreateObject("top", upper.Object);
            // 960 - 700 puts this button at x 260. The button "under" has the same place and size
            // on the lower canvas.
            top.Transform.LocalPosition = new Vector3(-700, 0, 0);
            top.AddComponent(new Button { Size = new(200, 200) }).Bind(() => screen.Clicks.Add("top"), "Top");
            var under = s.CreateObject("under", canvas.Object);
            under.Transform.LocalPosition = new Vector3(-700, 0, 0);
            under.AddComponent(new Button { Size = new(200, 200) }).Bind(() => screen.Clicks.Add("under"), "Under");
        }));
        screen.World.Frame();
        return screen;
    }

    /// <summary>
    /// The mouse is moved to the event's place in the same frame, whichever pointer the event
    /// names.
    /// </summary>
    private static void Press(TestWorld w, Vector2 at, PointerEventKind kind, int pointer = InputState.MousePointer) =>
        w.Headless.Frame(i => { i.SetMousePosition(at); i.AddPointerEvent(new PointerEvent(kind, pointer, at)); });

    private static void Click(TestWorld w, Vector2 at)
    {
        Press(w, at, PointerEventKind.Down);
        Press(w, at, PointerEventKind.Up);
    }

    private static readonly Vector2 Centre = new(960, 540);

    [Fact]
    public void A_click_on_a_child_icon_reaches_the_button_and_runs_its_handler_once()
    {
        var s = Build();
        // 10 units off the centre is still inside the icon, which reaches 30 each way, so the icon
        // is hit and not the bare button.
        Click(s.World, Centre + new Vector2(10, 10));
        Assert.Equal(["play"], s.Clicks);
    }

    [Fact]
    public void The_ui_system_tells_of_each_click_before_its_handler_and_of_each_focus_gained()
    {
        var s = Build();
        var heard = new List<string>();
        var ui = s.World.Host.Ui;
        // The count is read when the event is raised, so "after 0" shows that the handler has not
        // yet added this click.
        ui.Clicked += b => heard.Add($"click {b.Name} after {s.Clicks.Count}");
        ui.Focused += b => heard.Add($"focus {b.Name}");
        Click(s.World, Centre);
        var play = s.World.Obj("play").GetComponent<Button>()!;
        // A click made by code takes the same way as one by pointer: told to listeners, then
        // handled.
        play.Click();
        // A press that is not a click, and a button that cannot be pressed, are not heard.
        Press(s.World, Centre, PointerEventKind.Down);
        // Play reaches 60 units up and down from its centre, so 300 is well outside it.
        Press(s.World, Centre + new Vector2(0, 300), PointerEventKind.Up);
        play.Interactable = false;
        play.Click();
        play.IsFocused = true;
        // Setting focus again, or taking it away, tells nothing; only the gain is heard, even
        // though the button is disabled at this point.
        play.IsFocused = true;
        play.IsFocused = false;
        s.World.Obj("top").GetComponent<Button>()!.IsFocused = true;
        Assert.Equal(["click play after 0", "click play after 1", "focus play", "focus top"], heard);

        // A listener that throws is logged; the handler still runs.
        ui.Clicked += _ => throw new InvalidOperationException("no speaker");
        play.Interactable = true;
        play.Click();
        // Two clicks from before and this one; the click on the disabled button never reached the
        // handler.
        Assert.Equal(3, s.Clicks.Count);
        Assert.Contains(s.World.Host.Log.Tail, l => l.Message.Contains("no speaker"));
    }

    [Fact]
    public void Press_and_release_on_different_widgets_is_not_a_click()
    {
        var s = Build();
        Press(s.World, Centre, PointerEventKind.Down);
        Press(s.World, Centre + new Vector2(0, 300), PointerEventKind.Up);
        // The other way round as well: a press begun elsewhere and let go over play.
        Press(s.World, Centre + new Vector2(0, 300), PointerEventKind.Down);
        Press(s.World, Centre, PointerEventKind.Up);
        Assert.Empty(s.Clicks);
    }

    [Fact]
    public void A_panel_over_a_button_swallows_the_press_and_inactive_ones_do_not()
    {
        var s = Build();
        s.World.Obj("cover").SetActive(true);
        Click(s.World, Centre);
        Assert.Empty(s.Clicks);
        // Naming the widget that was hit shows that the cover took the press, and not that the
        // press missed everything.
        Assert.Equal("cover", s.World.Host.Ui.HitTest(Centre)!.Name);
        s.World.Obj("cover").SetActive(false);
        Click(s.World, Centre);
        Assert.Equal(["play"], s.Clicks);
    }

    [Fact]
    public void A_higher_canvas_takes_the_pointer_first()
    {
        var s = Build();
        Click(s.World, new Vector2(260, 540));
        Assert.Equal(["top"], s.Clicks);
        // With the upper canvas off, its widgets are out of reach and the same point falls through
        // to the lower one.
        s.World.Obj("Upper").SetActive(false);
        Click(s.World, new Vector2(260, 540));
        Assert.Equal(["top", "under"], s.Clicks);
    }

    [Fact]
    public void Disabled_or_shrunk_buttons_take_no_clicks_and_hover_follows_the_mouse()
    {
        var s = Build();
        var play = s.World.Obj("play").GetComponent<Button>()!;
        play.Interactable = false;
        Click(s.World, Centre);
        Assert.Equal(ButtonLook.Disabled, play.Look);
        play.Interactable = true;
        // The button is enabled again, but at zero width and height it has no area to hit. The
        // empty list below covers both failed clicks.
        s.World.Obj("play").Transform.LocalScale = new Vector3(0, 0, 1);
        Click(s.World, Centre);
        Assert.Empty(s.Clicks);
        s.World.Obj("play").Transform.LocalScale = Vector3.One;
        // There is no pointer event in this frame; the mouse position alone changes the look.
        s.World.Headless.Frame(i => i.SetMousePosition(Centre));
        Assert.Equal(ButtonLook.Hover, play.Look);
        s.World.Headless.Frame(i => i.SetMousePosition(Vector2.Zero));
        Assert.Equal(ButtonLook.Normal, play.Look);
    }

    [Fact]
    public void A_touch_field_reports_press_and_release_with_the_pointer_id_even_when_released_outside()
    {
        var events = new List<string>();
        var world = new TestWorld(("Main", s =>
        {
            var canvas = Canvas.Create(s);
            var f = s.CreateObject("field", canvas.Object).AddComponent(new TouchField { Size = new(400, 400) });
            f.Pressed += (id, p) => events.Add($"down {id} {p.X}");
            f.Released += (id, p) => events.Add($"up {id} {p.X}");
        }));
        world.Frame();
        Press(world, Centre, PointerEventKind.Down, pointer: 3);
        Assert.True(world.Obj("field").GetComponent<TouchField>()!.IsPressed);
        // The field spans 760 to 1160 in x, so this is outside it. The release still goes to the
        // field that took pointer 3, with the place where it was let go.
        Press(world, new Vector2(10, 10), PointerEventKind.Up, pointer: 3);
        Assert.Equal(["down 3 960", "up 3 10"], events);
        Assert.False(world.Obj("field").GetComponent<TouchField>()!.IsPressed);
    }

    [Fact]
    public void Labels_count_text_changes_and_numbers_reuse_their_text()
    {
        var label = new Label();
        label.SetNumber(-250);
        Assert.Equal("-250", label.Text);
        var text = label.Text;
        int version = label.Version;
        label.SetNumber(-250);
        // The references are compared: the same number has to keep the very same string, not make
        // an equal one.
        Assert.Same(text, label.Text);
        Assert.Equal(version, label.Version);
        // Text and numbers share one version, so setting equal text is no change even when
        // SetNumber wrote it.
        label.Text = "-250";
        Assert.Equal(version, label.Version);
        label.SetNumber(0);
        Assert.Equal(version + 1, label.Version);
    }

    [Fact]
    public void Text_set_from_characters_bumps_the_version_only_on_change_and_reads_back_as_a_string()
    {
        var label = new Label { Text = "00 : 00 : 00" };
        int version = label.Version;
        label.SetText("00 : 00 : 00".AsSpan());
        Assert.Equal(version, label.Version);
        label.SetText("00 : 01 : 07".AsSpan());
        Assert.Equal(version + 1, label.Version);
        Assert.Equal("00 : 01 : 07", label.Text);
        // Two reads without a change between them give one string object, so reading does not make
        // a new string each time.
        Assert.Same(label.Text, label.Text);
        label.Text = "00 : 01 : 07";
        Assert.Equal(version + 1, label.Version);
        // Longer than the texts before it, so nothing may be cut at an old length. The single
        // digit set afterwards must leave none of it behind.
        label.SetText("100 : 00 : 00, and a longer text than the buffer held before".AsSpan());
        Assert.Equal("100 : 00 : 00, and a longer text than the buffer held before", label.Text);
        label.SetNumber(5);
        Assert.Equal("5", label.Text);
    }
}
