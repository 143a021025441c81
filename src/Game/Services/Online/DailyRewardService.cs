using System.Collections;
using System.Globalization;
using Engine;
using Engine.Web;
using Game.Framework;
using Newtonsoft.Json;
using IPAddress = System.Net.IPAddress;

namespace Game.Services;

/// <summary>The time service's reply; only <see cref="time"/> is read.</summary>
public sealed class TimeApiResponse
{
    public int year, month, day, hour, minute, yeasecondsr, milliSeconds;
    public string? dateTime, date, time, timeZone, dayOfWeek;
    public bool dstActive;

    public override string ToString() => JsonConvert.SerializeObject(this);
}

/// <summary>
/// Asks the time service for the current time given the device's public address, and tells whether a
/// daily reward could be claimed (the server time lies one whole day after the last reward). One request
/// at a time, abandoned after 10 s of game time; nothing in the game connects it yet, so it stays idle.
/// </summary>
/// <remarks>
/// The address must parse as an IP address and is escaped into the query, so a reply or a caller can never
/// change the request; the info line masks it. A reply that cannot be read ends the request through the
/// failure callback, so the service never sticks.
/// </remarks>
public sealed class DailyRewardService : ServiceScopeBase<DailyRewardService>
{
    public const string SAVE_KEY_PREFIX = "Daily_Reward_Data";
    public const float TimeoutSeconds = 10f;

    private Routine? requestRoutine;
    private ApplicationService? applicationService;

    public string TimeApiUrl => OnlineSettings.Current.timeServiceHost + "/api/time/current/ip?ipAddress=";

    public DateTime LastRewardTime
    {
        get => SaveService.GetData(SAVE_KEY_PREFIX + ".LastRewardTime", DateTime.MinValue);
        set => SaveService.SetData(SAVE_KEY_PREFIX + ".LastRewardTime", value);
    }

    public bool IsRequesting => requestRoutine is { IsRunning: true };

    /// <summary>The last result of <see cref="CanClaimDailyReward"/> from a server time (not used by the game yet).</summary>
    public bool? LastClaimTest { get; private set; }

    private ApplicationService? Application => applicationService ??= ServiceProvider.GetService<ApplicationService>();

    public override void Initialize() { }

    // Runs on destruction: the request goes with the service.
    public override void DeInitialize()
    {
        CancelRequest();
        base.DeInitialize();
        // Only the service found before: a lookup while the scenes are torn down would find nothing and say so.
        var monitor = applicationService ? applicationService!.InternetConnectionMonitor : null;
        if (monitor) monitor!.onChangeConnectionState -= CheckDailyRewards;
    }

    public void CheckDailyRewards(InternetConnectionState connectionState, string? ip)
    {
        if (connectionState != InternetConnectionState.Connected || IsRequesting) return;
        requestRoutine = StartRoutine(GetServerTimeCoroutine(ip ?? "", CallbackServerTime));
    }

    public void CallbackServerTime(DateTime? time)
    {
        if (time is { } t) LastClaimTest = CanClaimDailyReward(t);
    }

    public bool CanClaimDailyReward(DateTime serverTime) => (int)(serverTime - LastRewardTime).TotalDays == 1;

    public void CancelRequest()
    {
        if (requestRoutine == null) return;
        StopRoutine(requestRoutine);
        requestRoutine = null;
    }

    /// <summary>The address with the last part hidden, for the log.</summary>
    public static string Mask(string ip)
    {
        var cut = Math.Max(ip.LastIndexOf('.'), ip.LastIndexOf(':'));
        return cut > 0 ? ip[..(cut + 1)] + "*" : "*";
    }

    private IEnumerator GetServerTimeCoroutine(string ip, Action<DateTime?> callback)
    {
        if (!IPAddress.TryParse(ip, out _))
        {
            Log.Warning("[DailyRewardService] '" + ip.Replace('\n', ' ') + "' is not an IP address: no time request sent.");
            callback(null);
            yield break;
        }
        var address = TimeApiUrl + Uri.EscapeDataString(ip);
        Log.Info(TimeApiUrl + Mask(ip));
        var request = WebRequest.Get(address);
        Log.Info("DailyRewardService Sending request...");
        request.Send();
        var start = Time.GameTime;
        while (true)
        {
            if (request.IsDone)
            {
                requestRoutine = null;
                if (request.Result == WebRequestResult.Success)
                {
                    Log.Info("DailyRewardService Request successful.");
                    var time = ReadTime(request.Text);
                    request.Dispose();
                    callback(time);
                }
                else
                {
                    Log.Error("DailyRewardService DATE TIME RESPONSE ERROR: " + request.Error);
                    request.Dispose();
                    callback(null);
                }
                yield break;
            }
            if (Time.GameTime - start >= TimeoutSeconds)
            {
                Log.Error("DailyRewardService Request timed out.");
                callback(null);
                request.Dispose();
                requestRoutine = null;
                yield break;
            }
            yield return null;
        }
    }

    private static DateTime? ReadTime(string body)
    {
        try
        {
            var reply = JsonConvert.DeserializeObject<TimeApiResponse>(body);
            if (reply == null) throw new JsonException("empty reply");
            Log.Info(reply.ToString());
            if (reply.time != null && DateTime.TryParse(reply.time, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t))
                return t;
            Log.Warning("[DailyRewardService] The time reply has no readable time.");
        }
        catch (JsonException e)
        {
            Log.Warning("[DailyRewardService] The time reply cannot be read: " + e.Message);
        }
        return null;
    }
}
