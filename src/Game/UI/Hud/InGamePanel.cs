using Engine;

namespace Game.UI;

/// <summary>
/// The in-game HUD root through which gameplay reaches its widgets: each widget property is the first
/// such component among the panel's descendants (inactive ones included), found once at creation.
/// </summary>
public sealed class InGamePanel : BasePanel
{
    public OverheatIndicatorUI? OverheatIndicator { get; private set; }
    public FeedbackUI? FeedbackUI { get; private set; }
    public JoystickVisualUI? JoystickVisual { get; private set; }

    public override void Initialize()
    {
        base.Initialize();
        OverheatIndicator = GetComponentInChildren<OverheatIndicatorUI>(true);
        FeedbackUI = GetComponentInChildren<FeedbackUI>(true);
        JoystickVisual = GetComponentInChildren<JoystickVisualUI>(true);
    }
}
