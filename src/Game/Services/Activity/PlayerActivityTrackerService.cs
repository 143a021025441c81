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

    private float _totalPlaytimeSeconds;
    private float _flushTimer;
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

    public int TotalPlaytimeMinutes => (int)(_totalPlaytimeSeconds / 60f);

    public string PlaytimeBucketLabel => string.Format(CultureInfo.InvariantCulture, "{0}MinComplete", TotalPlaytimeMinutes);

    public override void Initialize()
    {
        base.Initialize();
        CacheInstallTime();
        CurrentActivityDay = (int)(utcNow() - InstallTime).TotalDays;
        _totalPlaytimeSeconds = SaveService.GetData(PlaytimeKey, 0f);
        new RemoteEventSessionStart(CurrentActivityDay.ToString(CultureInfo.InvariantCulture)).SendEvent();
    }

    public void FlushPlaytime() => SaveService.SetData(PlaytimeKey, _totalPlaytimeSeconds);

    public void CacheInstallTime()
    {
        if (InstallTime == DateTime.MinValue) InstallTime = utcNow();
    }

    protected override void Update()
    {
        if (!_isForeground) return;
        var dt = Math.Min(Time.UnscaledDeltaTime, 1f);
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
