using Engine;
using Engine.UI;
using Game.Framework;

namespace Game.UI;

/// <summary>The loading overlay the scene service shows while a scene loads; always drawn on top.</summary>
public sealed class UILoadingPanel : BasePanel, ILoadingScreen
{
    public ProgressBar? progressBar { get; private set; }

    public override void PreOpen()
    {
        base.PreOpen();
        Transform.SetAsLastSibling();
        progressBar = GetComponentInChildren<ProgressBar>();
    }

    public override void PostClose()
    {
        base.PostClose();
        Transform.SetAsLastSibling();
    }

    void ILoadingScreen.OpenLoading() => Open();
    void ILoadingScreen.CloseLoading() => Close();
}

/// <summary>
/// The win screen. Showing the reward works; paying it out with a coin flight and reloading the game
/// arrive with the flow screens, so for now its button only closes it.
/// </summary>
public sealed class WinGamePanel : BasePanel
{
    public Button? clickContinueButton;
    public Text? currencyAmountText;
    public Text? levelText;

    public override void PreOpen()
    {
        base.PreOpen();
        clickContinueButton?.OnClick.AddListener(Close);
        var level = (ServiceProvider.GetService<GameProgressionService>()?.CurrentLevelHolder as SceneLevelHolder)?.CurrentLevelConfigurationData;
        if (currencyAmountText != null) currencyAmountText.Value = (level?.WinPrice ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (levelText != null) levelText.Value = level?.LevelName ?? "";
    }

    public override void PreClose()
    {
        base.PreClose();
        clickContinueButton?.OnClick.RemoveListener(Close);
    }
}

/// <summary>The lose screen, with its message line. Like the win screen, its payout arrives with the flow screens.</summary>
public sealed class LoseGamePanel : BasePanel
{
    public Button? retryLevel;
    public Text? currencyAmountText;
    public Text? levelText;
    public Text? messageText;

    public void SetLoseGamePanelMassage(string msg)
    {
        if (messageText != null) messageText.Value = msg;
    }

    public override void PreOpen()
    {
        base.PreOpen();
        retryLevel?.OnClick.AddListener(Close);
        var level = (ServiceProvider.GetService<GameProgressionService>()?.CurrentLevelHolder as SceneLevelHolder)?.CurrentLevelConfigurationData;
        if (currencyAmountText != null) currencyAmountText.Value = (level?.FailPrice ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (levelText != null) levelText.Value = level?.LevelName ?? "";
    }

    public override void PreClose()
    {
        base.PreClose();
        retryLevel?.OnClick.RemoveListener(Close);
    }
}

/// <summary>
/// A full-screen dark cover with a round hole that closes on a point, used by the respawn sequence.
/// </summary>
public sealed class CutoutPopup : BasePopup
{
    public Image? cover;

    public void CutoutActivated(System.Numerics.Vector3 worldPosition, System.Numerics.Vector3 targetScale, bool blockUI, float duration, Action? onComplete)
    {
        SetBlocksRaycasts(blockUI);
        if (cover == null)
        {
            onComplete?.Invoke();
            return;
        }
        cover.Alpha = 0f;
        Engine.Tweening.TweenSettings.OnComplete(UiTweens.TweenAlpha(cover, 1f, duration), () => onComplete?.Invoke());
    }
}
