using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// One open and close animation of a panel. The panel calls <see cref="Initialize"/> once at its
/// creation and <see cref="Open"/> or <see cref="Close"/> on every open and close, then waits while
/// <see cref="IsOppening"/> (on open) or <see cref="IsClosing"/> (on close) is set.
/// </summary>
public abstract class BasePanelExtension : Behaviour
{
    private static int s_nextInstanceId;

    static BasePanelExtension() => EngineRuntime.RegisterStaticReset(() => s_nextInstanceId = 0);

    private readonly int instanceId = Interlocked.Increment(ref s_nextInstanceId);

    public BasePanel? Panel;
    public CanvasGroup? CanvasGroup;
    public RectTransform? RectTransform;
    public bool IsStarted;
    public bool IsOppening;
    public bool IsClosing;

    protected float openDelayValue;
    protected float closeDelayValue;
    protected float openDurationValue;
    protected float closeDurationValue;

    /// <summary>The extension's identity among live objects; the id its tweens carry.</summary>
    public int InstanceID => instanceId;

    public virtual float OpenDelay => openDelayValue;
    public virtual float CloseDelay => closeDelayValue;
    public virtual float OpenDuration => openDurationValue;
    public virtual float CloseDuration => closeDurationValue;

    public abstract void Initialize(BasePanel? iPanel);
    public abstract void Open(float? delay, float? duration);
    public abstract void Close(float? delay, float? duration);
}

/// <summary>An extension with its own authored delays, durations and eases for opening and closing.</summary>
public abstract class TimedPanelExtension : BasePanelExtension
{
    public float openDelay;
    public float closeDelay;
    public float openDuration = 0.25f;
    public float closeDuration = 0.25f;
    public Ease openEase = Ease.Linear;
    public Ease closeEase = Ease.Linear;

    public override float OpenDelay => openDelay;
    public override float CloseDelay => closeDelay;
    public override float OpenDuration => openDuration;
    public override float CloseDuration => closeDuration;
}
