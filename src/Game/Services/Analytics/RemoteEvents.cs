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
