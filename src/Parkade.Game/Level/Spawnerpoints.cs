/*
 * Prepares the level scene as it is created: it refills the hearts, switches on the course of the
 * level stored in the preferences and moves the cars to that level's start pose. The level number
 * must therefore be stored before the scene loads. Levels and SpawnPoints are read with the same
 * index, so their orders must agree.
 */
using Parkade.Engine.Core;
using Parkade.Game.State;

namespace Parkade.Game.Level;

/// <summary>Turns the level scene into the chosen level: three hearts, the level's course and the
/// cars on its start pose.</summary>
public sealed class Spawnerpoints : Component
{
    /// <summary>
    /// OnCreation uses these without null checks, so they must be assigned before it runs.
    /// </summary>
    public SceneObject Car1 = null!, Car2 = null!, Car3 = null!, Car4 = null!, Car5 = null!, Car6 = null!, Car7 = null!, Car8 = null!;

    public SceneObject Level1 = null!, Level2 = null!, Level3 = null!, Level4 = null!, Level5 = null!,
        Level6 = null!, Level7 = null!, Level8 = null!, Level9 = null!, Level10 = null!,
        Level11 = null!, Level12 = null!, Level13 = null!, Level14 = null!, Level15 = null!,
        Level16 = null!, Level17 = null!, Level18 = null!, Level19 = null!, Level20 = null!;

    public Transform spawnPoint1 = null!, spawnPoint2 = null!, spawnPoint3 = null!, spawnPoint4 = null!, spawnPoint5 = null!,
        spawnPoint6 = null!, spawnPoint7 = null!, spawnPoint8 = null!, spawnPoint9 = null!, spawnPoint10 = null!,
        spawnPoint11 = null!, spawnPoint12 = null!, spawnPoint13 = null!, spawnPoint14 = null!, spawnPoint15 = null!,
        spawnPoint16 = null!, spawnPoint17 = null!, spawnPoint18 = null!, spawnPoint19 = null!, spawnPoint20 = null!;

    /// <summary>
    /// Builds a new array on each read, so replacing an element does not change the field behind
    /// it.
    /// </summary>
    public SceneObject[] Cars => [Car1, Car2, Car3, Car4, Car5, Car6, Car7, Car8];

    /// <summary>
    /// In level order: level 1 is at index 0 and level 20 at index 19.
    /// </summary>
    public SceneObject[] Levels =>
    [
        Level1, Level2, Level3, Level4, Level5, Level6, Level7, Level8, Level9, Level10,
        Level11, Level12, Level13, Level14, Level15, Level16, Level17, Level18, Level19, Level20,
    ];

    public Transform[] SpawnPoints =>
    [
        spawnPoint1, spawnPoint2, spawnPoint3, spawnPoint4, spawnPoint5, spawnPoint6, spawnPoint7, spawnPoint8, spawnPoint9, spawnPoint10,
        spawnPoint11, spawnPoint12, spawnPoint13, spawnPoint14, spawnPoint15, spawnPoint16, spawnPoint17, spawnPoint18, spawnPoint19, spawnPoint20,
    ];

    protected override void OnCreation()
    {
        // Every start of the level, retry included, begins with full hearts.
        Host.Preferences.SetInt(PrefKeys.Health, 3);
        int level = Host.Preferences.GetInt(PrefKeys.CurrentLevel);
        // Any other number enables no course and leaves the cars where they stand, though hearts
        // and banner are still handled.
        if (level >= 1 && level <= 20)
        {
            Levels[level - 1].SetActive(true);
            var spawn = SpawnPoints[level - 1];
            // All cars get the same pose, so whichever one is driven starts in the right place.
            foreach (var car in Cars)
            {
                car.Transform.Position = spawn.Position;
                car.Transform.Rotation = spawn.Rotation;
            }
        }
        Host.Ads.Banner.ShowBanner();
    }

    protected override void OnEnable() => Host.Ads.Interstitial.LoadInterstitial();
}
