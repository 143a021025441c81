using System.Globalization;
using Engine;

namespace Game.Services;

public enum AnalyticsParameterKind { Text, Integer, Floating }

/// <summary>One typed analytics parameter, as the analytics back end receives it.</summary>
public readonly record struct AnalyticsParameter(string Name, AnalyticsParameterKind Kind, string TextValue, long IntegerValue, double FloatingValue)
{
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

/// <summary>
/// The analytics back end of this build: no SDK is wired in, so every event and attribution token is
/// kept in memory for the running engine (tests and the debug tools read it) and written to the log.
/// </summary>
public sealed class AnalyticsRecorder : IEngineModule
{
    private readonly List<RecordedAnalyticsEvent> events = new();
    private readonly List<string> attributionEvents = new();
    private EngineRuntime? runtime;

    public IReadOnlyList<RecordedAnalyticsEvent> Events => events;
    public IReadOnlyList<string> AttributionEvents => attributionEvents;

    public void Attach(EngineRuntime runtime) => this.runtime = runtime;

    public void LogEvent(string name, AnalyticsParameter[] parameters)
    {
        events.Add(new RecordedAnalyticsEvent(name, parameters));
        runtime?.Logger.Info("[Analytics] " + name + " [" + string.Join(", ", parameters) + "]");
    }

    public void TrackAttributionEvent(string token)
    {
        attributionEvents.Add(token);
        runtime?.Logger.Info("[Attribution] event " + token);
    }

    public void Clear()
    {
        events.Clear();
        attributionEvents.Clear();
    }
}
