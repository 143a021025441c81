using Engine;
using Engine.Audio;
using Engine.Pooling;

namespace Game.Presentation;

/// <summary>
/// A pooled object with one audio source that plays one sound: a one-shot goes back to the pool when
/// its clip has ended, a loop plays until <see cref="Remove"/>.
/// </summary>
public sealed class SFXPlayer : Behaviour
{
    /// <summary>The player template the sound service copies by default.</summary>
    public static readonly Template DefaultTemplate = new("SFXPlayer", root =>
    {
        root.AddComponent<AudioSource>();
        root.AddComponent<SFXPlayer>();
    });

    private AudioSource? audioSource;

    public AudioSource? AudioSource => audioSource;

    protected override void Awake() => audioSource = GetComponent<AudioSource>();

    /// <summary>
    /// Plays a clip of <paramref name="sfxData"/> with its volume and a random pitch. <paramref name="delay"/>
    /// is accepted for callers' sake; sounds start at once. Returns false (and goes back to the pool)
    /// when there is nothing to play.
    /// </summary>
    public bool Initialize(SfxData sfxData, float delay)
    {
        var clip = sfxData?.SfxClip;
        audioSource ??= GetComponent<AudioSource>();
        if (clip == null || audioSource == null)
        {
            Log.Warning("[SFXPlayer] Sound '" + (sfxData?.sfxKey ?? "?") + "' has no clip to play.");
            ObjectPool.Current.Despawn(GameObject);
            return false;
        }

        var spread = sfxData!.pitchThreshold;
        audioSource.Volume = sfxData.sfxVolume;
        audioSource.Pitch = spread == 0f ? 1f : 1f - spread + (float)EngineRuntime.Require().GetRandom("sound").NextDouble() * 2f * spread;
        if (sfxData.hasLoopFX)
        {
            audioSource.Clip = clip;
            audioSource.Loop = true;
            audioSource.Play();
        }
        else
        {
            audioSource.Loop = false;
            audioSource.PlayOneShot(clip);
            // A lower pitch plays the clip for longer: wait for all of it, so its tail is not cut off.
            ObjectPool.Current.Despawn(GameObject, clip.Length / Math.Max(0.05f, audioSource.Pitch));
        }
        return true;
    }

    /// <summary>Stops the sound and destroys the player (it does not go back to the pool).</summary>
    public void Remove()
    {
        if (audioSource != null) audioSource.Stop();
        Destroy(GameObject);
    }
}
