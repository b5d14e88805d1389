namespace Parkade.Engine.Scenes;

/// <summary>An asynchronous scene load. The scene is built in the background of the frame
/// flow; while activation is held the progress stops at 0.9, and the load is done once the
/// new scene has replaced the old one.</summary>
public sealed class SceneLoadOperation
{
    public const float HeldProgress = 0.9f;

    internal SceneLoadOperation(string sceneName, long requestFrame)
    {
        SceneName = sceneName;
        RequestFrame = requestFrame;
    }

    public string SceneName { get; }

    internal long RequestFrame { get; }

    internal Scene? Built { get; set; }

    /// <summary>While false, the built scene waits; set it true to let it replace the current one.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>0 before the data is built, 0.9 while activation is held, 1 when done.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>The scene is unknown or the load was overtaken by another.</summary>
    public bool Failed { get; internal set; }
}
