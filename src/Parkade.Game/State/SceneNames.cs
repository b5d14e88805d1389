namespace Parkade.Game.State;

/// <summary>The scenes of the game, by the names the screens load them with.</summary>
public static class SceneNames
{
    /// <summary>The first scene of a run; no code loads it by name.</summary>
    public const string Boot = "Boot";
    public const string Loading = "Loading";
    public const string Menu = "Menu";
    public const string LevelSelection = "LevelSelection";
    public const string CarSelection = "CarSelection";
    public const string Store = "Store";
    public const string MainLevel = "MainLevel";
    public const string Win = "Win";
    public const string Fail = "Fail";
    public const string Editor = "Editor";

    public static readonly IReadOnlyList<string> All =
        [Boot, Loading, Menu, LevelSelection, CarSelection, Store, MainLevel, Win, Fail, Editor];
}
