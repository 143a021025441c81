namespace Engine.Audio;

/// <summary>
/// Plays clips at its object: one main voice (<see cref="Play"/>, optionally looping) and any number
/// of overlapping one-shots. Disabling or destroying the source stops its sound.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioVoice? _main;
    private readonly List<AudioVoice> _oneShots = new();
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;

    public AudioClip? Clip { get; set; }
    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            if (_main != null) { _main.Volume = _volume; System?.Changed(_main); }
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? value : 1f;
            if (_main != null) { _main.Pitch = _pitch; System?.Changed(_main); }
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_main != null) _main.Loop = value;
        }
    }

    /// <summary>True while the main voice or any one-shot plays.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_main is { IsPlaying: true }) return true;
            foreach (var v in _oneShots) if (v.IsPlaying) return true;
            return false;
        }
    }

    /// <summary>Position of the main voice in seconds.</summary>
    public float Time
    {
        get => _main is { IsPlaying: true } ? _main.Position : 0f;
        set
        {
            if (_main is { IsPlaying: true }) _main.Position = Math.Clamp(value, 0f, _main.Clip.Length);
        }
    }

    private static AudioSystem? System => EngineRuntime.Current?.GetModule<AudioSystem>();

    /// <summary>Plays <see cref="Clip"/> from the start on the main voice (restarting it if it plays).</summary>
    public void Play()
    {
        if (Clip == null) return;
        var sys = System;
        if (sys == null) return;
        if (_main != null) sys.Stop(_main);
        _main = sys.Start(this, Clip, _volume, _pitch, _loop, oneShot: false);
    }

    /// <summary>Plays a clip once, overlapping whatever else the source plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        var sys = System;
        if (sys == null) return;
        _oneShots.RemoveAll(v => !v.IsPlaying);
        _oneShots.Add(sys.Start(this, clip, _volume * Math.Clamp(volumeScale, 0f, 1f), _pitch, false, oneShot: true));
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        var sys = System;
        if (_main != null) { sys?.Stop(_main); _main = null; }
        foreach (var v in _oneShots) sys?.Stop(v);
        _oneShots.Clear();
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => Stop();
}
