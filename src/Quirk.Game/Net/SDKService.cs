using System.Globalization;
using Quirk.Game.App;
using Quirk.Game.Platform;
using Quirk.Game.SDKFramework;

namespace Quirk.Game.Net;

/// <summary>
/// The game server's client: registers the device once and keeps the id the server issues, logs in
/// as a guest or through a platform account, uploads and reads rankings, asks for the server time.
/// Answers are handled and callbacks called on the main thread. Registration and guest login retry
/// failed requests through a queue drained every 1.5 seconds, with one counter for both.
/// </summary>
public sealed class SDKService : Singleton<SDKService>
{
    public const string UdidKey = "_KELVO_UDID_";
    private const float DrainInterval = 1.5f;
    private const int PostLimitMs = 10000;

    public string _kelvoAccount = "";
    public string _kelvoHeadUrl = "";
    public string _kelvoNikename = "";
    /// <summary>
    /// Empty until a stored id is loaded or a registration succeeds; both logins send it as it
    /// stands.
    /// </summary>
    internal string _kelvoUdid = "";
    internal int _TimeOutCount;
    internal float TimeDelta;
    private string _uniqueIdentifier1 = "";
    private string _uniqueIdentifier2 = "";
    private string _uniqueIdentifier3 = "";
    private string _deviceName = "默认";
    internal Queue<Action> serviceQueue = new();

    protected override void Awake()
    {
        serviceQueue = new Queue<Action>();
        _TimeOutCount = 0;
        // One device identifier fills all three values, which registerMobile sends as "imei",
        // "androidId" and "address".
        _uniqueIdentifier1 = _uniqueIdentifier2 = _uniqueIdentifier3 = SystemInfo.DeviceUniqueIdentifier;
        _deviceName = SystemInfo.DeviceName;
    }

    /// <summary>
    /// Draining only starts requests. Their failures come back through UFThreadLoom in a later
    /// update, so a retry cannot refill the queue while the loop is emptying it.
    /// </summary>
    protected override void Update()
    {
        TimeDelta += Time.DeltaTime;
        if (TimeDelta <= DrainInterval) return;
        TimeDelta = 0f;
        while (serviceQueue.Count > 0) serviceQueue.Dequeue()();
    }

    /// <summary>Makes sure a device id exists: the stored one (called back at once) or a new registration.</summary>
    public void startRegister(Action<bool, string>? back)
    {
        var stored = Prefs.GetString(UdidKey, "");
        // An empty string means no id, which is also what loginWithGuest stores when the server
        // refuses the id with code 2000.
        if (stored.Length == 0)
        {
            registerMobile(back);
            return;
        }
        _kelvoUdid = stored;
        back?.Invoke(true, stored);
    }

    public void registerMobile(Action<bool, string>? back)
    {
        var url = ParamsDefine.KELVOSERVER_URL_REGISTER;
        Log.Plain("Kelvosdk:注册手机=>" + url);
        var p = new Dictionary<string, string>
        {
            ["imei"] = _uniqueIdentifier1,
            ["androidId"] = _uniqueIdentifier2,
            ["address"] = _uniqueIdentifier3,
            ["mobileType"] = "android",
            ["gameCode"] = SDKData.APP_ID,
        };
        HttpUtils.AsyncHttoPost(url, p, PostLimitMs, (ok, text) => OnMainThread(text, reply =>
        {
            if (!ok)
            {
                Retry(11, "Kelvosdk:注册手机网络异常", () => registerMobile(back), back);
                return;
            }
            if (Succeeded("注册手机", reply, "kelvoUdid", back) is not { } answer) return;
            _kelvoUdid = answer.ContentMember("kelvoUdid")!;
            Prefs.SetString(UdidKey, _kelvoUdid);
            Prefs.Save();
            back?.Invoke(true, _kelvoUdid);
        }));
    }

    public void loginWithGuest(Action<bool, string>? back)
    {
        var url = ParamsDefine.KELVOSERVER_URL_LOGIN;
        Log.Plain("Kelvosdk:游客登录=>" + url);
        var p = new Dictionary<string, string>
        {
            ["kelvoUdid"] = _kelvoUdid,
            ["platformType"] = "guest",
            ["nikename"] = _deviceName,
            ["mobileType"] = "android",
            ["gameCode"] = SDKData.APP_ID,
        };
        HttpUtils.AsyncHttoPost(url, p, PostLimitMs, (ok, text) => OnMainThread(text, reply =>
        {
            if (!ok)
            {
                Retry(6, "Kelvosdk:游客登录网络异常", () => loginWithGuest(back), back);
                return;
            }
            var answer = Succeeded("游客登录", reply, "kelvoAccount", back, refused =>
            {
                // The server does not know this device id: the next start registers anew.
                if (refused.Code != "2000") return;
                Prefs.SetString(UdidKey, "");
                Prefs.Save();
            });
            if (answer is null) return;
            _kelvoAccount = answer.ContentMember("kelvoAccount")!;
            _kelvoNikename = answer.ContentMember("nikename") ?? "";
            back?.Invoke(true, "");
        }));
    }

    public void loginWithPlatform(string platform, string userId, string name, string head, Action<bool, string>? back)
    {
        var url = ParamsDefine.KELVOSERVER_URL_LOGIN;
        Log.Plain("Kelvosdk:平台登录=>" + url);
        var p = new Dictionary<string, string>
        {
            ["kelvoUdid"] = _kelvoUdid,
            ["platformType"] = platform,
            ["platformAccount"] = userId,
            ["nikename"] = name,
            ["head"] = head,
            ["mobileType"] = "android",
            ["gameCode"] = SDKData.APP_ID,
        };
        HttpUtils.AsyncHttoPost(url, p, text => OnMainThread(text, reply =>
        {
            if (Succeeded("平台登录", reply, "kelvoAccount", back) is not { } answer) return;
            _kelvoAccount = answer.ContentMember("kelvoAccount")!;
            _kelvoNikename = answer.ContentMember("nikename") ?? "";
            _kelvoHeadUrl = answer.ContentMember("head") ?? "";
            back?.Invoke(true, "");
        }));
    }

    public void getServerTime(Action<bool, string>? back)
    {
        HttpUtils.AsyncHttpGet(ParamsDefine.KELVOSERVERTIME_URL, null, text => OnMainThread(text, reply =>
        {
            Log.Plain("获取服务器时间：" + reply.Logged);
            var answer = reply.Answer;
            if (answer is null || (answer.Succeeded && answer.Content is null))
                back?.Invoke(false, "获取服务器:json字符为空");
            else if (answer.Succeeded)
                back?.Invoke(true, answer.Content!);
            else
                back?.Invoke(false, answer.Msg);
        }));
    }

    public void uploadRankInfo(string name, int headID, float score, string rankName)
    {
        if (_kelvoAccount.Length == 0)
        {
            Log.Error("登录不成功，account不存在");
            return;
        }
        var url = ParamsDefine.KELVOSERVER_URL_UPLOADRANK;
        Log.Plain("Kelvosdk:上传排行信息=>" + url);
        var p = new Dictionary<string, string>
        {
            ["kelvoUdid"] = _kelvoAccount,
            ["userHead"] = headID.ToString(CultureInfo.InvariantCulture),
            ["userName"] = name,
            ["rankName"] = rankName,
            ["userScore"] = ScoreText(score),
            ["mobileType"] = "android",
            ["gameCode"] = SDKData.APP_ID,
        };
        HttpUtils.AsyncHttoPost(url, p, text => OnMainThread(text, reply =>
        {
            if (Succeeded("上传排行信息", reply, null, null) is not null) Log.Plain("Kelvosdk:上传排行信息成功");
        }));
    }

    public void TodayRank(Action<bool, string>? back, string rankName)
        => ReadRank(back, rankName, ParamsDefine.KELVOSERVER_URL_TODAYRANK, "获取当日排行");

    public void TotalRank(Action<bool, string>? back, string rankName)
        => ReadRank(back, rankName, ParamsDefine.KELVOSERVER_URL_TOTALRANK, "获取总排行");

    public void AddGame()
    {
        var url = ParamsDefine.KELVOSERVER_URL_GAME;
        Log.Plain("Kelvosdk:注册游戏=>" + url);
        var settings = NetSettings.Current;
        var p = new Dictionary<string, string>
        {
            ["platformId"] = settings.StoreId,
            ["platformUrl"] = settings.StoreUrl,
            ["platformVersion"] = "1.0",
            ["name"] = settings.GameName,
            ["mobileType"] = "android",
        };
        HttpUtils.AsyncHttoPost(url, p, PostLimitMs, (_, text) => OnMainThread(text, reply => Log.Plain("Kelvosdk:注册游戏<=" + reply.Logged)));
    }

    /// <summary>The score as the float's general decimal form: up to 7 significant digits, never an exponent for a finite score.</summary>
    internal static string ScoreText(float score)
    {
        // Converting NaN, an infinity or a value beyond decimal's range (about 7.9e28) would
        // throw, so those are formatted as floats. In range, 16777216 becomes "16777220", where G7
        // alone would give "1.677722E+07".
        if (!float.IsFinite(score) || MathF.Abs(score) >= 7.9e28f) return score.ToString("G7", CultureInfo.InvariantCulture);
        // The conversion keeps 7 significant digits, and a decimal never prints an exponent.
        return ((decimal)score).ToString(CultureInfo.InvariantCulture);
    }

    private void ReadRank(Action<bool, string>? back, string rankName, string url, string what)
    {
        if (_kelvoAccount.Length == 0)
        {
            Log.Error("登录不成功，account不存在");
            return;
        }
        var p = new Dictionary<string, string>
        {
            ["kelvoUdid"] = _kelvoAccount,
            ["rankName"] = rankName,
            ["mobileType"] = "android",
            ["gameCode"] = SDKData.APP_ID,
        };
        Log.Plain($"Kelvosdk:{what}=>" + IdMask.Mask(url + "?" + HttpUtils.GetDicStringFormat(p)));
        HttpUtils.AsyncHttpGet(url, p, text => OnMainThread(text, reply =>
        {
            if (Succeeded(what, reply, null, back) is not null) back?.Invoke(true, reply.Text);
        }));
    }

    /// <summary>
    /// Logs the answer of a request of this name and returns it when it succeeded (and has the
    /// content member named). Otherwise logs why and calls back the failure: the "json字符解析异常"
    /// text for an answer that cannot be read, or the server's "msg" (after <paramref name="refused"/>).
    /// </summary>
    private static ServerAnswer? Succeeded(string what, ServerReply reply, string? member, Action<bool, string>? back, Action<ServerAnswer>? refused = null)
    {
        Log.Plain($"Kelvosdk:{what}<=" + reply.Logged);
        var answer = reply.Answer;
        if (answer is null || (answer.Succeeded && member is not null && string.IsNullOrEmpty(answer.ContentMember(member))))
        {
            Log.Error($"Kelvosdk:{what}转换Json格式失败:" + reply.Logged);
            back?.Invoke(false, $"Kelvosdk:{what}json字符解析异常");
            return null;
        }
        if (answer.Succeeded) return answer;
        refused?.Invoke(answer);
        Log.Plain($"Kelvosdk:{what}－ " + answer.Msg);
        back?.Invoke(false, answer.Msg);
        return null;
    }

    /// <summary>Reads the answer on the request's thread, then runs <paramref name="then"/> with it on the main thread.</summary>
    private static void OnMainThread(string text, Action<ServerReply> then)
    {
        var reply = ServerReply.Of(text);
        UFThreadLoom.QueueOnMainThread(() => then(reply));
    }

    // A failed request is sent again at the next drain, until the shared counter reaches the limit.
    private void Retry(int limit, string gaveUp, Action again, Action<bool, string>? back)
    {
        // With limit 6 and the counter at 0, six failures are queued again and the seventh gives
        // up and resets the counter. Failures of the other request type use up the same allowance.
        if (_TimeOutCount >= limit)
        {
            _TimeOutCount = 0;
            back?.Invoke(false, gaveUp);
            return;
        }
        _TimeOutCount++;
        // Queued instead of called at once, so attempts are spaced by the drain interval.
        serviceQueue.Enqueue(again);
    }
}
