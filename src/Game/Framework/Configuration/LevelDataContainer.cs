using Engine;

namespace Game.Framework;

/// <summary>One level's configuration: display name, rewards and content.</summary>
public sealed class LevelConfigurationData : DataAsset
{
    public string levelName = "";
    public int winPrice;
    public int failPrice;
    public Template? levelContent;

    public string LevelName => levelName;
    public int WinPrice => winPrice;
    public int FailPrice => failPrice;
    public Template? LevelContent => levelContent;
}

/// <summary>The level configurations in authored order, picked by the saved level number.</summary>
public sealed class LevelDataContainer : DataAsset
{
    public List<LevelConfigurationData> levelConfigurationDatas = new();

    public IReadOnlyList<LevelConfigurationData> LevelConfigurationDatas => levelConfigurationDatas;

    /// <summary>
    /// The configuration at <paramref name="index"/>, wrapping past the end to the start. A negative
    /// number (only a damaged save could hold one) wraps from the end instead of failing.
    /// </summary>
    public LevelConfigurationData GetLevelByIndex(int index)
    {
        var count = levelConfigurationDatas.Count;
        return levelConfigurationDatas[((index % count) + count) % count];
    }
}
