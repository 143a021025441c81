namespace Engine.Audio;

/// <summary>One playing sound: a source's main voice or one of its one-shots.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioSource? source, AudioClip clip, float volume, float pitch, bool loop, bool oneShot)
    {
        Source = source;
        Clip = clip;
        Volume = volume;
        Pitch = pitch;
        Loop = loop;
        IsOneShot = oneShot;
    }

    public AudioSource? Source { get; }
    public AudioClip Clip { get; }
    public float Volume { get; internal set; }
    public float Pitch { get; internal set; }
    public bool Loop { get; internal set; }
    public bool IsOneShot { get; }
    /// <summary>Playback position in seconds of the clip.</summary>
    public float Position { get; internal set; }
    public bool IsPlaying { get; internal set; } = true;

    /// <summary>Backend-owned handle (opaque to the engine).</summary>
    public object? NativeHandle { get; set; }
}

/// <summary>What makes the sound: a device, or a recorder in headless runs.</summary>
public interface IAudioBackend
{
    /// <summary>False when the machine has no audio device: every call is then ignored.</summary>
    bool IsAvailable { get; }
    void Start(AudioVoice voice);
    void Stop(AudioVoice voice);
    /// <summary>The voice's volume or pitch changed.</summary>
    void Update(AudioVoice voice);
    /// <summary>A looping voice reached its end and starts over.</summary>
    void Restart(AudioVoice voice);
    /// <summary>A voice played to its end (the sound may let its last samples ring out).</summary>
    void Ended(AudioVoice voice);
    void SetListenerVolume(float volume);
    /// <summary>Once a frame, after the engine advanced every voice.</summary>
    void Tick();
}

public enum AudioEventKind { Play, PlayOneShot, Stop, Restart, Ended }

/// <summary>One recorded call of the <see cref="RecordingAudioBackend"/>.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, string ClipName, float Volume, float Pitch, bool Loop, long Frame);

/// <summary>A silent backend that records every play and stop with clip names and volumes, for tests.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioEvent> _events = new();

    public bool IsAvailable => true;
    public IReadOnlyList<AudioEvent> Events => _events;
    public float ListenerVolume { get; private set; } = 1f;

    public IEnumerable<AudioEvent> Plays => _events.Where(e => e.Kind is AudioEventKind.Play or AudioEventKind.PlayOneShot);

    public void Clear() => _events.Clear();

    public void Start(AudioVoice voice) =>
        Record(voice.IsOneShot ? AudioEventKind.PlayOneShot : AudioEventKind.Play, voice);

    public void Stop(AudioVoice voice) => Record(AudioEventKind.Stop, voice);
    public void Restart(AudioVoice voice) => Record(AudioEventKind.Restart, voice);
    public void Ended(AudioVoice voice) => Record(AudioEventKind.Ended, voice);

    /// <summary>Recorded events of one kind.</summary>
    public IEnumerable<AudioEvent> OfKind(AudioEventKind kind) => _events.Where(e => e.Kind == kind);

    public void Update(AudioVoice voice) { }
    public void SetListenerVolume(float volume) => ListenerVolume = volume;
    public void Tick() { }

    private void Record(AudioEventKind kind, AudioVoice v) =>
        _events.Add(new AudioEvent(kind, v.Clip.Name, v.Volume, v.Pitch, v.Loop, EngineRuntime.Current?.Clock.FrameCount ?? 0));
}

/// <summary>A backend that plays nothing, for machines without an audio device.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsAvailable => false;
    public void Start(AudioVoice voice) { }
    public void Stop(AudioVoice voice) { }
    public void Update(AudioVoice voice) { }
    public void Restart(AudioVoice voice) { }
    public void Ended(AudioVoice voice) { }
    public void SetListenerVolume(float volume) { }
    public void Tick() { }
}

/// <summary>
/// The engine's audio: every playing voice, the listener volume and the backend. Voices advance on
/// real (unscaled) time, as sound does; one-shots and unlooped voices end at the clip's end, loops
/// start over.
/// </summary>
public sealed class AudioSystem : IEngineModule, IDisposable
{
    private readonly List<AudioVoice> _voices = new();
    private EngineRuntime? _runtime;
    private IAudioBackend _backend = new RecordingAudioBackend();
    private float _listenerVolume = 1f;

    public static AudioSystem Of(EngineRuntime runtime) => runtime.GetModule<AudioSystem>();
    public static AudioSystem Current => EngineRuntime.Require().GetModule<AudioSystem>();

    public void Attach(EngineRuntime runtime)
    {
        _runtime = runtime;
        runtime.AddSystem(FramePhase.EndOfFrame, 100, Advance);
    }

    /// <summary>The backend; headless runs record into a <see cref="RecordingAudioBackend"/>.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            _backend = value ?? new SilentAudioBackend();
            _backend.SetListenerVolume(_listenerVolume);
        }
    }

    /// <summary>The recorder, when that is the backend in use.</summary>
    public RecordingAudioBackend? Recorder => _backend as RecordingAudioBackend;

    public IReadOnlyList<AudioVoice> Voices => _voices;

    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            _listenerVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            _backend.SetListenerVolume(_listenerVolume);
        }
    }

    internal AudioVoice Start(AudioSource? source, AudioClip clip, float volume, float pitch, bool loop, bool oneShot)
    {
        var voice = new AudioVoice(source, clip, volume, pitch, loop, oneShot);
        _voices.Add(voice);
        _backend.Start(voice);
        return voice;
    }

    internal void Stop(AudioVoice voice)
    {
        if (!voice.IsPlaying) return;
        voice.IsPlaying = false;
        _voices.Remove(voice);
        _backend.Stop(voice);
    }

    internal void Changed(AudioVoice voice)
    {
        if (voice.IsPlaying) _backend.Update(voice);
    }

    /// <summary>Plays a clip once, owned by no source (it cannot be stopped).</summary>
    public void PlayClip(AudioClip clip, float volume = 1f, float pitch = 1f) => Start(null, clip, volume, pitch, false, true);

    /// <summary>Stops every voice.</summary>
    public void StopAll()
    {
        foreach (var v in _voices.ToArray()) Stop(v);
    }

    private void Advance()
    {
        var dt = _runtime?.Clock.UnscaledDeltaTime ?? 0f;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            v.Position += dt * Math.Max(0f, v.Pitch);
            var length = v.Clip.Length;
            if (v.Position < length) continue;
            if (v.Loop && length > 0f)
            {
                v.Position %= length;
                _backend.Restart(v);
                continue;
            }
            v.IsPlaying = false;
            _voices.RemoveAt(i);
            _backend.Ended(v);
        }
        _backend.Tick();
    }

    public void Dispose()
    {
        StopAll();
        (_backend as IDisposable)?.Dispose();
    }
}

/// <summary>The global listener.</summary>
public static class AudioListener
{
    /// <summary>Master volume of all audio, 0..1.</summary>
    public static float Volume
    {
        get => AudioSystem.Current.ListenerVolume;
        set => AudioSystem.Current.ListenerVolume = value;
    }
}
