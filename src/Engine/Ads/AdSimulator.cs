namespace Engine.Ads;

public enum AdKind { Rewarded, Interstitial }

/// <summary>What the mediation reports with an ad.</summary>
public sealed record AdSimInfo(string AdUnitIdentifier, AdKind Kind, string NetworkName, double Revenue, string Placement);

/// <summary>Why a load or show failed.</summary>
public sealed record AdSimError(int Code, string Message)
{
    public override string ToString() => "Error " + Code + ": " + Message;
}

/// <summary>The reward a rewarded ad grants.</summary>
public sealed record AdSimReward(string Label, int Amount);

/// <summary>The callbacks of one kind of ad, each with the ad unit it is about.</summary>
public sealed class AdCallbacks
{
    public event Action<string, AdSimInfo>? OnAdLoadedEvent;
    public event Action<string, AdSimError>? OnAdLoadFailedEvent;
    public event Action<string, AdSimInfo>? OnAdDisplayedEvent;
    public event Action<string, AdSimError, AdSimInfo>? OnAdDisplayFailedEvent;
    public event Action<string, AdSimInfo>? OnAdClickedEvent;
    public event Action<string, AdSimInfo>? OnAdHiddenEvent;
    public event Action<string, AdSimReward, AdSimInfo>? OnAdReceivedRewardEvent;
    public event Action<string, AdSimInfo>? OnAdRevenuePaidEvent;

    internal void Loaded(string unit, AdSimInfo info) => OnAdLoadedEvent?.Invoke(unit, info);
    internal void LoadFailed(string unit, AdSimError error) => OnAdLoadFailedEvent?.Invoke(unit, error);
    internal void Displayed(string unit, AdSimInfo info) => OnAdDisplayedEvent?.Invoke(unit, info);
    internal void DisplayFailed(string unit, AdSimError error, AdSimInfo info) => OnAdDisplayFailedEvent?.Invoke(unit, error, info);
    internal void Clicked(string unit, AdSimInfo info) => OnAdClickedEvent?.Invoke(unit, info);
    internal void Hidden(string unit, AdSimInfo info) => OnAdHiddenEvent?.Invoke(unit, info);
    internal void Reward(string unit, AdSimReward reward, AdSimInfo info) => OnAdReceivedRewardEvent?.Invoke(unit, reward, info);
    internal void RevenuePaid(string unit, AdSimInfo info) => OnAdRevenuePaidEvent?.Invoke(unit, info);
}

/// <summary>A simulated ad on screen: what the placeholder shows and whether its reward was earned.</summary>
public sealed class AdSimShow
{
    internal AdSimShow(AdSimInfo info, double endsAt)
    {
        Info = info;
        EndsAt = endsAt;
    }

    public AdSimInfo Info { get; }
    public AdKind Kind => Info.Kind;
    public string AdUnit => Info.AdUnitIdentifier;
    internal double EndsAt { get; }
    /// <summary>The countdown ran out (a rewarded ad has granted its reward).</summary>
    public bool Completed { get; internal set; }
    public float SecondsLeft { get; internal set; }
}

/// <summary>
/// The ad mediation of this build: no ad network exists here, so this stand-in plays one honestly. It
/// starts up after <see cref="StartupDelaySeconds"/>, loads rewarded ads on request (and interstitials by
/// itself when <see cref="PreloadInterstitials"/> is on) after <see cref="LoadDelaySeconds"/>, filling each
/// with the unit's fill rate from the run's seeded "ads" stream, and shows an ad as a full-window
/// placeholder (drawn by the game) with a countdown of <see cref="ShowSeconds"/> real seconds: displayed
/// and revenue on show, the reward when the countdown ends (never on an early close), hidden on close.
/// Showing an ad that is not ready fails to display. Every callback comes on the main thread in a later
/// frame, never inside the call that caused it.
/// </summary>
public sealed class AdSimulator : IEngineModule
{
    private readonly List<(double Due, long NotBefore, Action Run)> _scheduled = new();
    private readonly List<Action> _dueNow = new();
    private readonly Dictionary<string, float> _fillRates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AdSimInfo> _ready = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    private readonly List<string> _pendingLoads = new();
    private readonly List<string> _interstitialUnits = new();
    private EngineRuntime? _runtime;
    private Random _random = new(1);

    public float StartupDelaySeconds { get; set; } = 0.5f;
    public float LoadDelaySeconds { get; set; } = 1f;
    public float ShowSeconds { get; set; } = 5f;
    public float DefaultFillRate { get; set; } = 1f;
    public bool PreloadInterstitials { get; set; } = true;
    public double Revenue { get; set; } = 0.0125;
    public string NetworkName { get; set; } = "Simulated Network";

    public bool IsInitialized { get; private set; }
    public bool CreativeDebuggerEnabled { get; private set; }
    public bool IsMediationDebuggerOpen { get; set; }
    public AdSimShow? CurrentShow { get; private set; }

    public AdCallbacks Rewarded { get; } = new();
    public AdCallbacks Interstitial { get; } = new();

    /// <summary>Raised once the mediation has started.</summary>
    public event Action? OnSdkInitializedEvent;

    /// <summary>Every unit the game has named, for the mediation debugger.</summary>
    public IEnumerable<(string Unit, AdKind Kind)> KnownUnits =>
        _knownUnits.Select(p => (p.Key, p.Value));
    private readonly SortedDictionary<string, AdKind> _knownUnits = new(StringComparer.Ordinal);

    public void Attach(EngineRuntime runtime)
    {
        _runtime = runtime;
        _random = runtime.CreateRandom("ads");
        runtime.AddSystem(FramePhase.EarlyFrame, 10, Tick);
        Schedule(StartupDelaySeconds, StartUp);
    }

    public void SetFillRate(string adUnit, float rate) => _fillRates[adUnit] = Math.Clamp(rate, 0f, 1f);

    public void SetCreativeDebuggerEnabled(bool enabled) => CreativeDebuggerEnabled = enabled;

    public void ShowMediationDebugger()
    {
        IsMediationDebuggerOpen = true;
        _runtime?.Logger.Info("[AdSimulator] mediation debugger opened");
    }

    // ---- rewarded ----

    public bool IsRewardedAdReady(string adUnit) => _ready.TryGetValue(adUnit, out var info) && info.Kind == AdKind.Rewarded;

    public void LoadRewardedAd(string adUnit) => Load(adUnit, AdKind.Rewarded);

    public void ShowRewardedAd(string adUnit) => Show(adUnit, AdKind.Rewarded);

    // ---- interstitial ----

    /// <summary>Names an interstitial unit, which the mediation then keeps loaded when preloading is on.</summary>
    public void RegisterInterstitialUnit(string adUnit)
    {
        if (_interstitialUnits.Contains(adUnit)) return;
        _interstitialUnits.Add(adUnit);
        _knownUnits[adUnit] = AdKind.Interstitial;
        if (IsInitialized && PreloadInterstitials) Load(adUnit, AdKind.Interstitial);
    }

    public bool IsInterstitialReady(string adUnit) => _ready.TryGetValue(adUnit, out var info) && info.Kind == AdKind.Interstitial;

    public void LoadInterstitial(string adUnit) => Load(adUnit, AdKind.Interstitial);

    public void ShowInterstitial(string adUnit) => Show(adUnit, AdKind.Interstitial);

    /// <summary>Closes the ad on screen (the placeholder's close button): hidden, with the reward only if earned.</summary>
    public void CloseShow()
    {
        var show = CurrentShow;
        if (show == null) return;
        CurrentShow = null;
        var callbacks = CallbacksOf(show.Kind);
        Schedule(0, () =>
        {
            callbacks.Hidden(show.AdUnit, show.Info);
            if (show.Kind == AdKind.Interstitial && PreloadInterstitials) Load(show.AdUnit, AdKind.Interstitial);
        });
    }

    /// <summary>Taps the ad on screen.</summary>
    public void ClickShow()
    {
        var show = CurrentShow;
        if (show != null) Schedule(0, () => CallbacksOf(show.Kind).Clicked(show.AdUnit, show.Info));
    }

    // ---- inner workings ----

    private AdCallbacks CallbacksOf(AdKind kind) => kind == AdKind.Rewarded ? Rewarded : Interstitial;

    private void StartUp()
    {
        IsInitialized = true;
        _runtime?.Logger.Info("[AdSimulator] started (simulated ads; no ad network is contacted)");
        OnSdkInitializedEvent?.Invoke();
        foreach (var pending in _pendingLoads.ToArray()) Load(pending, _knownUnits[pending]);
        _pendingLoads.Clear();
        if (PreloadInterstitials)
            foreach (var unit in _interstitialUnits) Load(unit, AdKind.Interstitial);
    }

    private void Load(string adUnit, AdKind kind)
    {
        adUnit ??= "";
        _knownUnits[adUnit] = kind;
        if (!IsInitialized)
        {
            if (!_pendingLoads.Contains(adUnit)) _pendingLoads.Add(adUnit);
            return;
        }
        if (_loading.Contains(adUnit) || _ready.ContainsKey(adUnit)) return;
        _loading.Add(adUnit);
        Schedule(LoadDelaySeconds, () =>
        {
            _loading.Remove(adUnit);
            var rate = _fillRates.TryGetValue(adUnit, out var r) ? r : DefaultFillRate;
            var callbacks = CallbacksOf(kind);
            if (adUnit.Length > 0 && _random.NextDouble() < rate)
            {
                var info = new AdSimInfo(adUnit, kind, NetworkName, Revenue, "");
                _ready[adUnit] = info;
                callbacks.Loaded(adUnit, info);
            }
            else
            {
                callbacks.LoadFailed(adUnit, new AdSimError(204, "No fill"));
            }
        });
    }

    private void Show(string adUnit, AdKind kind)
    {
        var callbacks = CallbacksOf(kind);
        AdSimInfo? info = null;
        var ready = CurrentShow == null && adUnit != null && _ready.TryGetValue(adUnit, out info) && info.Kind == kind;
        if (!ready || info == null)
        {
            var failed = info ?? new AdSimInfo(adUnit ?? "", kind, NetworkName, 0, "");
            var error = CurrentShow != null ? new AdSimError(-23, "Another ad is showing") : new AdSimError(-24, "Ad not ready");
            Schedule(0, () => callbacks.DisplayFailed(adUnit ?? "", error, failed));
            return;
        }
        var now = _runtime?.Clock.UnscaledTimeD ?? 0;
        var show = new AdSimShow(info, now + Math.Max(0f, ShowSeconds)) { SecondsLeft = Math.Max(0f, ShowSeconds) };
        CurrentShow = show;
        _runtime?.Logger.Info("[AdSimulator] showing a simulated " + kind + " ad for " + adUnit);
        // The ad stays "ready" until it is on screen, as a real mediation's does.
        Schedule(0, () =>
        {
            _ready.Remove(adUnit!);
            callbacks.Displayed(adUnit!, info);
            callbacks.RevenuePaid(adUnit!, info);
        });
    }

    private void Schedule(float seconds, Action run)
    {
        var now = _runtime?.Clock.UnscaledTimeD ?? 0;
        var frame = _runtime?.Clock.FrameCount ?? 0;
        _scheduled.Add((now + Math.Max(0f, seconds), frame + 1, run));
    }

    // Apart from Tick, so a frame without a reward makes no closure.
    private void ScheduleReward(AdSimShow show) => Schedule(0, () => Rewarded.Reward(show.AdUnit, new AdSimReward("Reward", 1), show.Info));

    private void Tick()
    {
        if (_runtime == null) return;
        var now = _runtime.Clock.UnscaledTimeD;
        var frame = _runtime.Clock.FrameCount;

        var show = CurrentShow;
        if (show != null && !show.Completed)
        {
            show.SecondsLeft = (float)Math.Max(0, show.EndsAt - now);
            if (show.SecondsLeft <= 0)
            {
                show.Completed = true;
                if (show.Kind == AdKind.Rewarded) ScheduleReward(show);
            }
        }

        if (_scheduled.Count == 0) return;
        _dueNow.Clear();
        for (var i = 0; i < _scheduled.Count; i++)
        {
            var (due, notBefore, run) = _scheduled[i];
            if (due <= now && frame >= notBefore)
            {
                _dueNow.Add(run);
                _scheduled.RemoveAt(i);
                i--;
            }
        }
        foreach (var run in _dueNow)
        {
            try { run(); }
            catch (Exception e) { _runtime.Logger.Error("[AdSimulator] an ad callback threw: " + e); }
        }
        _dueNow.Clear();
    }
}
