/*
 * Hands the feed to the headless host and returns true whenever that call returns, so callers need
 * their own stopping condition.
 */
using Parkade.Engine.Hosting;
using Parkade.Engine.Input;

namespace Parkade.Engine.Scripting;

/// <summary>Steps a <see cref="HeadlessHost"/>.</summary>
public sealed class HeadlessDriver(HeadlessHost headless) : IFrameDriver
{
    public GameHost Host => headless.Host;

    public bool RunFrame(Action<InputState> feed)
    {
        headless.Frame(feed);
        return true;
    }
}
