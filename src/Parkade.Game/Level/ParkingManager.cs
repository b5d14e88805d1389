using System.Globalization;
using Parkade.Engine.Audio;
using Parkade.Engine.Core;
using Parkade.Engine.Rendering;
using Parkade.Engine.Timing;
using Parkade.Engine.UI;
using Parkade.Game.State;

namespace Parkade.Game.Level;

/// <summary>The bay's goal: the car must stand in all four corners, facing the right way,
/// for <see cref="HoldSeconds"/> unbroken seconds of game time to win.</summary>
public sealed class ParkingManager : Component
{
    public const float HoldSeconds = 4.0f;
    public const string CheckName = nameof(CheckTimeToFinisheD);

    public bool t1;
    public bool t2;
    public bool t3;
    public bool t0;
    public bool tFront;
    public bool tBack;
    public SceneObject TimerCountMen = null!;
    public SceneObject Controller = null!;
    internal bool isFinish;
    internal bool FinisheD;
    internal bool Score;
    internal bool canLoadinnn = true;
    internal float endTime;
    public Label CountDownText = null!;
    public ShapeRenderer ParkRenderer = null!;
    public AudioClip? clipSucces;
    public AudioClip? clipLost;
    internal AudioSource As = null!;

    /// <summary>Beeps as each second of the countdown shows.</summary>
    public AudioClip? clipCountdown;
    private int _beeped = -1;

    private static readonly Color Parked = new(0, 255, 0, 255);
    private static readonly Color Empty = new(255, 255, 255, 255);

    public bool IsParked => t0 && t1 && t2 && t3 && tFront && tBack;

    protected override void OnStart()
    {
        Host.Preferences.SetInt(PrefKeys.Health, 3);
        endTime = Now + HoldSeconds;
        CountDownText.Text = "3";
        As = Object.AddComponent(new AudioSource { SpatialBlend = 0f, PlayOnCreation = false, Loop = false });
    }

    protected override void EachFrame()
    {
        if (FinisheD) return;
        if (IsParked)
        {
            // One check per frame: only the one from the first frame of the stay can still see isFinish at its end.
            StartSequence(CheckTimeToFinisheD(), CheckName);
            isFinish = true;
            ParkRenderer.Material.Color = Parked;
            if (canLoadinnn)
            {
                TimerCountMen.SetActive(true);
                CountDownText.Object.SetActive(true);
            }
            int left = Math.Max((int)(endTime - Now), 0);
            CountDownText.Text = left.ToString(CultureInfo.InvariantCulture);
            if (left != _beeped && clipCountdown != null) As.PlayOneShot(clipCountdown);
            _beeped = left;
        }
        else
        {
            StopSequence(CheckName);
            isFinish = false;
            TimerCountMen.SetActive(false);
            endTime = Now + HoldSeconds;
            CountDownText.Text = "3";
            ParkRenderer.Material.Color = Empty;
            _beeped = -1;
        }
    }

    public IEnumerator<Wait> CheckTimeToFinisheD()
    {
        yield return Wait.Seconds(HoldSeconds);
        if (!isFinish || Score) yield break;
        FinisheD = true;
        Score = true;
        if (clipSucces != null) As.PlayOneShot(clipSucces);
        var play = LevelPlay.For(Host);
        if (play.Pays)
        {
            WinRecorder.Record(this);
            Host.Scenes.LoadScene(SceneNames.Win);
        }
        else
        {
            AttemptRecording.NoteUnpaidWin(Host, Object.Scene);
            play.OnWon(this);
        }
        TimerCountMen.SetActive(false);
        CountDownText.Object.SetActive(false);
        Controller?.SetActive(false);
    }

    /// <summary>The fail jingle of the loaded level's bay; the bay may not be shown yet (a level's
    /// first course has none), so inactive bays count too.</summary>
    public static AudioClip? LostClip(Engine.Hosting.GameHost host)
    {
        AudioClip? clip = null;
        host.Scenes.WalkLoaded(o => clip ??= o.GetComponent<ParkingManager>()?.clipLost, includeInactive: true);
        return clip;
    }

    private float Now => (float)Host.Clock.Time;
}
