using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Tweening;

namespace Parkade.Game.Menus;

/// <summary>Bobs its object between local y 7 and 9 for ever: 1 s up, 0.2 s still, 1 s down,
/// 0.2 s still. The targets are absolute, so scale the parent to make the bob visible.</summary>
public sealed class AroowUpdownAnim : Component
{
    protected override void OnStart() => CallLater(nameof(Moveup), 0.2);

    internal void Moveup()
    {
        Tween.MoveTo(Object, Tween.Hash("y", 9.0, "islocal", true, "delay", 0.1, "easetype", 21));
        CallLater(nameof(Movedown), 1.2);
    }

    internal void Movedown()
    {
        Tween.MoveTo(Object, Tween.Hash("y", 7.0, "islocal", true, "delay", 0.1, "easetype", 21));
        CallLater(nameof(Moveup), 1.2);
    }
}

// The game's own class names are kept as they are, lower case included.
#pragma warning disable CS8981, IDE1006
/// <summary>Spins its object about its own y axis by <see cref="speed"/> degrees a frame. Per frame,
/// not per second, so it keeps turning while the game is paused.</summary>
public sealed class circle1rotate : Component
{
    public float speed;

    protected override void EachFrame() => Transform.Rotate(new Vector3(0, speed, 0));
}

/// <summary>Spins its object about its own x axis by <see cref="speed"/> degrees a frame.</summary>
public sealed class rotatecircle : Component
{
    public float speed;

    protected override void EachFrame() => Transform.Rotate(new Vector3(speed, 0, 0));
}
#pragma warning restore CS8981, IDE1006
