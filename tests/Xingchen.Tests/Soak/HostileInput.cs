using Xingchen.Game.Cash;
using Xingchen.Game.Engagement;
using Xingchen.Game.Host;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Soak;

/// <summary>Junk a host might send: payloads for every message the game takes, and answers to its queries.</summary>
public static class HostileInput
{
    /// <summary>Every message the game takes, with the object it is sent to.</summary>
    public static readonly (string Target, string Method)[] Messages =
    {
        ("GameRoot", "onVideoCoinsCallBack"), ("GameRoot", "onCoinCallBack"), ("GameRoot", "onTaskCallBack"),
        ("GameRoot", "Quit"), ("GameRoot", "onBackPressed"), ("GameRoot", "onBalloonBalanceChanged"),
        ("GameRoot", "onBalanceChanged"), ("GameRoot", "onVdLevelUpgrade"), ("GameRoot", "onUserUpgradeCallBack"),
        ("GameRoot", "onRedPacketWithdrawalItemsCallBack"), ("GameRoot", "onSignTask4ZentaCallBack"),
        ("GameRoot", "onDoSignCallBack"), ("GameRoot", "onRedPacketChangeCallBack"), ("GameRoot", "onContinueViewEnable"),
        ("GameRoot", "onDirectViewEnable"), ("GameRoot", "onResponseBody"), ("GameRoot", "GetNewUser"),
        ("InstallPanel", "GetApkInfo"), ("InstallPanel", "onResume"), ("PaoMaDengText", "Marquee"),
        (NewWxCallback.ObjectName, "wxCallBack"), (TiXianPanel.ObjectName, "onTaskCallBack"),
        (TiXianPanel.ObjectName, "onTXCallBack"), (TiXianPanel.ObjectName, "onRecordCallBack"),
        ("TiXianPanelUnreal", "onTaskCallBack"), ("TiXianPanelUnreal", "onTXCallBack"),
        ("SignInPanel", "onSplashClose"), ("SignInPanel", "IsOneSign"), ("NewSignPanel", "onSplashClose"),
        ("DeleteStarView", "VideoCallback"), ("ExchangeStarView", "VideoCallback"), ("ChangeStarColorView", "VideoCallback"),
        (WalletPanel.ObjectName, "onCashLedgerCallBack"), (WalletPanel.ObjectName, "onRecordCallBack"),
        (PrizePanel.ObjectName, "StartPrizeClick"),
    };

    /// <summary>Objects of <see cref="Messages"/> loaded only while shown: a message to them at other times goes nowhere.</summary>
    public static readonly string[] LoadedWhenShown = { "DeleteStarView", "ExchangeStarView", "ChangeStarColorView" };

    /// <summary>Declares the dropped messages to <see cref="LoadedWhenShown"/> objects as expected.</summary>
    public static void ExpectDroppedWhileUnloaded(GameHarness h)
    {
        foreach (var name in LoadedWhenShown)
        {
            h.ExpectLoggedError("for missing object " + name + " dropped");
        }
    }

    /// <summary>Payloads that are wrong in the ways hosts get things wrong.</summary>
    public static readonly string[] Payloads =
    {
        "", " ", "null", "true", "{", "}", "[]", "{}", "[{}]", "NaN", "-0", "-1", "1e309", "-999999999999",
        "2147483648", "0x10", "12.5", "a,b", ",,,,", "，，，，", "1,2,3,4,5", "suss", "close", "false", "exit",
        "SecondaryLogin", "\0", "行\n二", "<size=99999>大</size><color=red>红", "lone \ud800 surrogate",
        "\udc00", new string('长', 100_000),
        "{\"redReward\":{\"number\":-100},\"coinsReward\":{\"number\":2147483647}}",
        "{\"redReward\":null,\"coinsReward\":{\"number\":\"lots\"}}",
        "{\"TxTask\":[{\"TotalCount\":-5,\"getRemainTimes\":-1},null,{\"Code\":\"<b>\",\"TotalCount\":2147483647}]}",
        "{\"TxRecord\":[{\"Money\":-30,\"TaskState\":\"<size=200>x\"},null]}",
        "{\"Ledger\":[{\"Amount\":-9223372036854775808,\"Source\":\"<size=200>x\",\"Time\":null},null,{\"Amount\":\"lots\"}]}",
        "{\"success\":\"true\",\"amount\":-500}",
        "[{\"userName\":\"" + new string('名', 5000) + "\",\"amount\":-3,\"avatar\":\"file:///etc/passwd\"},null]",
        "file:///etc/passwd,名字", "http://127.0.0.1:1/a.png,<color=red>名</color>",
        "1000000000000000000000,1", "NaN,NaN", "Infinity,-Infinity", "5，5，5，true，x",
        "3，1，2，false，[{\"title\":\"<size=300>\ud800\",\"alreadyClockInDays\":-5,\"needClockInDays\":2147483647}]",
    };

    /// <summary>Query answers of the wrong type or out of range; null clears the answer.</summary>
    public static readonly object?[] Answers =
    {
        null, "", "abc", "NaN", "1e309", "-1", "-999999999999", "99999999999999999999", "12.5", "\ud800",
        -1, 0, int.MaxValue, int.MinValue, -5L, long.MaxValue, true, 3.5, new string('9', 10_000),
    };

    /// <summary>Queries the game asks of the host.</summary>
    public static readonly string[] Queries =
    {
        "getAmount", "getVdLevel", "getCoins", "getRedPacketAmount", "getNewUserRedPacket", "isBeyondMaxCurDay",
        "isCarpPlayable", "isHbAvailable", "getHbState", "getUid", "booleantof", "isInterstitialReady",
        "isFullscreenVideoReady", "getWithdrawalPercentConfig", "isFakeRewardOpen", "getScreenHeight", "isIbu",
    };

    /// <summary>Run length from an environment variable (a manual long run), else the short default.</summary>
    public static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var v) && v > 0 ? v : fallback;
}
