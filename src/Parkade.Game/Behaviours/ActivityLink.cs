using Parkade.Engine.Core;

namespace Parkade.Game.Behaviours;

/// <summary>Ties another object's activity to this component's: <see cref="Target"/> shows while
/// this is enabled and hides when it is not (a car's card with its display, a help panel with its
/// stage). With <see cref="Invert"/> the target is kept off instead (a setting hides the lot's grass).</summary>
public sealed class ActivityLink : Component
{
    public SceneObject? Target;
    public bool Invert;

    protected override void OnEnable() => Target?.SetActive(!Invert);

    protected override void OnDisable()
    {
        if (Target is { IsDestroyed: false }) Target.SetActive(Invert);
    }
}
