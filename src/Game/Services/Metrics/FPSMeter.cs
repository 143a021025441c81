using Engine;

namespace Game.Services;

/// <summary>"Avarage_Fps": the lowest, mean and highest frame rate of a measured window.</summary>
public sealed class RemoteEventAvarageFps : RemoteEventBase
{
    public RemoteEventAvarageFps(float min_fps, float avg_fps, float max_fps)
    {
        parameters.Add("min_fps", min_fps);
        parameters.Add("avg_fps", avg_fps);
        parameters.Add("max_fps", max_fps);
    }

    public override string eventName => "Avarage_Fps";
}

/// <summary>
/// Measures the frame rate over a window opened by <see cref="StartMeter"/> and closed by
/// <see cref="EndMeterAndSendEvent"/>, which reports it. Allocates nothing per frame.
/// </summary>
public sealed class FPSMeter : Behaviour
{
    public float[] frameTimeBinsMs = { 16.7f, 25f, 33.3f, 50f, 66f, 100f };
    public float badFrameThresholdMs = 50f;
    public float veryBadFrameThresholdMs = 100f;
    public bool trackWhilePaused;

    private double _mean;
    private double _m2;
    private int _n;
    private float _minFps = float.MaxValue;
    private float _maxFps;
    private int[] _histCounts = Array.Empty<int>();
    private int _badFrames;
    private int _veryBadFrames;
    private double _totalTime;
    private bool _isRunning;

    public bool IsRunning => _isRunning;
    public int FramesMeasured => _n;
    public IReadOnlyList<int> Histogram => _histCounts;
    public int BadFrames => _badFrames;
    public int VeryBadFrames => _veryBadFrames;
    public double TotalTime => _totalTime;
    public double Variance => _n > 1 ? _m2 / (_n - 1) : 0;

    protected override void Awake() => _histCounts = new int[frameTimeBinsMs.Length + 1];

    public void StartMeter()
    {
        _mean = 0;
        _m2 = 0;
        _n = 0;
        _minFps = float.MaxValue;
        _maxFps = 0;
        Array.Clear(_histCounts);
        _badFrames = 0;
        _veryBadFrames = 0;
        _totalTime = 0;
        _isRunning = true;
    }

    public void EndMeterAndSendEvent()
    {
        _isRunning = false;
        if (_n == 0) return;
        var min = _minFps == float.MaxValue ? 0f : _minFps;
        new RemoteEventAvarageFps(min, (float)_mean, _maxFps).SendEvent();
    }

    // The real frame time: the engine clamps its own delta to 0.1 s, which would hide every long frame.
    protected override void Update() => Sample(Time.RealDeltaTime);

    /// <summary>Adds one frame of <paramref name="dt"/> unscaled seconds to the window.</summary>
    public void Sample(float dt)
    {
        if (!_isRunning) return;
        if (!trackWhilePaused && Time.TimeScale <= 0f) return;
        if (dt <= 0f) return;
        _totalTime += dt;
        _n++;
        var fps = 1f / dt;
        var delta = fps - _mean;
        _mean += delta / _n;
        _m2 += delta * (fps - _mean);
        if (fps < _minFps) _minFps = fps;
        if (fps > _maxFps) _maxFps = fps;
        var ms = dt * 1000f;
        var bin = frameTimeBinsMs.Length;
        for (var i = 0; i < frameTimeBinsMs.Length; i++)
        {
            if (frameTimeBinsMs[i] >= ms) { bin = i; break; }
        }
        if (_histCounts.Length == frameTimeBinsMs.Length + 1) _histCounts[bin]++;
        if (ms > badFrameThresholdMs) _badFrames++;
        if (ms > veryBadFrameThresholdMs) _veryBadFrames++;
    }
}
