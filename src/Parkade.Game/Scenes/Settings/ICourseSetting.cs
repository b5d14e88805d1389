using Parkade.Engine.Core;
using Parkade.Engine.Rendering;
using Parkade.Game.Content;

namespace Parkade.Game.Scenes.Settings;

/// <summary>One of a course's settings.</summary>
internal interface ICourseSetting
{
    /// <summary>Sets the light and air on <paramref name="look"/> and builds the setting's ground and
    /// scenery under <paramref name="dress"/>.</summary>
    void Dress(SceneObject dress, SceneLook look, Course course);

    /// <summary>Dark enough for the course's lamps to be lit: after dark, and indoors.</summary>
    bool IsDark { get; }
}
