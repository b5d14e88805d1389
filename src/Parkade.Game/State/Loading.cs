using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Timing;

namespace Parkade.Game.State;

/// <summary>The loading screen: once the target scene's data is available it waits 2 s of
/// scaled time and loads the scene named by <see cref="levelName"/>. It never runs with the clock
/// stopped.</summary>
public sealed class Loading : Component
{
    /// <summary>The scene the loading screen loads next; written just before "Loading" is loaded.</summary>
    public static string levelName = SceneNames.Loading;

    /// <summary>Declared for the game's records; nothing uses it.</summary>
    public static int getLevelName;

    static Loading() => RunState.OnReset(() =>
    {
        levelName = SceneNames.Loading;
        getLevelName = 0;
    });

    /// <summary>The hand-off every screen uses: name the target, then load the loading screen.</summary>
    public static void GoTo(GameHost host, string target)
    {
        levelName = target;
        host.Scenes.LoadScene(SceneNames.Loading);
    }

    protected override void EachFrame()
    {
        // Nothing on this screen stops the clock, and a stopped one would hold it here for ever.
        if (Host.Clock.TimeScale == 0)
        {
            Host.Clock.TimeScale = 1;
            Host.Log.Warning("The loading screen found the clock stopped and started it again");
        }
        // One wait at a time: the first one started is the one that would end first, and a wait
        // started every frame piles up while the time scale is 0.
        if (Host.Scenes.GetDataProgress(levelName) == 1f && !Host.Sequences.IsRunning(this, nameof(wait)))
            StartSequence(wait(), nameof(wait));
    }

    // The sequence keeps the game's own name.
#pragma warning disable IDE1006
    private IEnumerator<Wait> wait()
#pragma warning restore IDE1006
    {
        yield return Wait.Seconds(2.0);
        Host.Scenes.LoadScene(levelName);
    }
}
