using Engine.UI;

namespace Game.UI;

/// <summary>
/// The settings popup the HUD's gear opens, a new one per tap. For now it is a card with a close
/// button; the sound and haptics switches come later.
/// </summary>
public sealed class SettingsPopup : BasePopup
{
    public Button? closeButton;

    public override void PreOpen() => closeButton?.OnClick.AddListener(ClickClose);

    public override void PreClose() => closeButton?.OnClick.RemoveListener(ClickClose);

    public void ClickClose() => Close();
}
