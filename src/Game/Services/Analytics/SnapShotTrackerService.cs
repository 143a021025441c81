using System.Collections;
using Engine;
using Game.Economy;
using Game.Framework;
using Game.Submarine;
using Game.World;

namespace Game.Services;

/// <summary>
/// Reports the player's progress once per whole minute of foreground playtime (counted across runs):
/// one "SnapShotEvent" with every ground layer's dig percentage, the overheats since the last one, the
/// money figures and the stats the player could afford, followed at once by the frame-rate window's
/// "Avarage_Fps" for the same minute.
/// </summary>
/// <remarks>
/// A snapshot that falls due while no level holds a player (the boot and loading screens) waits until
/// there is one and is then sent once; the loop never stops for it.
/// </remarks>
public sealed class SnapShotTrackerService : ServiceScopeBase<SnapShotTrackerService>
{
    public const int SnapshotIntervalMinutes = 1;

    private int _overheatCount;
    private WeaponOverHeatHandler? _boundOverHeat;
    private int _nextThresholdMinutes;

    public int OverheatCount => _overheatCount;
    public int NextThresholdMinutes => _nextThresholdMinutes;

    public override void Initialize()
    {
        base.Initialize();
        StartRoutine(BindOverheatWhenReady());
        StartRoutine(SnapshotLoop());
    }

    public override void DeInitialize()
    {
        base.DeInitialize();
        if (_boundOverHeat) _boundOverHeat!.OnOverheated -= HandleOverheated;
        _boundOverHeat = null;
    }

    public void HandleOverheated() => _overheatCount++;

    private static UBoatCharacter? CurrentPlayer(GameProgressionService? progression) =>
        (progression?.CurrentLevelHolder as SceneLevelHolder)?.Player is { } player && player ? player : null;

    private IEnumerator BindOverheatWhenReady()
    {
        var progression = ServiceProvider.GetService<GameProgressionService>();
        UBoatCharacter? player;
        while ((player = CurrentPlayer(progression)) == null || !player.OverHeatHandler)
        {
            yield return null;
            progression ??= ServiceProvider.GetService<GameProgressionService>();
        }
        _boundOverHeat = player.OverHeatHandler;
        _boundOverHeat!.OnOverheated += HandleOverheated;
    }

    private IEnumerator SnapshotLoop()
    {
        var tracker = ServiceProvider.GetService<PlayerActivityTrackerService>();
        if (tracker == null) yield break;
        _nextThresholdMinutes = tracker.TotalPlaytimeMinutes + SnapshotIntervalMinutes;
        yield return null;
        while (true)
        {
            if (tracker.TotalPlaytimeMinutes >= _nextThresholdMinutes)
            {
                var progression = ServiceProvider.GetService<GameProgressionService>();
                // Due before the submarine exists: wait for it, then send this one snapshot.
                while (CurrentPlayer(progression) == null)
                {
                    yield return null;
                    progression ??= ServiceProvider.GetService<GameProgressionService>();
                }
                SendSnapshot();
                _nextThresholdMinutes = tracker.TotalPlaytimeMinutes + SnapshotIntervalMinutes;
            }
            yield return null;
        }
    }

    /// <summary>The dig percentage a layer reports: (1 − progress) × 100 in single precision, rounded half to even, within 0…100.</summary>
    public static int DigPercent(float progress)
    {
        var percent = (1f - progress) * 100f;
        return Math.Clamp((int)MathF.Round(percent, MidpointRounding.ToEven), 0, 100);
    }

    public void SendSnapshot()
    {
        var layers = ServiceProvider.GetService<GroundLayerService>()?.Layers;
        var percents = new int[layers?.Count ?? 0];
        for (var i = 0; i < percents.Length; i++) percents[i] = DigPercent(layers![i].Progress);

        var money = ServiceProvider.GetService<CurrencyService>()?.GetHandler(CurrencyType.Money);
        var balance = money?.Balance ?? 0;
        var tracker = ServiceProvider.GetService<PlayerActivityTrackerService>();
        var player = CurrentPlayer(ServiceProvider.GetService<GameProgressionService>());
        var upgradable = player != null && player.StatHandler ? player.StatHandler!.GetUpgradableStatCount(balance) : 0;

        new RemoteEventSnapShot(percents, _overheatCount, Text(tracker?.CurrentActivityDay ?? 0),
            money?.TotalCollected ?? 0, balance, upgradable, tracker?.PlaytimeBucketLabel ?? "0MinComplete").SendEvent();
        _overheatCount = 0;

        var meter = ServiceProvider.GetService<ApplicationService>()?.FpsMeter;
        if (meter)
        {
            meter!.EndMeterAndSendEvent();
            meter.StartMeter();
        }
    }

    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
