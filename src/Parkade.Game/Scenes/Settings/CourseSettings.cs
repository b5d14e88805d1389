using Parkade.Engine.Core;
using Parkade.Engine.Rendering;
using Parkade.Game.Content;

namespace Parkade.Game.Scenes.Settings;

/// <summary>Dresses a level for its setting: the light and air, the ground, and scenery outside the
/// play area (nothing solid inside the lot's kerbs, which belong to the course).</summary>
internal static class CourseSettings
{
    private static readonly ICourseSetting Lot = new LotSetting(), Street = new StreetSetting(), Depot = new DepotSetting(),
        Harbour = new HarbourSetting(), Garage = new GarageSetting(), Night = new NightSetting();

    public static ICourseSetting For(SettingKind kind) => kind switch
    {
        SettingKind.Lot => Lot,
        SettingKind.Street => Street,
        SettingKind.Depot => Depot,
        SettingKind.Harbour => Harbour,
        SettingKind.Garage => Garage,
        SettingKind.Night => Night,
    };

    public static void Dress(SceneObject root, Course c)
    {
        var dress = root.CreateChild($"Level{c.Level}setting");
        var look = dress.AddComponent(new SceneLook());
        dress.AddComponent(new Sound.AmbientBed { Clip = GameClips.BedFor(c.Setting) });
        For(c.Setting).Dress(dress, look, c);
    }
}
