using Engine;
using Engine.Input;
using Engine.UI;
using Game.Framework;
using Game.Presentation;

namespace Game.UI;

/// <summary>
/// The settings popup: the sound volume on a slider, the haptics switch on a toggle, and two buttons (and
/// the Escape and Back keys) that close it. The game stands still while it is open: the time scale is 0
/// from the end of its open animation to the start of its close.
/// </summary>
public sealed class SettingsPopup : BasePopup
{
    public Slider? soundButton;
    public ToggleButton? hapticButton;
    public Button? escapeButton;
    public Button? backButton;

    private HapticService? hapticService;

    private HapticService? HapticService => hapticService ??= ServiceProvider.GetService<HapticService>();

    public override void PreOpen()
    {
        hapticButton?.button?.OnClick.AddListener(HapticButtonClicked);
        soundButton?.OnValueChanged.AddListener(SoundSliderChanged);
        escapeButton?.OnClick.AddListener(EscapeButtonClicked);
        backButton?.OnClick.AddListener(EscapeButtonClicked);
        InitialUI();
    }

    /// <summary>Shows the saved volume (setting it through the attached handler applies it) and the saved haptics switch.</summary>
    public void InitialUI()
    {
        if (soundButton != null && SFXService is { } sfx) soundButton.Value = sfx.SoundFxVolume;
        if (hapticButton != null && HapticService is { } haptics) hapticButton.SetActivePanel(haptics.HapticState, true);
    }

    public override void PostOpen() => Time.TimeScale = 0f;

    public void SoundSliderChanged(float value) => SFXService?.SetSoundFxState(value);

    public void HapticButtonClicked()
    {
        if (hapticButton == null) return;
        var state = !hapticButton.isOn;
        hapticButton.SetActivePanel(state, true);
        if (HapticService is { } haptics) haptics.HapticState = state;
    }

    public void EscapeButtonClicked() => Close();

    protected override void Update()
    {
        if (IsOpen && !IsClosing && (Keyboard.GetKeyDown(Key.Escape) || Keyboard.GetKeyDown(Key.Back))) EscapeButtonClicked();
    }

    public override void PreClose()
    {
        hapticButton?.button?.OnClick.RemoveAllListeners();
        escapeButton?.OnClick.RemoveAllListeners();
        backButton?.OnClick.RemoveAllListeners();
        soundButton?.OnValueChanged.RemoveAllListeners();
        Time.TimeScale = 1f;
    }
}
