using Engine;
using Engine.Audio;

namespace Game.Presentation;

/// <summary>One authored sound: its key, clips (one picked per play), volume, pitch spread and loop switch.</summary>
public sealed class SfxData
{
    public bool hasLoopFX;
    public string sfxKey = "";
    public List<AudioClip> sfxClips = new();
    public float sfxVolume = 1f;
    /// <summary>Half-width of the random pitch spread around 1.</summary>
    public float pitchThreshold;

    public bool HasLoopFX => hasLoopFX;
    public string SfxKey => sfxKey;
    public float SfxVolume => sfxVolume;
    public float PitchThreshold => pitchThreshold;

    /// <summary>A clip drawn uniformly from <see cref="sfxClips"/>; none when there are no clips.</summary>
    public AudioClip? SfxClip
    {
        get
        {
            if (sfxClips == null || sfxClips.Count == 0) return null;
            return sfxClips[EngineRuntime.Require().GetRandom("sound").Next(0, sfxClips.Count)];
        }
    }
}

/// <summary>Every authored sound of the game, looked up by key.</summary>
public sealed class SfxContainer
{
    public List<SfxData> sfxDatas = new();

    public List<SfxData> SfxDatas => sfxDatas;

    /// <summary>The first sound whose key equals <paramref name="key"/> exactly, or none.</summary>
    public SfxData? GetSfxData(string key)
    {
        foreach (var d in sfxDatas)
            if (d != null && string.Equals(d.sfxKey, key, StringComparison.Ordinal)) return d;
        return null;
    }
}
