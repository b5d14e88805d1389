/*
 * Keeps scene builders under case-sensitive names; SceneManager checks Contains before it queues a
 * load, because Builder throws on an unknown name.
 */
namespace Parkade.Engine.Scenes;

/// <summary>Scenes by name, each with the builder that creates its objects.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    public SceneRegistry Register(string name, Action<Scene> build)
    {
        // TryAdd runs first, so a duplicate throws before _order changes and both collections keep
        // the same names.
        if (!_builders.TryAdd(name, build)) throw new InvalidOperationException($"Scene \"{name}\" is registered twice");
        _order.Add(name);
        return this;
    }

    public bool Contains(string name) => _builders.ContainsKey(name);

    public IReadOnlyList<string> Names => _order;

    internal Action<Scene> Builder(string name) => _builders[name];
}
