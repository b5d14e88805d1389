using Parkade.Engine.Core;
using Parkade.Engine.Input;
using Parkade.Engine.UI;

namespace Parkade.Game.Options;

/// <summary>One line of the settings screen: a button that shows a setting's value and changes it.
/// A press steps or flips it; left and right (the focus) step it either way; a slider's track takes the
/// pointer as well. It writes through the two delegates, so the row holds no copy of the setting.</summary>
public sealed class SettingsRow : Component
{
    public Button Button = null!;
    public Label Value = null!;
    public Func<string> Show = () => "";

    /// <summary>Steps the setting by -1 or 1; for a slider, one notch.</summary>
    public Action<int>? Step;

    /// <summary>The slider's track and its pointer area, if the row is a slider.</summary>
    public Slider? Track;
    public TouchField? Area;
    public Func<float>? Get01;
    public Action<float>? Set01;

    /// <summary>Called after a change that should be kept (a press, a step, a release).</summary>
    public Action? Committed;

    /// <summary>Called as a slider is dragged, so the change is heard at once.</summary>
    public Action? Moved;

    public void Press()
    {
        Step?.Invoke(1);
        Refresh();
        Committed?.Invoke();
    }

    public void Adjust(int direction)
    {
        Step?.Invoke(direction);
        Refresh();
        Committed?.Invoke();
    }

    public void Refresh()
    {
        Value.Text = Show();
        if (Track != null && Get01 != null) Track.Value = Get01();
    }

    protected override void OnEnable() => Refresh();

    protected override void EachFrame()
    {
        if (Area is not { IsPressed: true } area || Set01 == null) return;
        var input = Host.Input;
        var at = area.PointerId == InputState.MousePointer ? input.MousePosition : TouchAt(input, area.PointerId);
        if (at is { } p) SetAt(p);
    }

    private void SetAt(System.Numerics.Vector2 p)
    {
        var area = Area!;
        float half = area.CanvasSize.X / 2;
        float t = half > 0 ? (p.X - (area.CanvasCenter.X - half)) / (2 * half) : 0;
        float before = Get01!();
        Set01!(Math.Clamp(t, 0, 1));
        if (Get01() != before)
        {
            Refresh();
            Moved?.Invoke();
        }
    }

    private static System.Numerics.Vector2? TouchAt(InputState input, int id)
    {
        foreach (var t in input.Touches)
            if (t.Id == id) return t.Position;
        return null;
    }

    internal void Released(int pointer, System.Numerics.Vector2 at)
    {
        if (Set01 != null && Area != null) SetAt(at);
        Refresh();
        Committed?.Invoke();
    }
}
