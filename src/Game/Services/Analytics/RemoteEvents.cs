using System.Globalization;
using Game.Framework;

namespace Game.Services;

/// <summary>
/// An analytics event: a fixed name, parameters in the order the constructor adds them, and an
/// optional attribution token. Build one and send it at once.
/// </summary>
public abstract class RemoteEventBase
{
    protected readonly OrderedDictionary<string, object> parameters = new(StringComparer.Ordinal);

    public abstract string eventName { get; }

    /// <summary>The attribution token of this event; nothing means no attribution event is made.</summary>
    public virtual string? AttributionKey => null;

    /// <summary>Hands the event to the <see cref="RemoteEventService"/>.</summary>
    public virtual void SendEvent()
    {
        var service = ServiceProvider.GetService<RemoteEventService>();
        if (service == null)
        {
            Engine.Log.Warning("[RemoteEvent] No RemoteEventService: " + eventName + " was not sent.");
            return;
        }
        service.SendEvent(this);
    }

    public virtual string GetEventName() => eventName;

    public virtual IReadOnlyDictionary<string, object> GetParameters() => parameters;

    protected static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>"Session_start": sent at every start with the activity day.</summary>
public sealed class RemoteEventSessionStart : RemoteEventBase
{
    public RemoteEventSessionStart(string activity_day)
    {
        parameters.Add("activity_day", activity_day);
    }

    public override string eventName => "Session_start";
}

/// <summary>"Upgrade": sent after each stat upgrade.</summary>
public sealed class RemoteEventUpgrade : RemoteEventBase
{
    public RemoteEventUpgrade(string upgrade_name, string upgrade_level, string activity_day, string playtime_bucket)
    {
        parameters.Add("upgrade_name", upgrade_name);
        parameters.Add("upgrade_level", upgrade_level);
        parameters.Add("activity_day", activity_day);
        parameters.Add("playtime_bucket", playtime_bucket);
    }

    public override string eventName => "Upgrade";
}

/// <summary>"Button_Click": a tap on a button worth counting, by its name.</summary>
public sealed class RemoteEventButtonClick : RemoteEventBase
{
    public RemoteEventButtonClick(string button_name)
    {
        parameters.Add("button_name", button_name);
    }

    public override string eventName => "Button_Click";
}

/// <summary>"SnapShotEvent": the player's progress, once per minute of foreground playtime.</summary>
public sealed class RemoteEventSnapShot : RemoteEventBase
{
    public RemoteEventSnapShot(int[] layerDigPercents, int overheat_count, string activity_day, int total_collected_money,
        int current_money, int upgradable_stat_count, string playtime_bucket)
    {
        for (var i = 0; i < layerDigPercents.Length; i++)
            parameters.Add(string.Format(CultureInfo.InvariantCulture, "layer_{0}_dig_percent", i), layerDigPercents[i]);
        parameters.Add("overheat_count", overheat_count);
        parameters.Add("activity_day", activity_day);
        parameters.Add("total_collected_money", total_collected_money);
        parameters.Add("current_money", current_money);
        parameters.Add("upgradable_stat_count", upgradable_stat_count);
        parameters.Add("playtime_bucket", playtime_bucket);
    }

    public override string eventName => "SnapShotEvent";
}

/// <summary>What the ad mediation reports with a paid ad: its network, revenue in US dollars, placement and ad unit.</summary>
public sealed record AdInfo(string NetworkName, double Revenue, string Placement, string AdUnitIdentifier);

/// <summary>
/// "Ad_Revenue": the revenue of one shown ad. Building it already reports the revenue record to the
/// attribution back end; sending it adds the ad-impression token event, so one ad makes two
/// attribution calls in that order.
/// </summary>
public sealed class RemoteEventAdRevenue : RemoteEventBase
{
    public const string Currency = "USD";

    public RemoteEventAdRevenue(AdInfo adInfo, string ad_type, string level_name, int activity_day)
    {
        parameters.Add("network_name", adInfo.NetworkName);
        parameters.Add("revenue", adInfo.Revenue);
        parameters.Add(AnalyticsParameter.ParameterValue, adInfo.Revenue);
        parameters.Add(AnalyticsParameter.ParameterCurrency, Currency);
        parameters.Add("ad_type", ad_type);
        parameters.Add("level_name", level_name);
        parameters.Add("activity_day", activity_day);

        var runtime = Engine.EngineRuntime.Current;
        runtime?.GetModule<AnalyticsRecorder>().TrackAdRevenue(new AttributionAdRevenue(
            AnalyticsSettings.Current.adRevenueSource, adInfo.Revenue, Currency,
            adInfo.NetworkName, adInfo.Placement, adInfo.AdUnitIdentifier));
    }

    public override string eventName => "Ad_Revenue";

    public override string? AttributionKey => AttributionEventKey.AdImpression;
}
