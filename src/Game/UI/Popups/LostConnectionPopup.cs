using Engine;
using Engine.UI;
using Game.Framework;
using Game.Services;

namespace Game.UI;

/// <summary>
/// The rewarded-ad retry popup: its retry button asks the mediation for a rewarded ad, and the popup
/// closes on the first rewarded-ad load after it opened, whoever asked for that ad.
/// </summary>
public sealed class LostConnectionPopup : BasePopup
{
    public Button? retryButton;

    private AdsService? adsService;

    private AdsService? AdsService => adsService ??= ServiceProvider.GetService<AdsService>();

    public override void Initialize() { }

    public override void PreOpen()
    {
        Log.Info("LOST CONNECTION POPUP OPENED");
        retryButton?.OnClick.AddListener(ClickRetryButton);
        if (AdsService is { } ads) ads.OnRewardedAdLoaded += AdLoadSuccess;
    }

    public void ClickRetryButton() => AdsService?.LoadAddExternal();

    public void AdLoadSuccess() => Close();

    public override void PostClose()
    {
        base.PostClose();
        retryButton?.OnClick.RemoveListener(ClickRetryButton);
        if (AdsService is { } ads) ads.OnRewardedAdLoaded -= AdLoadSuccess;
    }
}
