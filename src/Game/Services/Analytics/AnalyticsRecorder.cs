using System.Globalization;
using Engine;

namespace Game.Services;

public enum AnalyticsParameterKind { Text, Integer, Floating }

/// <summary>One typed analytics parameter, as the analytics back end receives it.</summary>
public readonly record struct AnalyticsParameter(string Name, AnalyticsParameterKind Kind, string TextValue, long IntegerValue, double FloatingValue)
{
    /// <summary>The analytics layer's standard parameter names.</summary>
    public const string ParameterValue = "value";
    public const string ParameterCurrency = "currency";

    public static AnalyticsParameter Text(string name, string value) => new(name, AnalyticsParameterKind.Text, value, 0, 0);
    public static AnalyticsParameter Integer(string name, long value) => new(name, AnalyticsParameterKind.Integer, "", value, 0);
    public static AnalyticsParameter Floating(string name, double value) => new(name, AnalyticsParameterKind.Floating, "", 0, value);

    public override string ToString() => Kind switch
    {
        AnalyticsParameterKind.Integer => Name + "=" + IntegerValue.ToString(CultureInfo.InvariantCulture),
        AnalyticsParameterKind.Floating => Name + "=" + FloatingValue.ToString("R", CultureInfo.InvariantCulture),
        _ => Name + "=\"" + TextValue + "\"",
    };
}

/// <summary>An analytics event as the back end received it.</summary>
public sealed record RecordedAnalyticsEvent(string Name, IReadOnlyList<AnalyticsParameter> Parameters)
{
    public AnalyticsParameter? Find(string name)
    {
        foreach (var p in Parameters)
            if (p.Name == name) return p;
        return null;
    }
}

/// <summary>What the analytics layer's dependency check reports.</summary>
public enum AnalyticsDependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailableUpdating, UnavailableOther }

/// <summary>The analytics layer's app instance, handed out once its dependencies are available.</summary>
public sealed record AnalyticsApp(string Name);

/// <summary>An ad-revenue record for the attribution back end.</summary>
public sealed record AttributionAdRevenue(string Source, double Revenue, string Currency, string Network, string Placement, string AdUnit);

/// <summary>One call the attribution back end received, in order: a token event or an ad-revenue record.</summary>
public sealed record AttributionCall(string? Token, AttributionAdRevenue? AdRevenue);

/// <summary>
/// The analytics and attribution back end of this build. No outside service is wired in: every event,
/// attribution token and ad-revenue record is kept in memory for the running engine (tests and the debug
/// tools read it) and written to the log, which is where a player or developer can read them.
/// </summary>
/// <remarks>
/// It behaves like the layer the game talks to: the dependency check is asynchronous and completes on a
/// later frame with the status set in <see cref="DependencyStatus"/> (available unless a test says
/// otherwise); collection is a recorded switch. Events logged before start-up finishes are kept, as a
/// real layer queues them.
/// </remarks>
public sealed class AnalyticsRecorder : IEngineModule
{
    private readonly List<RecordedAnalyticsEvent> events = new();
    private readonly List<AttributionCall> attributionCalls = new();
    private readonly List<bool> collectionSwitches = new();
    private EngineRuntime? runtime;

    public IReadOnlyList<RecordedAnalyticsEvent> Events => events;

    /// <summary>Every attribution call in order.</summary>
    public IReadOnlyList<AttributionCall> AttributionCalls => attributionCalls;

    /// <summary>The tokens of the attribution events, in order.</summary>
    public IReadOnlyList<string> AttributionEvents =>
        attributionCalls.Where(c => c.Token != null).Select(c => c.Token!).ToList();

    /// <summary>What the next dependency check reports (a setting of the stand-in).</summary>
    public AnalyticsDependencyStatus DependencyStatus { get; set; } = AnalyticsDependencyStatus.Available;

    /// <summary>Frames the dependency check takes before it completes (at least one).</summary>
    public int DependencyCheckFrames { get; set; } = 2;

    /// <summary>The default app instance.</summary>
    public AnalyticsApp DefaultApp { get; } = new("[DEFAULT]");

    public bool CollectionEnabled { get; private set; }

    /// <summary>Every value the collection switch was set to, in order.</summary>
    public IReadOnlyList<bool> CollectionSwitches => collectionSwitches;

    public void Attach(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>Checks the layer's dependencies; the task completes on the main thread a few frames later.</summary>
    public async Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync()
    {
        await GameTask.DelayFrames(Math.Max(1, DependencyCheckFrames));
        return DependencyStatus;
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        CollectionEnabled = enabled;
        collectionSwitches.Add(enabled);
        runtime?.Logger.Info("[Analytics] collection " + (enabled ? "on" : "off"));
    }

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        events.Add(new RecordedAnalyticsEvent(name, parameters));
        runtime?.Logger.Info("[Analytics] " + name + " [" + string.Join(", ", parameters) + "]");
    }

    public void TrackAttributionEvent(string token)
    {
        attributionCalls.Add(new AttributionCall(token, null));
        runtime?.Logger.Info("[Attribution] event " + token);
    }

    public void TrackAdRevenue(AttributionAdRevenue record)
    {
        attributionCalls.Add(new AttributionCall(null, record));
        runtime?.Logger.Info(string.Format(CultureInfo.InvariantCulture,
            "[Attribution] ad revenue {0} {1} from {2} (network {3}, placement {4}, unit {5})",
            record.Revenue, record.Currency, record.Source, record.Network, record.Placement, record.AdUnit));
    }

    public void Clear()
    {
        events.Clear();
        attributionCalls.Clear();
        collectionSwitches.Clear();
    }
}
