namespace Engine;

/// <summary>
/// Authored data assets by name. The game registers a factory per name; the first load creates
/// the asset and later loads return the same instance.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Func<object>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    public void Register(string name, Func<object> factory)
    {
        _factories[name] = factory;
        _loaded.Remove(name);
    }

    public void Register(string name, object asset) => Register(name, () => asset);

    public bool Contains(string name) => _factories.ContainsKey(name);

    /// <summary>Forgets the loaded instance of <paramref name="name"/> (the next load makes a fresh one) and returns it.</summary>
    public object? Unload(string name) => _loaded.Remove(name, out var asset) ? asset : null;

    public T? Load<T>(string name) where T : class
    {
        if (_loaded.TryGetValue(name, out var existing)) return existing as T;
        if (!_factories.TryGetValue(name, out var factory)) return null;
        var asset = factory();
        _loaded[name] = asset;
        return asset as T;
    }
}

/// <summary>Static front of the running engine's resource store.</summary>
public static class Resources
{
    public static T? Load<T>(string name) where T : class => EngineRuntime.Require().Resources.Load<T>(name);
}
