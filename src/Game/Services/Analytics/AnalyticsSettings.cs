using Game.Framework;

namespace Game.Services;

/// <summary>
/// The analytics and attribution account settings: the attribution token of the ad-impression revenue
/// event and the source id under which ad revenue reported by the ad mediation is tracked.
/// </summary>
public sealed class AnalyticsSettings : DataAsset
{
    public const string AssetName = "AnalyticsSettings";

    /// <summary>Six lowercase letters and digits, issued by the attribution service for the app.</summary>
    public string adImpressionToken = "q4mz7r";

    /// <summary>The attribution source id for revenue the ad mediation reports.</summary>
    public string adRevenueSource = "ad_mediation";

    /// <summary>The loaded settings, or the shipped defaults when none are registered.</summary>
    public static AnalyticsSettings Current => Load<AnalyticsSettings>(AssetName) ?? new AnalyticsSettings();
}

/// <summary>The attribution event tokens the game sends.</summary>
public static class AttributionEventKey
{
    /// <summary>The token of the ad-impression revenue event (configuration of the attribution account).</summary>
    public static string AdImpression => AnalyticsSettings.Current.adImpressionToken;
}
