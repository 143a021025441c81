using Engine;

namespace Game.Services;

/// <summary>
/// The social back end of this build. No outside service is wired in: this stand-in behaves like the
/// platform's social layer (an initialised test, an initialisation that completes after
/// <see cref="InitDelaySeconds"/> of real time or reports failure through its hide callback) and records
/// every app activation, writing each to the log.
/// </summary>
public sealed class SocialBackend : IEngineModule
{
    private readonly List<double> activations = new();
    private EngineRuntime? runtime;
    private Action? pendingComplete;
    private Action<bool>? pendingHide;
    private double completesAt;

    /// <summary>Whether the layer counts as initialised (true once an initialisation completed).</summary>
    public bool IsInitialized { get; set; }

    /// <summary>Real seconds an initialisation takes.</summary>
    public float InitDelaySeconds { get; set; } = 0.25f;

    /// <summary>Whether an initialisation succeeds; when false it ends through the hide callback.</summary>
    public bool InitSucceeds { get; set; } = true;

    /// <summary>The unscaled times of every recorded app activation.</summary>
    public IReadOnlyList<double> Activations => activations;

    public bool IsInitializing => pendingComplete != null || pendingHide != null;

    public void Attach(EngineRuntime runtime)
    {
        this.runtime = runtime;
        runtime.AddSystem(FramePhase.EarlyFrame, 0, Tick);
    }

    /// <summary>Starts initialising; one of the callbacks runs on a later frame, never inside this call.</summary>
    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        pendingComplete = onInitComplete;
        pendingHide = onHideUnity;
        completesAt = (runtime?.Clock.UnscaledTimeD ?? 0) + Math.Max(0f, InitDelaySeconds);
    }

    public void ActivateApp()
    {
        var now = runtime?.Clock.UnscaledTimeD ?? 0;
        activations.Add(now);
        runtime?.Logger.Info("[Social] app activation recorded");
    }

    private void Tick()
    {
        if (!IsInitializing || runtime == null) return;
        // Completes on a frame after the call, at the earliest the next one.
        if (runtime.Clock.UnscaledTimeD < completesAt || runtime.Clock.UnscaledTimeD <= 0) return;
        var complete = pendingComplete;
        var hide = pendingHide;
        pendingComplete = null;
        pendingHide = null;
        if (InitSucceeds)
        {
            IsInitialized = true;
            complete?.Invoke();
        }
        else
        {
            hide?.Invoke(false);
        }
    }
}
