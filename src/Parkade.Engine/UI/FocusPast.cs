using System.Numerics;
using Parkade.Engine.Core;

namespace Parkade.Engine.UI;

/// <summary>What lies past a button for keyboard and pad focus when the screen must first bring
/// it into view: moving the focus in <see cref="Direction"/> from this button runs
/// <see cref="Turn"/> (a page turn, say) and focuses <see cref="Next"/> once it is on screen and
/// at rest. Without it the focus only goes to buttons that can be seen.</summary>
public sealed class FocusPast : Component
{
    /// <summary>One of the four axis directions, y up.</summary>
    public Vector2 Direction { get; set; }

    public Button? Next { get; set; }

    public Action? Turn { get; set; }
}
