using Parkade.Engine.Audio;
using Parkade.Engine.Core;
using Parkade.Engine.Scenes;
using Parkade.Game.Content;
using Parkade.Game.State;

namespace Parkade.Game.Sound;

/// <summary>Tells the run's <see cref="SoundDirector"/> which tune its scene wants, when the scene wakes.</summary>
public sealed class SceneMusic : Component
{
    public const float MenuVolume = 0.5f;
    public const float LevelVolume = 0.22f;

    // The end screens wait for their jingle to ring out before the tune comes back.
    public const double AfterJingle = 2.0;

    public AudioClip? Music;
    public float Volume;
    public double Delay;

    protected override void OnEnable() => SoundDirector.For(Host).WantMusic(Music, Volume, Delay);

    /// <summary>Gives a scene of the game its music, by the scene's name. The loading screen has
    /// none of its own, so what played before it carries on through it.</summary>
    public static void Dress(Scene scene)
    {
        var (music, volume, delay) = scene.Name switch
        {
            SceneNames.Boot or SceneNames.Menu or SceneNames.LevelSelection or SceneNames.CarSelection or SceneNames.Store
                => (GameClips.Music, MenuVolume, 0.0),
            SceneNames.MainLevel => (GameClips.LevelMusic, LevelVolume, 0.0),
            SceneNames.Win or SceneNames.Fail => (GameClips.Music, MenuVolume, AfterJingle),
            _ => ((AudioClip?)null, 0f, -1.0),
        };
        if (delay < 0) return;
        scene.CreateObject(nameof(SceneMusic)).AddComponent(new SceneMusic { Music = music, Volume = volume, Delay = delay });
    }
}

/// <summary>The bed of background sound of a course's setting; plays while the course is shown.</summary>
public sealed class AmbientBed : Component
{
    public const float Volume = 0.3f;

    public AudioClip? Clip;

    protected override void OnEnable()
    {
        if (Clip != null) SoundDirector.For(Host).WantBed(Clip, Volume);
    }

    protected override void OnDisable()
    {
        if (Clip != null) SoundDirector.For(Host).DropBed(Clip);
    }
}
