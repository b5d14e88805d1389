using Parkade.Engine.Audio;

namespace Parkade.Game.Content;

/// <summary>Every sound the game plays, by name and length. The program makes the samples
/// (one recipe per name, as long as the table says); the game only holds these handles.</summary>
public static class GameClips
{
    /// <summary>One row of the table: the clip and whether it is made to repeat without a seam.</summary>
    public sealed record Row(AudioClip Clip, bool Loops);

    // Tunes are a whole number of bars: 8 bars of 4 beats at 100 and at 90 beats a minute.
    public const int TuneBars = 8;
    public const int MenuTempo = 100;
    public const int LevelTempo = 90;

    public static readonly AudioClip Engine = new("engine", 1.0f);
    public static readonly AudioClip Hit = new("hit", 0.35f);
    public static readonly AudioClip Click = new("click", 0.05f);
    public static readonly AudioClip Tick = new("tick", 0.03f);
    public static readonly AudioClip Countdown = new("countdown", 0.22f);
    public static readonly AudioClip Win = new("win", 1.30f);
    public static readonly AudioClip Fail = new("fail", 1.00f);
    public static readonly AudioClip Alarm = new("alarm", 1.0f);
    public static readonly AudioClip Skid = new("skid", 1.0f);
    public static readonly AudioClip Reverse = new("reverse", 1.0f);
    public static readonly AudioClip Horn = new("horn", 0.60f);
    /// <summary>The player's horn held down: a loop of the same two tones.</summary>
    public static readonly AudioClip HornHeld = new("horn-held", 1.0f);
    public static readonly AudioClip Chime = new("chime", 1.20f);
    public static readonly AudioClip Star = new("star", 0.60f);
    public static readonly AudioClip Sensor = new("sensor", 0.07f);
    /// <summary>The editor's: a piece set down, a piece taken away, an edit that cannot be made.</summary>
    public static readonly AudioClip Place = new("place", 0.14f);
    public static readonly AudioClip Remove = new("remove", 0.20f);
    public static readonly AudioClip Refuse = new("refuse", 0.32f);
    public static readonly AudioClip SensorTone = new("sensor-tone", 1.0f);
    public static readonly AudioClip Music = new("music", TuneSeconds(MenuTempo));
    public static readonly AudioClip LevelMusic = new("music-level", TuneSeconds(LevelTempo));
    public static readonly AudioClip StreetBed = new("ambient-street", 12f);
    public static readonly AudioClip HarbourBed = new("ambient-harbour", 12f);
    public static readonly AudioClip NightBed = new("ambient-night", 12f);

    public static IReadOnlyList<Row> Table { get; } =
    [
        new(Engine, true),
        new(Hit, false),
        new(Click, false),
        new(Tick, false),
        new(Countdown, false),
        new(Win, false),
        new(Fail, false),
        new(Alarm, true),
        new(Skid, true),
        new(Reverse, true),
        new(Horn, false),
        new(HornHeld, true),
        new(Chime, false),
        new(Star, false),
        new(Sensor, false),
        new(Place, false),
        new(Remove, false),
        new(Refuse, false),
        new(SensorTone, true),
        new(Music, true),
        new(LevelMusic, true),
        new(StreetBed, true),
        new(HarbourBed, true),
        new(NightBed, true),
    ];

    public static AudioClip? Find(string name)
    {
        foreach (var row in Table)
            if (row.Clip.Name == name) return row.Clip;
        return null;
    }

    /// <summary>The ambient bed of a course setting; settings without one are quiet.</summary>
    public static AudioClip? BedFor(SettingKind setting) => setting switch
    {
        SettingKind.Street or SettingKind.Depot => StreetBed,
        SettingKind.Harbour => HarbourBed,
        SettingKind.Night => NightBed,
        SettingKind.Lot or SettingKind.Garage => null,
    };

    private static float TuneSeconds(int tempo) => TuneBars * 4 * 60f / tempo;
}
