using System.Globalization;
using System.Text;
using Engine;
using Game.Framework;

namespace Game.Services;

/// <summary>The single sink of analytics events: logs each one and hands it to the analytics back end.</summary>
public sealed class RemoteEventService : ServiceScopeBase<RemoteEventService>
{
    /// <summary>Where events go. Until the analytics SDK is wired in, the engine's recording back end.</summary>
    private static AnalyticsRecorder Backend => EngineRuntime.Require().GetModule<AnalyticsRecorder>();

    public void SendEvent(RemoteEventBase remoteEvent)
    {
        if (remoteEvent == null) return;
        var parameters = remoteEvent.GetParameters();
        var text = new StringBuilder();
        foreach (var (name, value) in parameters)
            text.Append(string.Format(CultureInfo.InvariantCulture, "({0}:{1}) ", name, value));
        Log.Info("<color=green>[REMOTE_EVENT][CUSTOM_EVENT] " + remoteEvent.GetEventName() + ": " + text + "</color>");

        var backend = Backend;
        backend.LogEvent(remoteEvent.GetEventName(), ConvertParameter(parameters));
        Log.Info("SENDING EVENT");

        var token = remoteEvent.AttributionKey;
        if (!string.IsNullOrEmpty(token)) backend.TrackAttributionEvent(token);
    }

    /// <summary>One typed parameter per entry, in order: floats and doubles as floating, integers as integer, the rest as text.</summary>
    public static AnalyticsParameter[] ConvertParameter(IReadOnlyDictionary<string, object> parameters)
    {
        var result = new AnalyticsParameter[parameters.Count];
        var i = 0;
        foreach (var (name, value) in parameters)
        {
            result[i++] = value switch
            {
                float f => AnalyticsParameter.Floating(name, f),
                double d => AnalyticsParameter.Floating(name, d),
                long l => AnalyticsParameter.Integer(name, l),
                int n => AnalyticsParameter.Integer(name, n),
                string s => AnalyticsParameter.Text(name, s),
                _ => AnalyticsParameter.Text(name, TextOf(value)),
            };
        }
        return result;
    }

    /// <summary>Name to the value's text form (absent values become empty; a later name wins).</summary>
    public static Dictionary<string, string> ConvertToStringDictionary(IReadOnlyDictionary<string, object?> parameters)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in parameters) result[name] = TextOf(value);
        return result;
    }

    private static string TextOf(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
}
