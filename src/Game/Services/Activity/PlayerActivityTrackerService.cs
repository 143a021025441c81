using System.Globalization;
using Engine;
using Game.Framework;

namespace Game.Services;

/// <summary>
/// The activity clock: remembers the first start on this device, derives the activity day (whole
/// 24-hour periods since then) once per start, accumulates foreground playtime across runs and sends
/// "Session_start" at every start.
/// </summary>
public sealed class PlayerActivityTrackerService : ServiceScopeBase<PlayerActivityTrackerService>
{
    public const string PLAYER_ACTIVITY_KEY = "PLAYER_ACTIVITY_KEY";
    public const float PlaytimeFlushInterval = 15f;

    /// <summary>The current UTC time (a setting so a test can stand the clock anywhere).</summary>
    public Func<DateTime> utcNow = () => DateTime.UtcNow;

    // Double, so a second still counts after hundreds of hours (a float stops adding 1/60 s after about
    // 146 h); the stored value keeps its float type.
    private double _totalPlaytimeSeconds;
    private double _flushTimer;
    private bool _isForeground = true;

    public int CurrentActivityDay { get; private set; }

    private static string InstallTimeKey => PLAYER_ACTIVITY_KEY + ".InstallTime";

    public string PlaytimeKey => PLAYER_ACTIVITY_KEY + ".TotalPlaytimeSeconds";

    /// <summary>The stored install time, read afresh on every access.</summary>
    public DateTime InstallTime
    {
        get => SaveService.GetData(InstallTimeKey, DateTime.MinValue);
        set => SaveService.SetData(InstallTimeKey, value);
    }

    public int TotalPlaytimeMinutes => (int)(_totalPlaytimeSeconds / 60.0);

    /// <summary>Total foreground playtime in seconds.</summary>
    public double TotalPlaytimeSeconds => _totalPlaytimeSeconds;

    public string PlaytimeBucketLabel => string.Format(CultureInfo.InvariantCulture, "{0}MinComplete", TotalPlaytimeMinutes);

    public override void Initialize()
    {
        base.Initialize();
        CacheInstallTime();
        CurrentActivityDay = (int)(utcNow() - InstallTime).TotalDays;
        _totalPlaytimeSeconds = SaveService.GetData(PlaytimeKey, 0f);
        new RemoteEventSessionStart(CurrentActivityDay.ToString(CultureInfo.InvariantCulture)).SendEvent();
    }

    public void FlushPlaytime() => SaveService.SetData(PlaytimeKey, (float)_totalPlaytimeSeconds);

    public void CacheInstallTime()
    {
        if (InstallTime == DateTime.MinValue) InstallTime = utcNow();
    }

    // Real frame time, not the engine's clamped delta: a 5 s stall adds the 1 s this cap allows.
    protected override void Update() => AddFrame(Time.RealDeltaTime);

    /// <summary>Counts one foreground frame of <paramref name="realDelta"/> real seconds (capped at 1 s).</summary>
    public void AddFrame(float realDelta)
    {
        if (!_isForeground) return;
        var dt = Math.Min((double)realDelta, 1.0);
        _totalPlaytimeSeconds += dt;
        _flushTimer += dt;
        if (_flushTimer >= PlaytimeFlushInterval)
        {
            _flushTimer = 0f;
            FlushPlaytime();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            _isForeground = false;
            FlushPlaytime();
        }
        else
        {
            _isForeground = true;
        }
    }

    protected override void OnApplicationQuit() => FlushPlaytime();
}
