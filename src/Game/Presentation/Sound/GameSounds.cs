using Game.Content.Audio;

namespace Game.Presentation;

/// <summary>The game's authored sounds: every effect key with its synthesised takes, and the ambient bed.</summary>
public static class GameSounds
{
    private static SfxContainer? _container;
    private static SfxData? _ambient;

    /// <summary>The container of every effect key (shared; treat as read-only).</summary>
    public static SfxContainer Container => _container ??= CreateContainer();

    /// <summary>The level's looping ambience (played through the data overload; tracked like every loop).</summary>
    public static SfxData Ambient => _ambient ??= Data(SoundLibrary.AmbientLoopName);

    public static SfxContainer CreateContainer()
    {
        var container = new SfxContainer();
        foreach (var key in SoundLibrary.Keys) container.sfxDatas.Add(Data(key));
        return container;
    }

    private static SfxData Data(string key)
    {
        var hint = SoundLibrary.Hint(key);
        return new SfxData
        {
            sfxKey = key,
            hasLoopFX = hint.Loops,
            sfxVolume = hint.Volume,
            pitchThreshold = hint.PitchSpread,
            sfxClips = SoundLibrary.Variants(key).ToList(),
        };
    }
}
