using Engine;
using Newtonsoft.Json;

namespace Game.Framework;

/// <summary>
/// Base of authored data: settings, tables and definitions edited at design time and shipped with
/// the game. Assets come from the resource store by name or are referenced by other assets and scenes.
/// An asset that was unloaded from the store counts as gone: holders of a cached reference load it again.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The asset's name (its resource name when it came from the store).</summary>
    [JsonIgnore]
    public string Name { get; set; } = "";

    /// <summary>True once the asset was unloaded from the resource store.</summary>
    [JsonIgnore]
    public bool IsUnloaded { get; private set; }

    /// <summary>Whether <paramref name="asset"/> is there and has not been unloaded.</summary>
    public static bool IsAlive(DataAsset? asset) => asset is not null && !asset.IsUnloaded;

    /// <summary>Loads a named asset from the resource store; nothing when the store has no such asset.</summary>
    public static T? Load<T>(string resourceName) where T : DataAsset
    {
        var asset = Resources.Load<T>(resourceName);
        if (asset is not null && asset.Name.Length == 0) asset.Name = resourceName;
        return asset;
    }

    /// <summary>Unloads a named asset: the loaded instance is marked gone and the next load makes a fresh one.</summary>
    public static void Unload(string resourceName)
    {
        if (EngineRuntime.Require().Resources.Unload(resourceName) is DataAsset asset) asset.IsUnloaded = true;
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>An authored link to a scene of the build: its path, and its name as the build list spells it.</summary>
public sealed class SceneReference
{
    public SceneReference(string scenePath) => ScenePath = scenePath ?? "";

    public string ScenePath { get; }

    /// <summary>The part of the path between the last "/" and the last "." (the whole tail when there is no extension).</summary>
    public string SceneName
    {
        get
        {
            var start = ScenePath.LastIndexOf('/') + 1;
            var dot = ScenePath.LastIndexOf('.');
            var end = dot >= start ? dot : ScenePath.Length;
            return ScenePath[start..end];
        }
    }

    public override string ToString() => ScenePath;
}
