using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.UI;

namespace Parkade.Game.Menus;

/// <summary>Shakes its object from side to side for a moment (a press that cannot act), then puts
/// it back exactly where it stood. Real time, so it runs whatever the game's time scale.</summary>
public sealed class Shake : Component
{
    public float Amplitude = 16;
    public double Seconds = 0.4;
    public float Frequency = 9;

    private Vector3 _rest;
    private double _start;

    public bool IsShaking { get; private set; }

    public void Play()
    {
        if (!IsShaking) _rest = Transform.LocalPosition;
        _start = Host.Clock.UnscaledTime;
        IsShaking = true;
    }

    protected override void EachFrame()
    {
        if (!IsShaking) return;
        double t = Host.Clock.UnscaledTime - _start;
        if (t >= Seconds)
        {
            Transform.LocalPosition = _rest;
            IsShaking = false;
            return;
        }
        float fade = 1f - (float)(t / Seconds);
        float dx = Amplitude * fade * MathF.Sin((float)(t * Frequency * MathF.Tau));
        Transform.LocalPosition = _rest + new Vector3(dx, 0, 0);
    }

    // A shake cut short by the object going away must not leave it off its place.
    protected override void OnDisable()
    {
        if (!IsShaking) return;
        Transform.LocalPosition = _rest;
        IsShaking = false;
    }
}

/// <summary>A short message that shows for a few seconds and hides itself (why a press did nothing).</summary>
public sealed class Notice : Component
{
    public Label? Text;
    public double Seconds = 2.5;

    private double _until;

    /// <summary>The message on show, or null while hidden.</summary>
    public string? Shown => Object.ActiveSelf ? Text?.Text : null;

    public void Show(string message)
    {
        if (Text != null) Text.Text = message;
        _until = Host.Clock.UnscaledTime + Seconds;
        Object.SetActive(true);
    }

    /// <summary>Takes the message down at once (what it spoke of has left the screen).</summary>
    public void Hide() => Object.SetActive(false);

    protected override void EachFrame()
    {
        if (Host.Clock.UnscaledTime >= _until) Object.SetActive(false);
    }
}
