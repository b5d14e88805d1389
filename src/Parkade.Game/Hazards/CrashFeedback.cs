using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Rendering;
using Parkade.Engine.UI;

namespace Parkade.Game.Hazards;

/// <summary>Shows the hit that ends the level in the moment before the fail screen: a flash over the
/// screen, a shake of the cameras' pictures and a "CRASHED" banner that stays. It runs in unscaled
/// time, so a pause does not hold a flash or a shake on screen. The shake is only each camera's
/// <see cref="Camera.ShakeOffset"/>: the cameras' own moves and the physics never see it.</summary>
public sealed class CrashFeedback : Component
{
    public const string ObjectName = "Crash";

    /// <summary>The crash show's canvas sorts above the level's HUD and below the pause panel's.</summary>
    public const string CanvasName = "CrashCanvas";
    public const int SortOrder = Screens.PauseUi.SortOrder / 2;

    public const string BannerText = "CRASHED";
    public const double FlashSeconds = 0.45;
    public const double ShakeSeconds = 0.7;
    public const double PopSeconds = 0.18;

    /// <summary>The shake's reach at its start, in world units (a car is about 10 long).</summary>
    public const float ShakeUnits = 0.9f;

    public Panel Flash = null!;
    public SceneObject Banner = null!;

    private readonly List<Camera> _shaken = new();
    private double _since = -1;

    public bool Shown => _since >= 0;

    /// <summary>Starts the flash and the shake and shows the banner; a second call starts them again.</summary>
    public void Show()
    {
        _since = 0;
        Flash.Object.SetActive(true);
        Banner.SetActive(true);
        Apply();
    }

    protected override void EachFrame()
    {
        if (_since < 0) return;
        _since += Host.Clock.UnscaledDeltaTime;
        Apply();
    }

    protected override void OnDisable() => StopShake();

    private void Apply()
    {
        float t = (float)_since;

        float flash = 1 - t / (float)FlashSeconds;
        if (flash > 0)
        {
            // White at the impact, going red as it fades; as big as the canvas, whatever its shape.
            var white = new Vector3(255, 244, 238);
            var red = new Vector3(Palette.Red.R, Palette.Red.G, Palette.Red.B);
            var c = Vector3.Lerp(red, white, flash * flash);
            Flash.Color = new Color((byte)c.X, (byte)c.Y, (byte)c.Z, (byte)(190 * flash * flash));
            if (Flash.GetComponentInParent<Canvas>() is { } canvas) Flash.Size = canvas.Size + new Vector2(64, 64);
        }
        else if (Flash.Object.ActiveSelf) Flash.Object.SetActive(false);

        // The banner lands: from half as big again to its size.
        float pop = 1 - Math.Min(1, t / (float)PopSeconds);
        Banner.Transform.LocalScale = new Vector3(1 + 0.5f * pop * pop * pop);

        float shake = 1 - t / (float)ShakeSeconds;
        if (shake <= 0)
        {
            StopShake();
            return;
        }
        // Two sines a little apart: a rattle that is the same on every run.
        float reach = ShakeUnits * shake * shake;
        var offset = new Vector3(MathF.Sin(t * MathF.Tau * 13f), 0.7f * MathF.Sin(t * MathF.Tau * 17f + 1.1f), 0) * reach;
        foreach (var camera in RenderRegistry.For(Host).Cameras)
        {
            camera.ShakeOffset = offset;
            if (!_shaken.Contains(camera)) _shaken.Add(camera);
        }
    }

    // Every camera shaken goes back, also one that was switched off in the meantime.
    private void StopShake()
    {
        foreach (var camera in _shaken) camera.ShakeOffset = Vector3.Zero;
        _shaken.Clear();
    }
}
