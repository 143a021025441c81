using Engine;
using Engine.UI;
using Game.Economy;
using Game.Framework;

namespace Game.UI;

/// <summary>
/// The in-game HUD, opened as the current menu when a level starts. Gameplay reaches its widgets
/// through it (<c>UIService.Get&lt;InGamePanel&gt;()</c> and one of the widget properties below), each
/// found once at creation as the first of its type among the panel's descendants, inactive ones
/// included (the indicator panel among active ones only).
/// While the HUD is open (from <see cref="PreOpen"/> to <see cref="PreClose"/>) the wallets, the
/// experience bar and the dig-progress bars follow their events and the gear opens a new settings
/// popup per tap; a closed HUD follows nothing. The heat gauge, the joystick and the cargo badge are
/// bound by the gameplay components themselves.
/// </summary>
public sealed class InGamePanel : BasePanel
{
    private PopupService? popupService;
    public Button? settingsButton;
    private UICurrencyPanel[] currencyPanels = Array.Empty<UICurrencyPanel>();
    private GameProgressionService? gameProgressionService;

    public IndicatorPanel? IndicatorPanel { get; private set; }
    public UpgradePanel? UpgradePanel { get; private set; }
    public UIProgressionHandler? UIProgressionHandler { get; private set; }
    /// <summary>The rectangle the cargo bin's camera draws into (authored).</summary>
    public Engine.UI.RectTransform? cargoBinView;
    public CapacityPanelView? CapacityPanel { get; private set; }
    public OverheatIndicatorUI? OverheatIndicator { get; private set; }
    public FeedbackUI? FeedbackUI { get; private set; }
    public UIExperienceBar? ExperienceBar { get; private set; }
    public JoystickVisualUI? JoystickVisual { get; private set; }
    public UIDroneUpgradeButton? DroneUpgradeButton { get; private set; }
    public UIDroneUpgradePanel? DroneUpgradePanel { get; private set; }

    public IReadOnlyList<UICurrencyPanel> CurrencyPanels => currencyPanels;

    private PopupService? PopupService => popupService != null ? popupService : popupService = ServiceProvider.GetService<PopupService>();

    public override void Initialize()
    {
        base.Initialize();
        IndicatorPanel = GetComponentInChildren<IndicatorPanel>(includeInactive: false);
        UpgradePanel = GetComponentInChildren<UpgradePanel>(includeInactive: true);
        UIProgressionHandler = GetComponentInChildren<UIProgressionHandler>(includeInactive: true);
        CapacityPanel = GetComponentInChildren<CapacityPanelView>(includeInactive: true);
        OverheatIndicator = GetComponentInChildren<OverheatIndicatorUI>(includeInactive: true);
        FeedbackUI = GetComponentInChildren<FeedbackUI>(includeInactive: true);
        ExperienceBar = GetComponentInChildren<UIExperienceBar>(includeInactive: true);
        JoystickVisual = GetComponentInChildren<JoystickVisualUI>(includeInactive: true);
        DroneUpgradeButton = GetComponentInChildren<UIDroneUpgradeButton>(includeInactive: true);
        DroneUpgradePanel = GetComponentInChildren<UIDroneUpgradePanel>(includeInactive: true);
        currencyPanels = GetComponentsInChildren<UICurrencyPanel>(includeInactive: true).ToArray();
    }

    public override void PreOpen()
    {
        base.PreOpen();
        if (settingsButton != null)
        {
            // Reopening an open HUD runs this again: one handler per gear, never two.
            settingsButton.OnClick.RemoveListener(ClickSettingsButton);
            settingsButton.OnClick.AddListener(ClickSettingsButton);
        }
        gameProgressionService ??= ServiceProvider.GetService<GameProgressionService>();
        foreach (var panel in currencyPanels)
            if (panel != null) panel.Initialize();
        if (UIProgressionHandler != null) UIProgressionHandler.Bind();
        if (ExperienceBar != null) ExperienceBar.Initialize();
        if (DroneUpgradeButton != null) DroneUpgradeButton.Initialize();
    }

    public override void PreClose()
    {
        base.PreClose();
        settingsButton?.OnClick.RemoveListener(ClickSettingsButton);
        foreach (var panel in currencyPanels)
            if (panel != null) panel.Deinitialize();
        if (UIProgressionHandler != null) UIProgressionHandler.Unbind();
        if (ExperienceBar != null) ExperienceBar.Deinitialize();
        if (DroneUpgradeButton != null) DroneUpgradeButton.Deinitialize();
    }

    /// <summary>The gear: a new settings popup on every tap.</summary>
    public void ClickSettingsButton()
    {
        var popup = PopupService?.Create<SettingsPopup>();
        if (popup != null) popup.Open();
    }

    /// <summary>The first HUD wallet showing <paramref name="type"/>, or nothing when the HUD has none for it.</summary>
    public UICurrencyPanel? GetCurrencyPanel(CurrencyType type)
    {
        foreach (var panel in currencyPanels)
            if (panel != null && panel.CachedCurrencyData != null && panel.CachedCurrencyData.CurrencyType == type) return panel;
        return null;
    }
}
