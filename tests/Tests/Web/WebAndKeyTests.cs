/*
 * Tests web requests, forced reachability and key state on an empty scene. Web replies arrive on
 * other threads in real time, while their results show up as frames are stepped, so these tests
 * alternate frames with short sleeps through RealUntil. The key test needs no waiting, since its
 * input is fed in directly and each step moves the state on by one frame.
 */
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.Web;
using Tests.Core;

namespace Tests.Web;

public class WebAndKeyTests
{
    /// <summary>Steps frames while real time passes (the reply comes from another thread), up to 10 s.</summary>
    internal static bool RealUntil(HeadlessHost host, Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Step();
            if (host.Get(condition)) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>
    /// Sends a request and returns it finished, whether it succeeded or failed; the caller judges
    /// the result.
    /// </summary>
    private static WebRequest Run(HeadlessHost host, string url)
    {
        var request = host.Get(() => { var r = WebRequest.Get(url); r.Send(); return r; });
        Assert.True(RealUntil(host, () => request.IsDone), "the request never finished");
        return request;
    }

    [Fact]
    public void A_request_finishes_on_the_main_thread_with_its_body_or_a_failure()
    {
        using var server = new LoopbackServer(path => path.StartsWith("/fail", StringComparison.Ordinal) ? (500, "nope") : (200, "{\"ip\":\"203.0.113.7\"}"));
        using var host = TestScenes.Empty();

        var ok = host.Get(() => { var r = WebRequest.Get(server.BaseUrl + "/ok?format=json"); r.Send(); return r; });
        Assert.False(ok.IsDone); // never inside the call
        Assert.True(RealUntil(host, () => ok.IsDone));
        Assert.Equal(WebRequestResult.Success, ok.Result);
        Assert.Equal("{\"ip\":\"203.0.113.7\"}", ok.Text);

        // A 500 reply is a protocol error with its code kept, because a response did arrive.
        var failed = Run(host, server.BaseUrl + "/fail");
        Assert.Equal(WebRequestResult.ProtocolError, failed.Result);
        Assert.Equal(500, failed.ResponseCode);

        // Here no response arrives at all, so the result is a connection error with a message.
        var refused = Run(host, "http://127.0.0.1:" + LoopbackServer.ClosedPort() + "/");
        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        Assert.NotEmpty(refused.Error);
        // The refused request went to another port, so this server lists just two targets, in the
        // order sent.
        Assert.Equal(new[] { "/ok?format=json", "/fail" }, server.Requests);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/relative/path")]
    public void Only_http_and_https_addresses_are_sent(string url)
    {
        using var host = TestScenes.Empty();
        var request = host.Get(() => { var r = WebRequest.Get(url); r.Send(); return r; });
        // No frame has run: an address of this kind fails inside Send, unlike an http request,
        // which is still pending when Send returns.
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }

    [Fact]
    public void An_abandoned_request_fails_at_once_and_a_late_reply_changes_nothing()
    {
        using var server = new LoopbackServer(_ => null); // hangs
        using var host = TestScenes.Empty();
        var request = host.Get(() => { var r = WebRequest.Get(server.BaseUrl + "/hang"); r.Send(); return r; });
        host.Frames(5);
        // With no answer from the server the request stays pending, so the finish seen below comes
        // from Dispose alone.
        Assert.False(request.IsDone);
        host.Do(request.Dispose);
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // These frames give a late completion the chance to overwrite the outcome; the abort
        // message must survive.
        host.Frames(5);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void A_forced_reachability_wins_over_the_interfaces()
    {
        using var host = TestScenes.Empty();
        host.Runtime.GetModule<Reachability>().Forced = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, host.Get(() => Application.InternetReachability));
        // A second forced value shows that the answer follows the setting and is not kept from the
        // first read.
        host.Runtime.GetModule<Reachability>().Forced = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, host.Get(() => Application.InternetReachability));
    }

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_is_down_in_one_and_up_in_the_next()
    {
        using var host = TestScenes.Empty();
        // Press and release are both queued before any frame. They are spread over frames: the
        // first step shows down and held, the second shows up and no longer held, and the third
        // shows neither.
        host.PressKey(Key.F1);
        host.Step();
        Assert.True(host.Get(() => Keyboard.GetKeyDown(Key.F1)));
        Assert.True(host.Get(() => Keyboard.GetKey(Key.F1)));
        host.Step();
        Assert.True(host.Get(() => Keyboard.GetKeyUp(Key.F1)));
        Assert.False(host.Get(() => Keyboard.GetKey(Key.F1)));
        host.Step();
        Assert.False(host.Get(() => Keyboard.GetKeyUp(Key.F1) || Keyboard.GetKeyDown(Key.F1)));
    }
}
