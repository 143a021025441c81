/*
 * Carries engine voices onto Raylib sounds and recycles the aliases they play on. Open picks this
 * backend or the silent one. Start binds an alias to the voice through NativeHandle, and while
 * that is null the other voice calls leave the device alone. An alias returns to its clip's free
 * stack at once through Stop, or through Ended and a later Tick once it has gone quiet. Tick has
 * to run regularly, because it also replays finished loops.
 */
using Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backends.Raylib;

/// <summary>
/// Plays the engine's voices on the audio device: one Raylib sound per clip, made from the clip's
/// float samples, and one sound alias per voice so one-shots of the same clip overlap. Loops start
/// over as soon as they finish; a voice that ended is let ring out before its alias is reused.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private sealed class ClipSounds
    {
        public Sound Base;
        public readonly Stack<Sound> Free = new();
        /// <summary>
        /// Holds each alias made for the clip, whether playing, draining or free, so Dispose can
        /// unload them all.
        /// </summary>
        public readonly List<Sound> All = new();
    }

    private sealed class VoiceHandle
    {
        public required Sound Sound;
        public required ClipSounds Clip;
    }

    /// <summary>
    /// Keyed by reference, so two clip objects never share a sound, even with equal contents.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioVoice> _loops = new();
    private readonly List<VoiceHandle> _draining = new();
    private bool _disposed;

    private RaylibAudio() { }

    public bool IsAvailable => !_disposed;

    /// <summary>
    /// Opens the audio device. Where the machine has none, says so once (a warning, not an error) and
    /// returns a silent backend, so the game runs without sound.
    /// </summary>
    public static IAudioBackend Open(Logger log)
    {
        try
        {
            RL.InitAudioDevice();
            if (RL.IsAudioDeviceReady()) return new RaylibAudio();
        }
        catch (Exception e)
        {
            // Execution carries on below, so an exception logs two warnings and still yields the
            // silent backend.
            log.Warning("[Audio] Opening the audio device threw: " + e.Message);
        }
        log.Warning("[Audio] No audio device is available: the game runs silently.");
        return new SilentAudioBackend();
    }

    public void Start(AudioVoice voice)
    {
        if (_disposed) return;
        var clip = Clip(voice.Clip);
        if (clip == null) return;
        var sound = clip.Free.Count > 0 ? clip.Free.Pop() : NewAlias(clip);
        voice.NativeHandle = new VoiceHandle { Sound = sound, Clip = clip };
        RL.SetSoundVolume(sound, voice.Volume);
        // A pitch of zero or below is raised to 0.05, so the sound still advances and can finish.
        RL.SetSoundPitch(sound, Math.Max(0.05f, voice.Pitch));
        RL.PlaySound(sound);
        if (voice.Loop) _loops.Add(voice);
    }

    public void Stop(AudioVoice voice)
    {
        _loops.Remove(voice);
        if (voice.NativeHandle is not VoiceHandle h) return;
        // Clearing the handle makes a second Stop or Ended do nothing; otherwise one alias could
        // be pushed twice and handed to two voices.
        voice.NativeHandle = null;
        if (_disposed) return;
        RL.StopSound(h.Sound);
        h.Clip.Free.Push(h.Sound);
    }

    public void Ended(AudioVoice voice)
    {
        _loops.Remove(voice);
        if (voice.NativeHandle is not VoiceHandle h) return;
        voice.NativeHandle = null;
        _draining.Add(h);
    }

    public void Update(AudioVoice voice)
    {
        if (_disposed || voice.NativeHandle is not VoiceHandle h) return;
        RL.SetSoundVolume(h.Sound, voice.Volume);
        RL.SetSoundPitch(h.Sound, Math.Max(0.05f, voice.Pitch));
        // Picks up a voice whose Loop was switched on after Start; the Contains check keeps it
        // listed once.
        if (voice.Loop && !_loops.Contains(voice)) _loops.Add(voice);
    }

    public void Restart(AudioVoice voice)
    {
        if (_disposed || voice.NativeHandle is not VoiceHandle h) return;
        if (!RL.IsSoundPlaying(h.Sound)) RL.PlaySound(h.Sound);
    }

    public void SetListenerVolume(float volume)
    {
        if (!_disposed) RL.SetMasterVolume(volume);
    }

    public void Tick()
    {
        if (_disposed) return;
        foreach (var v in _loops)
            if (v.NativeHandle is VoiceHandle h && !RL.IsSoundPlaying(h.Sound)) RL.PlaySound(h.Sound);
        // Runs backwards because RemoveAt shifts later entries down: removing index 1 of 3 moves
        // entry 2 into slot 1, and it was already visited.
        for (var i = _draining.Count - 1; i >= 0; i--)
        {
            var h = _draining[i];
            if (RL.IsSoundPlaying(h.Sound)) continue;
            h.Clip.Free.Push(h.Sound);
            _draining.RemoveAt(i);
        }
    }

    private ClipSounds? Clip(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var c)) return c;
        // An empty clip gets no sound and no cache entry, so Start leaves its voice without a
        // handle.
        if (clip.Samples.Length == 0) return null;
        Sound sound;
        // The array is pinned only during the load, which copies the samples. With one channel,
        // 44100 samples at 44100 Hz last one second.
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            sound = RL.LoadSoundFromWave(wave);
        }
        c = new ClipSounds { Base = sound };
        _clips[clip] = c;
        clip.NativeHandle = c;
        return c;
    }

    private static Sound NewAlias(ClipSounds clip)
    {
        var alias = RL.LoadSoundAlias(clip.Base);
        clip.All.Add(alias);
        return alias;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var c in _clips.Values)
        {
            // Aliases share the base sound's sample data, so they are unloaded before it, and the
            // device closes last.
            foreach (var a in c.All)
            {
                RL.StopSound(a);
                RL.UnloadSoundAlias(a);
            }
            RL.UnloadSound(c.Base);
        }
        _clips.Clear();
        _loops.Clear();
        _draining.Clear();
        RL.CloseAudioDevice();
    }
}
