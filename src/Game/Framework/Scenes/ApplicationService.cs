/*
 * Sets the frame rate target, the tween capacities and the keep-awake flag in one pass of
 * Initialize, which also looks up the two helper components on the same object.
 */
using Engine;
using Engine.Tweening;
using Game.Services;

namespace Game.Framework;

/// <summary>Applies the app-wide settings once and gives access to the meter and the connectivity probe beside it.</summary>
public sealed class ApplicationService : ServiceScopeBase<ApplicationService>
{
    public const int TargetFrameRate = 60;
    public const int TweenCapacity = 1000;
    public const int SequenceCapacity = 100;

    /// <summary>
    /// Null until Initialize has run, and still null after it if GetComponent finds no such
    /// component, so callers must check; the same holds for the monitor below.
    /// </summary>
    public FPSMeter? FpsMeter { get; private set; }
    public InternetConnectionMonitor? InternetConnectionMonitor { get; private set; }

    public static bool Android() => true;
    public static bool iOS() => false;

    public override void Initialize()
    {
        base.Initialize();
        FpsMeter = GetComponent<FPSMeter>();
        SetFrameRate();
        ConfigureTweens();
        Application.KeepScreenAwake = true;
        InternetConnectionMonitor = GetComponent<InternetConnectionMonitor>();
    }

    public void SetFrameRate() => Application.TargetFrameRate = TargetFrameRate;

    private static void ConfigureTweens() => Tweens.SetCapacity(TweenCapacity, SequenceCapacity);
}
