using System.Net.Http;

namespace Engine.Web;

public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError }

/// <summary>
/// One HTTP GET. <see cref="Send"/> starts it; it finishes on the main thread at a frame boundary (never
/// inside the call), after which <see cref="IsDone"/>, <see cref="Result"/>, <see cref="Error"/> and
/// <see cref="Text"/> hold the outcome. Only absolute http and https addresses are sent: anything else
/// fails at once. A reply outside 2xx, a refused or broken connection and an abandoned request all fail.
/// </summary>
/// <remarks>
/// Every request goes through one shared <see cref="HttpClient"/> (it is built for reuse; one per request
/// would exhaust sockets). Callers keep their own time-outs in game time; the client's own limit is only a
/// backstop so nothing waits forever.
/// </remarks>
public sealed class WebRequest : IDisposable
{
    private static readonly Lazy<HttpClient> SharedClient = new(() => new HttpClient { Timeout = TimeSpan.FromSeconds(60) });

    private readonly CancellationTokenSource _cancel = new();
    private bool _sent;

    private WebRequest(string url) => Url = url ?? "";

    public static WebRequest Get(string url) => new(url);

    public string Url { get; }
    public bool IsDone { get; private set; }
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    public string Error { get; private set; } = "";
    public string Text { get; private set; } = "";
    public long ResponseCode { get; private set; }

    /// <summary>Whether <paramref name="url"/> is an absolute http or https address.</summary>
    public static bool IsSupportedUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Starts the request. A second call does nothing.</summary>
    public void Send()
    {
        if (_sent) return;
        _sent = true;
        if (!IsSupportedUrl(Url))
        {
            Finish(WebRequestResult.ConnectionError, "Unsupported address (only http and https are sent): '" + Url + "'", "", 0);
            return;
        }
        var context = EngineRuntime.Require().Sync;
        var token = _cancel.Token;
        Task.Run(async () =>
        {
            WebRequestResult result;
            string error = "", text = "";
            long code = 0;
            try
            {
                using var response = await SharedClient.Value.GetAsync(Url, token).ConfigureAwait(false);
                code = (long)response.StatusCode;
                text = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
                if (response.IsSuccessStatusCode) result = WebRequestResult.Success;
                else
                {
                    result = WebRequestResult.ProtocolError;
                    error = "HTTP/1.1 " + code + " " + response.ReasonPhrase;
                }
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                result = WebRequestResult.ConnectionError;
                error = "Request aborted";
            }
            catch (Exception e)
            {
                result = WebRequestResult.ConnectionError;
                error = e is TaskCanceledException ? "Request timed out" : (e.InnerException?.Message ?? e.Message);
            }
            context.Post(_ => { if (!IsDone) Finish(result, error, text, code); }, null);
        }, CancellationToken.None);
    }

    /// <summary>Abandons the request: it fails at once and its reply, if any comes, is ignored.</summary>
    public void Abort()
    {
        if (IsDone) return;
        _cancel.Cancel();
        Finish(WebRequestResult.ConnectionError, "Request aborted", "", 0);
    }

    /// <summary>Releases the request, abandoning it when it is still running.</summary>
    public void Dispose()
    {
        Abort();
        _cancel.Dispose();
    }

    private void Finish(WebRequestResult result, string error, string text, long code)
    {
        Result = result;
        Error = error;
        Text = text;
        ResponseCode = code;
        IsDone = true;
    }
}
