using Parkade.Engine.Audio;
using Parkade.Engine.Core;
using Parkade.Game.State;

namespace Parkade.Game.Hazards;

/// <summary>An obstacle that costs the player a heart per counted hit. After a hit it rests
/// ("Untagged") for a while so one crash is not counted several times.</summary>
public sealed class Playerhitobstacle : Component
{
    public const string ArmedTag = "Obstacle";
    public const string RestingTag = SceneObject.Untagged;
    public const string PlayerTag = "Player";

    public SceneObject? heart1;
    public SceneObject? heart2;
    public SceneObject? heart3;
    public AudioClip? Hitobstacle;

    /// <summary>The level's show of the hit that fails it, looked up on start; none in a bare scene.</summary>
    public CrashFeedback? crash;

    protected override void OnStart()
    {
        heart1 = Host.Find("Heart1");
        heart2 = Host.Find("Heart2");
        heart3 = Host.Find("Heart3");
        crash = Host.Find(CrashFeedback.ObjectName)?.GetComponent<CrashFeedback>();
        if (!Host.Preferences.HasKey(PrefKeys.Health))
            Host.Preferences.SetInt(PrefKeys.Health, 3);
    }

    protected override void OnCollision(SceneObject other)
    {
        if (other.Tag != PlayerTag) return;
        if (Object.Tag != ArmedTag) return;
        // The show's knocks are not the player's: no heart, no fail.
        if (Level.LevelPlay.For(Host).ShowingMe) return;
        Object.Tag = RestingTag;

        var prefs = Host.Preferences;
        if (prefs.GetInt(PrefKeys.Health) is >= 1 and <= 3) Level.LevelHits.For(Object.Scene).Add();
        if (prefs.GetInt(PrefKeys.Health) == 3)
        {
            Host.Log.Log("health2");
            prefs.SetInt(PrefKeys.Health, 2);
            heart1?.SetActive(false);
            PlayHit();
            CallLater(nameof(Calltotag), 2.5);
        }
        else if (prefs.GetInt(PrefKeys.Health) == 2)
        {
            Host.Log.Log("health1");
            prefs.SetInt(PrefKeys.Health, 1);
            heart2?.SetActive(false);
            PlayHit();
            CallLater(nameof(Calltotag), 2.5);
        }
        else if (prefs.GetInt(PrefKeys.Health) == 1)
        {
            Host.Log.Log("health0");
            // Back to full before the fail screen, so a retry starts with three hearts.
            prefs.SetInt(PrefKeys.Health, 3);
            heart3?.SetActive(false);
            PlayHit();
            Host.Log.Log("Level Fail here");
            CallLater(nameof(Calltotag), 1.0);
            CallLater(nameof(Calltofail), 1.15);
            // The fail screen is a moment away: show the player what happened meanwhile.
            crash?.Show();
        }
        // Any other stored value: the obstacle just stays resting.
    }

    private void PlayHit()
    {
        // A fresh source per hit, but the sound goes to the first one.
        Object.AddComponent(new AudioSource());
        var source = GetComponent<AudioSource>()!;
        if (Hitobstacle != null) source.PlayOneShot(Hitobstacle, 1.5f);
    }

    public void Calltotag() => Object.Tag = ArmedTag;

    // Straight to the fail screen; the end of a level skips the loading screen.
    public void Calltofail()
    {
        // The bay's fail jingle, from the obstacle that ended the level (the bay may not be shown).
        if (Level.ParkingManager.LostClip(Host) is { } lost) GetComponent<AudioSource>()?.PlayOneShot(lost);
        if (Level.TestDrive.For(Host).Active)
        {
            Level.TestDrive.End(Host, "CRASHED");
            return;
        }
        // The fail screen pays and writes keys: an own course ends on its own panel instead.
        if (Level.LevelPlay.For(Host).Kind == Level.PlayKind.MyCourse)
        {
            Level.CourseResult.Crashed(Host);
            return;
        }
        Host.Scenes.LoadScene(SceneNames.Fail);
    }
}
