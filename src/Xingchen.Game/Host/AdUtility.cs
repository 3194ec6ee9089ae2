using System.Globalization;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Validation;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;

namespace Xingchen.Game.Host;

/// <summary>
/// Every call into the host: advertisements, rewards, account queries, analytics, and the generic call
/// forms other screens use for host operations without a wrapper of their own.
/// </summary>
public static class AdUtility
{
    /// <summary>The bridge switch: off, nothing is sent and queries answer their defaults.</summary>
    public static bool isAd = true;

    static AdUtility() => WorldStatics.Register(typeof(AdUtility), () => isAd = true);

    /// <summary>Pictures from outside larger than this on either side are refused.</summary>
    public const int MaxPictureSide = OutsidePicture.MaxSide;

    private static readonly ILogger Log = GameLog.For("AdUtility");
    private static readonly object[] NoArgs = Array.Empty<object>();

    // ---------- generic forms ----------

    public static void Universal(string methoName, object[] param)
    {
        if (isAd)
        {
            AndriodMessage(methoName, param);
        }
    }

    public static void Universal(string methoName, string param)
    {
        if (isAd)
        {
            AndriodMessage(methoName, param);
        }
    }

    public static void Universal(string methoName)
    {
        if (isAd)
        {
            AndriodMessage(methoName);
        }
    }

    private static void AndriodMessage(string methoName, object[] param)
    {
        FrameProbe.Enter(methoName);
        HostBridgeRegistry.Resolve()?.Command(methoName, param);
        FrameProbe.Leave();
    }

    private static void AndriodMessage(string methoName, string param)
    {
        if (isAd)
        {
            AndriodMessage(methoName, new object[] { param });
        }
    }

    private static void AndriodMessage(string methoName)
    {
        if (isAd)
        {
            AndriodMessage(methoName, NoArgs);
        }
    }

    /// <summary>A query answering bool, int, long or string; the default when the switch is off.</summary>
    public static TResult? GetAndiordMsg<TResult>(string methoName, object[] p)
    {
        if (!isAd)
        {
            return default;
        }
        // A query constructs its bridge instance afresh, as the host class expects.
        FrameProbe.Enter(methoName);
        var answer = HostBridgeRegistry.Resolve()?.Query(methoName, p);
        FrameProbe.Leave();
        return Convert<TResult>(methoName, answer);
    }

    public static TResult? GetAndiordMsg<TResult>(string methoName, string param) => GetAndiordMsg<TResult>(methoName, new object[] { param });

    public static TResult? GetAndiordMsg<TResult>(string methoName) => GetAndiordMsg<TResult>(methoName, NoArgs);

    private static TResult? Convert<TResult>(string method, object? answer)
    {
        switch (answer)
        {
            case null:
                return default;
            case TResult t:
                return t;
            case int i when typeof(TResult) == typeof(long):
                return (TResult)(object)(long)i;
            default:
                // The host broke its contract: the caller carries on with the default answer.
                Log.LogWarning("Host answered {Method} with {Type}, not {Expected}; using the default", method, answer.GetType().Name, typeof(TResult).Name);
                return default;
        }
    }

    /// <summary>A text answer read as a whole number in [min, max]; anything else logs and answers the fallback.</summary>
    private static long WholeAnswer(string method, long min, long max, long fallback)
    {
        var text = GetAndiordMsg<string>(method);
        if (Outside.TryWhole(text, min, max, out var v))
        {
            return v;
        }
        if (!string.IsNullOrEmpty(text))
        {
            Log.LogWarning("Host answered {Method} with \"{Text}\", not a whole number in range; using {Fallback}", method, Outside.ForLog(text), fallback);
        }
        return fallback;
    }

    // ---------- queries ----------

    public static bool IsAd() => isAd;

    public static bool IsGainReward(string code, string param) => isAd;

    public static int GetSceneHight() => GetAndiordMsg<int>(HostProtocol.Query.GetScreenHeight);

    public static bool IsIBU() => GetAndiordMsg<bool>(HostProtocol.Query.IsIbu);

    public static bool JoinQQGroup() => GetAndiordMsg<bool>(HostProtocol.Query.JoinQQGroup, GameListener.qqGroupKey);

    public static string UserID() => isAd ? GetAndiordMsg<string>(HostProtocol.Query.GetUid) ?? "" : "12345";

    public static bool Booleantof() => isAd && GetAndiordMsg<string>(HostProtocol.Query.Booleantof) == HostProtocol.Status.True;

    public static bool IsShowHb() => !isAd || GetAndiordMsg<string>(HostProtocol.Query.IsHbAvailable) == HostProtocol.Status.True;

    public static string getHbState() => isAd ? GetAndiordMsg<string>(HostProtocol.Query.GetHbState) ?? "" : "1";

    public static bool IsShowVideo() => !isAd || GetAndiordMsg<string>(HostProtocol.Query.IsCarpPlayable) == HostProtocol.Status.Suss;

    /// <summary>The host's coins; an answer that is not a whole number within the int range counts as none.</summary>
    public static int GetCoin() => isAd ? (int)WholeAnswer(HostProtocol.Query.GetCoins, 0, int.MaxValue, 0) : 300;

    /// <summary>The host's cash in fen; an answer that is not a finite, non-negative amount within an account's bound counts as none.</summary>
    public static float GetCoinATranCash()
    {
        if (!isAd)
        {
            return 0f;
        }
        var text = GetAndiordMsg<string>(HostProtocol.Query.GetAmount);
        if (string.IsNullOrEmpty(text))
        {
            return 0f;
        }
        if (!Outside.TryNumber(text, 0, (double)(Money.MaxAccountYuan * Money.FenPerYuan), out var v))
        {
            Log.LogWarning("Host answered getAmount with \"{Text}\", not an amount; using 0", Outside.ForLog(text));
            return 0f;
        }
        return (float)v;
    }

    public static bool isBeyondMaxCurDay() => GetAndiordMsg<bool>(HostProtocol.Query.IsBeyondMaxCurDay);

    /// <summary>The newcomer red packet in 0.0001 yuan; an amount out of range counts as none.</summary>
    public static double GetRedPacketAmount() => AmountAnswer(HostProtocol.Query.GetRedPacketAmount);

    /// <summary>A money answer in 0.0001 yuan, non-negative and within an account's bound; anything else logs and answers 0.</summary>
    public static long AmountAnswer(string method)
    {
        var v = GetAndiordMsg<long>(method);
        if (v < 0 || v > (long)(Money.MaxAccountYuan * Money.HostUnitsPerYuan))
        {
            Log.LogWarning("Host answered {Method} with an amount out of range; using 0", method);
            return 0;
        }
        return v;
    }

    /// <summary>Highest user level believed from the host.</summary>
    public const int MaxUserLevel = 100_000;

    /// <summary>The host user level; a level out of range counts as 0.</summary>
    public static int GetUserLevel()
    {
        var v = GetAndiordMsg<int>(HostProtocol.Query.GetVdLevel);
        if (v < 0 || v > MaxUserLevel)
        {
            Log.LogWarning("Host answered getVdLevel with a level out of range; using 0");
            return 0;
        }
        return v;
    }

    // ---------- commands ----------

    /// <summary>Card advertisement: shown when the host has one ready, otherwise the host loads one.</summary>
    public static void ShowCardAds(int index)
    {
        if (isAd && GetAndiordMsg<bool>(HostProtocol.Query.IsInterstitialReady))
        {
            Universal(HostProtocol.Command.ShowCardAd, new object[] { index });
        }
        else
        {
            Universal(HostProtocol.Command.LoadInterstitial);
        }
    }

    public static void ShowLittleInterstitialVideo() => Universal(HostProtocol.Command.ShowCardAd, new object[] { 1 });

    public static void showFullscreenVideo()
    {
        if (isAd && GetAndiordMsg<bool>(HostProtocol.Query.IsFullscreenVideoReady))
        {
            Universal(HostProtocol.Command.ShowFullscreenVideo);
        }
    }

    public static void CalendarPermissions() => Universal(HostProtocol.Command.CalendarPermissions);

    public static void CustomerEvent(string param) => Universal(HostProtocol.Command.CustomerEvent, param);

    public static void Report(string str) => Universal(HostProtocol.Command.CustomerEvent, str);

    public static void ShowBanner() => Universal(HostProtocol.Command.LoadBanner);

    public static void CloseBanner() => Universal(HostProtocol.Command.CloseBanner);

    /// <summary>The native red-packet advertisement; its argument is not used.</summary>
    public static void ShowCardAd(string str) => Universal(HostProtocol.Command.ShowHbNativeAd, "0");

    public static void DestroyCardAd() => Universal(HostProtocol.Command.CloseHbNativeAd);

    public static void ShowInterstitial() => Universal(HostProtocol.Command.CloseEvent);

    public static void ShowNewLittleInterstitialVideo() => Universal(HostProtocol.Command.ShowRealTimeCard);

    public static void GetHB(string str) => Universal(HostProtocol.Command.GetHB);

    public static void ErrorEvent(int i, string msg) => Universal(HostProtocol.Command.ErrorEventWithSeverity, new object[] { i, msg });

    public static void NewShowVideo() => Universal(HostProtocol.Command.PlayVideoAdForCoins);

    public static void OnEvent(string eventName) => Universal(HostProtocol.Command.OnEvent, eventName);

    public static void GamePassLevel() => Universal(HostProtocol.Command.GamePassLevel);

    public static void GetTaskReward(string code, string param, bool isDouble) =>
        Universal(HostProtocol.Command.GetTaskReward, code + "," + param + "," + (isDouble ? "True" : "False"));

    /// <summary>A video answered to the named object with "VideoCallback".</summary>
    public static void ShowVideo(string callBackGameName)
    {
        if (!isAd)
        {
            return;
        }
        if (IsShowVideo())
        {
            AndroidCallBack.Instance?.NamedVideoRequested();
            Universal(HostProtocol.Command.ShowVideo, callBackGameName);
        }
        else
        {
            AndroidCallBack.Instance?.ShowTip("广告未加载");
            Universal(HostProtocol.Command.InitVideo, callBackGameName);
        }
    }

    /// <summary>
    /// A rewarded video for the handler registered with the reward receiver. Answers at once when the
    /// switch is off or the daily limit is reached; sends nothing while another video is under way.
    /// </summary>
    public static void playRewardedVideo(int type, int caseType, bool isDouble)
    {
        var receiver = AndroidCallBack.Instance;
        if (receiver is { IsVideoBusy: true })
        {
            // The receiver refused this request's handler and toasted; the video under way keeps the
            // slot and its answers, so nothing is sent and no answer is made up for the refused one.
            Log.LogInformation("A video is already under way; the new request is not sent");
            return;
        }
        if (!isAd)
        {
            AndroidCallBack.Instance?.onCoinCallBack(HostJson.Write(new CoinData { number = 500 }));
            return;
        }
        int sent;
        if (isDouble && UserDataDontDstroy.isAll)
        {
            sent = 3;
        }
        else if (type == 2)
        {
            sent = Services.Random.Range(1, 11) == 10 ? 1 : 3;
        }
        else
        {
            sent = type;
        }
        if (isBeyondMaxCurDay())
        {
            AndroidCallBack.Instance?.NoAdCallback();
            return;
        }
        receiver?.VideoRequested();
        Universal(HostProtocol.Command.PlayRewardedVideoBalloon, new object[] { sent, caseType, true });
    }

    /// <summary>Balance query answered by "onBalloonBalanceChanged" with the balance and withdrawable amount.</summary>
    public static void queryGoldCoin(Action<string, string> action)
    {
        if (GameListener.Instance != null)
        {
            GameListener.Instance.balloonBalanceAction = action;
        }
        Universal(HostProtocol.Command.QueryGoldCoin);
    }

    public static void queryGoldCoin(Action<int> action)
    {
        if (GameListener.Instance != null)
        {
            GameListener.Instance.OnCoinAction = null;
            GameListener.Instance.OnCoinAction = action;
        }
        Universal(HostProtocol.Command.QueryGoldCoin);
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes into a picture covering the whole image; the size hints are replaced by the
    /// decoded size. Null, with a log line, for anything <see cref="OutsidePicture"/> refuses. Runs on the
    /// caller's thread: the frame thread uses <see cref="OutsidePicture.DecodeAsync"/>.
    /// </summary>
    public static Picture? GetSprite(byte[] bytes, int h, int w) => OutsidePicture.Decode(bytes);

    /// <summary>Decodes a base64 picture; null for text that is not one.</summary>
    public static Picture? GetSpriteFromBase64(string text)
    {
        if (text.Length > OutsidePicture.MaxBytes / 3 * 4 + 8)
        {
            Log.LogWarning("Picture text of {Length} chars refused", text.Length);
            return null;
        }
        try
        {
            return GetSprite(System.Convert.FromBase64String(text.Trim()), 0, 0);
        }
        catch (FormatException)
        {
            Log.LogWarning("Picture text is not base64");
            return null;
        }
    }
}
