using Parkade.Engine.Core;

namespace Parkade.Engine.UI;

/// <summary>On a button that stands for a value (a slider, a chooser): while it has the keyboard or
/// pad focus, left and right change the value instead of moving the focus. While <see cref="Holds"/>
/// the focus does not move at all: the screen is reading the next key itself (a key being rebound).</summary>
public sealed class FocusAdjust : Component
{
    /// <summary>Called with -1 for left, 1 for right.</summary>
    public Action<int>? Adjust { get; set; }

    public bool Holds { get; set; }
}
