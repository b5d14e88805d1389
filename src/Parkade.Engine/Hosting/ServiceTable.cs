namespace Parkade.Engine.Hosting;

/// <summary>Get-or-make for the services a host or a scene holds by type.</summary>
internal static class ServiceTable
{
    // The factory gets its owner as an argument, so that a static lambda does: nothing is allocated
    // on a lookup that finds the service, which the renderer and the components do every frame.
    public static T GetOrAdd<TOwner, T>(this Dictionary<Type, object> services, TOwner owner, Func<TOwner, T> make, Func<T, bool>? stillThere)
        where T : class
    {
        if (services.TryGetValue(typeof(T), out var found) && found is T held && (stillThere == null || stillThere(held))) return held;
        var made = make(owner);
        services[typeof(T)] = made;
        return made;
    }
}
