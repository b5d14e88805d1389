using Parkade.Engine.UI;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Menus;

/// <summary>Every screen writes its buttons and its title in one style: capitals, as the menus,
/// the car selection, the store and the end screens do.</summary>
public sealed class ScreenTextTests
{
    [Theory]
    [InlineData(SceneNames.Menu)]
    [InlineData(SceneNames.LevelSelection)]
    [InlineData(SceneNames.CarSelection)]
    [InlineData(SceneNames.Store)]
    [InlineData(SceneNames.MainLevel)]
    [InlineData(SceneNames.Win)]
    [InlineData(SceneNames.Fail)]
    public void Button_texts_and_titles_are_in_capitals(string scene)
    {
        var w = new GameWorld(scene);
        w.Headless.Frames(3);
        var labels = new List<Label>();
        foreach (var root in w.Host.Scenes.Active.Roots) root.GetComponentsInChildren(labels, includeInactive: true);
        var styled = labels.Where(l => l.Object.Name.EndsWith("Title") || l.Object.Parent?.GetComponent<Button>() != null).ToList();
        Assert.NotEmpty(styled);
        var lower = styled.Where(l => l.Text != l.Text.ToUpperInvariant()).Select(l => $"{l.Object.Name}: \"{l.Text}\"").ToList();
        Assert.True(lower.Count == 0, string.Join("\n", lower));
    }
}
