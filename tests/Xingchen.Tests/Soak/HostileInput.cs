/*
 * Supplies the junk that the soak tests feed to the game, as fixed tables picked from by index.
 * HostPayloadFuzzTests crosses Messages with Payloads, RandomPlayer.SendJunk draws one random pair
 * at a time, and both the fuzz test and the soak run put random Answers behind random Queries. A
 * new name in HostProtocol.Answer needs an entry in Messages, or the fuzz test's coverage check
 * fails. Setting takes run lengths from the environment and accepts positive whole numbers only:
 * with a fallback of 40, "250" gives 250, while "0", "-3", "abc" or an unset variable give 40.
 */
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
        (HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack), (HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnCoinCallBack), (HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnTaskCallBack),
        (HostProtocol.Receiver.GameRoot, HostProtocol.Answer.Quit), (HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnBackPressed), (HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnBalloonBalanceChanged),
        (HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnBalanceChanged), (HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVdLevelUpgrade), (HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnUserUpgradeCallBack),
        (HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnRedPacketWithdrawalItemsCallBack), (HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnSignTask4ZentaCallBack),
        (HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnDoSignCallBack), (HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnRedPacketChangeCallBack), (HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnContinueViewEnable),
        (HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnDirectViewEnable), (HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnResponseBody), (HostProtocol.Receiver.GameRoot, HostProtocol.Answer.GetNewUser),
        (HostProtocol.Receiver.InstallPanel, HostProtocol.Answer.GetApkInfo), (HostProtocol.Receiver.InstallPanel, HostProtocol.Answer.OnResume), (HostProtocol.Receiver.PaoMaDengText, HostProtocol.Answer.Marquee),
        (NewWxCallback.ObjectName, HostProtocol.Answer.WxCallBack), (TiXianPanel.ObjectName, HostProtocol.Answer.OnTaskCallBack),
        (TiXianPanel.ObjectName, HostProtocol.Answer.OnTXCallBack), (TiXianPanel.ObjectName, HostProtocol.Answer.OnRecordCallBack),
        (HostProtocol.Receiver.TiXianPanelUnreal, HostProtocol.Answer.OnTaskCallBack), (HostProtocol.Receiver.TiXianPanelUnreal, HostProtocol.Answer.OnTXCallBack),
        (HostProtocol.Receiver.SignInPanel, HostProtocol.Answer.OnSplashClose), (HostProtocol.Receiver.SignInPanel, HostProtocol.Answer.IsOneSign), (HostProtocol.Receiver.NewSignPanel, HostProtocol.Answer.OnSplashClose),
        ("DeleteStarView", HostProtocol.Answer.VideoCallback), ("ExchangeStarView", HostProtocol.Answer.VideoCallback), ("ChangeStarColorView", HostProtocol.Answer.VideoCallback),
        (WalletPanel.ObjectName, HostProtocol.Answer.OnCashLedgerCallBack), (WalletPanel.ObjectName, HostProtocol.Answer.OnRecordCallBack),
        (PrizePanel.ObjectName, HostProtocol.Answer.StartPrizeClick),
    };

    /// <summary>Objects of <see cref="Messages"/> loaded only while shown: a message to them at other times goes nowhere.</summary>
    public static readonly string[] LoadedWhenShown = { "DeleteStarView", "ExchangeStarView", "ChangeStarColorView" };

    /// <summary>Declares the dropped messages to <see cref="LoadedWhenShown"/> objects as expected.</summary>
    public static void ExpectDroppedWhileUnloaded(GameHarness h)
    {
        // The harness fails a test when the game logs an error, and a message to an object that is
        // not loaded logs one. Call this right after creating the harness and before the first
        // junk message, as the fuzz test and the wandering soak test do. Only the names in
        // LoadedWhenShown are excused, so a message dropped for another target still fails the
        // test; that is how a misspelt or vanished receiver in Messages would come to light. Add a
        // name here only if its object really is absent while hidden.
        foreach (var name in LoadedWhenShown)
        {
            // For DeleteStarView the expected text is "for missing object DeleteStarView dropped".
            // It names the object but neither the method nor the payload, so one declaration per
            // object serves whichever junk is sent to it. The wording has to agree with the error
            // the game logs for a dropped message: if that text changes, change it here too, or
            // these expected drops will count as real errors. The names must also stay spelt as
            // they are in Messages.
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
        HostProtocol.Query.GetAmount, HostProtocol.Query.GetVdLevel, HostProtocol.Query.GetCoins, HostProtocol.Query.GetRedPacketAmount, HostProtocol.Query.GetNewUserRedPacket, HostProtocol.Query.IsBeyondMaxCurDay,
        HostProtocol.Query.IsCarpPlayable, HostProtocol.Query.IsHbAvailable, HostProtocol.Query.GetHbState, HostProtocol.Query.GetUid, HostProtocol.Query.Booleantof, HostProtocol.Query.IsInterstitialReady,
        HostProtocol.Query.IsFullscreenVideoReady, HostProtocol.Query.GetWithdrawalPercentConfig, HostProtocol.Query.IsFakeRewardOpen, HostProtocol.Query.GetScreenHeight, HostProtocol.Query.IsIbu,
    };

    /// <summary>Run length from an environment variable (a manual long run), else the short default.</summary>
    public static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var v) && v > 0 ? v : fallback;
}
