using Engine;
using Engine.Audio;
using Engine.Pooling;
using Game.Framework;

namespace Game.Presentation;

/// <summary>
/// Plays every sound effect of the game by key, each on a pooled <see cref="SFXPlayer"/>, and owns the
/// saved sound-effects volume of the settings.
/// </summary>
public sealed class SFXService : ServiceScopeBase<SFXService>
{
    public Template sFXPlayer = SFXPlayer.DefaultTemplate;
    public SfxContainer? sfxContainer;
    private readonly List<SFXPlayer> sfxPlayersInScene = new();
    private AudioSource? audioSource;

    public string SaveKeyPrefix => "Quillhaven.SoundState";

    private string VolumeKey => SaveKeyPrefix + ".SoundFxVolume";

    /// <summary>The authored sounds; the game's own sounds unless a scene authors another container.</summary>
    public SfxContainer Container => sfxContainer ??= GameSounds.Container;

    public AudioSource? AudioSource => audioSource ??= GetComponent<AudioSource>();

    /// <summary>Every looping player still to be stopped by <see cref="RemoveAllSound"/>, whichever overload started it.</summary>
    public IReadOnlyList<SFXPlayer> TrackedPlayers => sfxPlayersInScene;

    /// <summary>The saved volume (default 1).</summary>
    public float SoundFxVolume
    {
        get => SaveService.GetData(VolumeKey, 1f);
        set => SaveService.SetData(VolumeKey, value);
    }

    /// <summary>Applies the saved volume, so a muted player stays muted after a restart.</summary>
    public override void Initialize() => AudioListener.Volume = SoundFxVolume;

    /// <summary>Plays the sound stored under <paramref name="key"/>; null when there is none or it has no clip.</summary>
    public SFXPlayer? PlayOneShot(string key, float delay = 0f)
    {
        var data = Container.GetSfxData(key);
        if (data == null)
        {
            Log.Warning("[SFXService] No sound with the key '" + key + "'.");
            return null;
        }
        return Play(data, delay);
    }

    /// <summary>
    /// Plays a sound given by its data, without lookup (the level's ambient loop). A looping sound is
    /// tracked like one started by key, so <see cref="RemoveAllSound"/> stops it too and a level reload
    /// never leaves an old loop playing.
    /// </summary>
    public SFXPlayer? PlayOneShot(SfxData sfxData, float delay = 0f) => Play(sfxData, delay);

    private SFXPlayer? Play(SfxData sfxData, float delay)
    {
        var player = Spawn();
        if (player == null) return null;
        if (!player.Initialize(sfxData, delay)) return null;
        if (sfxData.hasLoopFX) sfxPlayersInScene.Add(player);
        return player;
    }

    /// <summary>Stops every tracked looping player, in order, and forgets them.</summary>
    public void RemoveAllSound()
    {
        foreach (var p in sfxPlayersInScene)
            if (p != null) p.Remove();
        sfxPlayersInScene.Clear();
    }

    /// <summary>Saves the volume and applies it to all audio at once.</summary>
    public void SetSoundFxState(float value)
    {
        SoundFxVolume = value;
        AudioListener.Volume = value;
    }

    private SFXPlayer? Spawn()
    {
        var go = ObjectPool.Current.Spawn(sFXPlayer, Transform);
        var player = go.GetComponent<SFXPlayer>();
        if (player == null)
        {
            Log.Warning("[SFXService] The player template '" + sFXPlayer.Name + "' has no SFXPlayer.");
            ObjectPool.Current.Despawn(go);
        }
        return player;
    }
}
