using Parkade.Engine.Hosting;
using Parkade.Engine.Input;

namespace Parkade.Engine.Scripting;

/// <summary>Runs one frame of the game: headless at a fixed step, or one pass of the
/// window's loop. Returns false when the run cannot go on (the window was closed).</summary>
public interface IFrameDriver
{
    GameHost Host { get; }
    bool RunFrame(Action<InputState> feed);
}
