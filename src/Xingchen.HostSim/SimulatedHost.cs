using System.Globalization;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Game.Host;

namespace Xingchen.HostSim;

/// <summary>
/// The substitute host application: takes every bridge call of the game, keeps the account, shows its own
/// advertisement overlays and answers with messages, a few frames later and never inside the call itself.
/// Main thread only, like the bridge.
/// </summary>
public sealed class SimulatedHost : IHostBridge, IDisposable
{
    public const string GameRoot = HostProtocol.Receiver.GameRoot;

    /// <summary>Cash movements sent for the wallet, newest first.</summary>
    public const int LedgerRowsSent = 30;

    public const string VideoStatus = HostProtocol.Answer.OnVideoCoinsCallBack;
    public const string AppName = "星辰日历";

    private static readonly ILogger Log = GameLog.For("HostSim");

    private readonly Dictionary<string, string> _listeners = new(StringComparer.Ordinal);
    private readonly Random _rng;
    private bool _disposed;

    private SimulatedHost(HostSimOptions options, Uri webBase, HostAccount account)
    {
        Options = options;
        WebBase = webBase;
        Account = account;
        _rng = options.Seed is { } seed ? new Random(seed) : new Random();
    }

    public HostSimOptions Options { get; }

    public Uri WebBase { get; }

    /// <summary>The host's account (balance, tiers, records, videos per day).</summary>
    public HostAccount Account { get; }

    /// <summary>The last calls and messages in full, for the tester's console.</summary>
    public CallLog Calls { get; } = new();

    /// <summary>The scene component that delivers answers, shows the overlays and listens for F2.</summary>
    public HostSimDriver Driver { get; private set; } = null!;

    /// <summary>The object that last asked for a video answered by "VideoCallback".</summary>
    public string LastVideoReceiver { get; private set; } = GameRoot;

    /// <summary>
    /// Opens the account (host.db in <see cref="HostSimOptions.DataDir"/>), registers the bridge under
    /// <see cref="HostSimOptions.BridgeClassName"/>, adds the host's node (overlays, console, message queue)
    /// under the scene root and schedules the login answer. Call it once the scene exists, before the game's
    /// objects are created (the platform's scene-created hook). <paramref name="webBase"/> is the base address
    /// of the running <see cref="EmbeddedWebServices"/> (avatars and policy pages).
    /// </summary>
    public static SimulatedHost Install(SceneWorld world, HostSimOptions options, Uri webBase)
    {
        var rng = options.Seed is { } seed ? new Random(seed ^ 0x5eed) : new Random();
        var account = HostAccount.Open(options.AccountPath, () => options.Now, rng);
        var host = new SimulatedHost(options, webBase, account);
        account.RecordLogin();
        host.Driver = HostSimDriver.Build(world.Root, host);
        OverlayWarmUp.Start();
        _ = Task.Run(HostPayloads.WarmUp);
        HostBridgeRegistry.Register(options.BridgeClassName, () => host);
        if (HostBridgeRegistry.ClassName != options.BridgeClassName)
        {
            Log.LogWarning("The game calls bridge class {Game} but the host registered {Host}; no call will reach it", HostBridgeRegistry.ClassName, options.BridgeClassName);
        }
        host.ScheduleLogin();
        return host;
    }

    private void ScheduleLogin()
    {
        var text = Options.LoginOverride;
        var first = false;
        if (text == "")
        {
            first = !Account.Profile.FirstLoginDone;
            text = first ? HostPayloads.AvatarAddress(WebBase, Account.Profile.Avatar) + "," + Account.Profile.UserName : HostProtocol.Status.SecondaryLogin;
        }
        Driver.Enqueue(NewWxCallback.ObjectName, HostProtocol.Answer.WxCallBack, text, Options.LoginDelaySeconds, first ? Account.MarkFirstLoginDone : null);
        if (Options.SplashMessages)
        {
            SendSplashClose(Options.LoginDelaySeconds + SplashDelaySeconds);
        }
    }

    // ---------- the bridge ----------

    public void Command(string method, object[] args)
    {
        args ??= Array.Empty<object>();
        Record(method, args);
        if (_disposed)
        {
            return;
        }
        try
        {
            RunCommand(method, args);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A malformed call is the game's fault; the host logs it and carries on.
            Log.LogError(ex, "Host command {Method} failed", method);
        }
    }

    public object? Query(string method, object[] args)
    {
        args ??= Array.Empty<object>();
        Record(method, args);
        if (_disposed)
        {
            return null;
        }
        try
        {
            return RunQuery(method, args);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.LogError(ex, "Host query {Method} failed; answering nothing", method);
            return null;
        }
    }

    private void Record(string method, object[] args)
    {
        Calls.Add(new CallEntry(Options.Now, false, method, CallLog.FormatArgs(args)));
        Driver?.Console.LogChanged();
        // Arguments can carry amounts or names: the game's log gets their count only.
        if (Log.IsEnabled(LogLevel.Debug))
        {
            Log.LogDebug("Host call {Method} with {Count} argument(s)", method, args.Length);
        }
    }

    private object? RunQuery(string method, object[] args)
    {
        var p = Account.Profile;
        switch (method)
        {
            case HostProtocol.Query.GetScreenHeight:
                return (int)SceneWorld.CanvasHeight;
            case NewWxCallback.AvatarQuery:
                return HostPayloads.AvatarAddress(WebBase, p.Avatar);
            case HostProtocol.Query.IsInterstitialReady:
            case HostProtocol.Query.IsFullscreenVideoReady:
                return Options.FillRate > 0;
            case HostProtocol.Query.IsIbu:
                return false;
            case HostProtocol.Query.JoinQQGroup:
                // No group client here: answering false makes the game copy the group number instead.
                return false;
            case HostProtocol.Query.GetUid:
                return p.Uid;
            case HostProtocol.Query.Booleantof:
            case HostProtocol.Query.IsHbAvailable:
                return HostProtocol.Status.True;
            case HostProtocol.Query.GetHbState:
                return "1";
            case HostProtocol.Query.IsCarpPlayable:
                return Options.FillRate > 0 ? HostProtocol.Status.Suss : HostProtocol.Status.False;
            case HostProtocol.Query.GetCoins:
                return p.Coins.ToString(CultureInfo.InvariantCulture);
            case HostProtocol.Query.GetAmount:
                return Account.WithdrawableFen.ToString(CultureInfo.InvariantCulture);
            case HostProtocol.Query.IsBeyondMaxCurDay:
                return IsBeyondDailyLimit;
            case HostProtocol.Query.GetRedPacketAmount:
                return p.RedPacket;
            case HostProtocol.Query.GetNewUserRedPacket:
                return AccountRules.NewcomerRedPacket;
            case HostProtocol.Query.GetVdLevel:
                return p.Level;
            case HostProtocol.Query.IsLog:
                return true;
            case HostProtocol.Query.IsFakeRewardOpen:
                return Options.FakeRewardOpen;
            case HostProtocol.Query.GetWithdrawalPercentConfig:
                return AccountRules.PercentTableJson();
            case HostProtocol.Query.GetPP:
                return new Uri(WebBase, EmbeddedWebServices.PrivacyPath.TrimStart('/')).ToString();
            case HostProtocol.Query.GetTOS:
                return new Uri(WebBase, EmbeddedWebServices.AgreementPath.TrimStart('/')).ToString();
            case HostProtocol.Query.GetAppInfo:
                return (_offeredApp ?? AppName) + "," + Convert.ToBase64String(AvatarArt.AppIconPng());
            default:
                Log.LogWarning("Unknown host query {Method}; answering nothing", method);
                return null;
        }
    }

    private void RunCommand(string method, object[] args)
    {
        switch (method)
        {
            case HostProtocol.Command.PlayRewardedVideoBalloon:
                RequestRewardedVideo(IntArg(method, args, 0, 2), IntArg(method, args, 1, 0));
                break;
            case HostProtocol.Command.PlayVideoAdForCoins:
                RequestRewardedVideo(2, 0);
                break;
            case HostProtocol.Command.ShowVideo:
                RequestNamedVideo(StringArg(method, args, 0, GameRoot));
                break;
            case HostProtocol.Command.InitVideo:
                // Loads the next video for that object; nothing is shown and nothing is answered.
                LastVideoReceiver = StringArg(method, args, 0, GameRoot);
                break;
            case HostProtocol.Command.ShowFullscreenVideo:
                Driver.Ads.Show(new AdRequest(AdKind.Fullscreen, 0, 0, null), Options.VideoSeconds);
                break;
            case HostProtocol.Command.ShowCardAd:
            case HostProtocol.Command.ShowRealTimeCard:
                // A card sits at the bottom like a native one, never over the panel it came with.
                Driver.CardAd.Show(AdOverlay.CardSeconds);
                break;
            case HostProtocol.Command.ShowHbNativeAd:
                Driver.CardAd.Show(0);
                break;
            case HostProtocol.Command.CloseHbNativeAd:
                Driver.CardAd.Hide();
                break;
            case HostProtocol.Command.ShowApkFeed:
                ShowFeed();
                break;
            case HostProtocol.Command.QueryGoldCoin:
                SendBalloonBalance(GameRoot);
                break;
            case HostProtocol.Command.GetTaskState:
                Send(StringArg(method, args, 0, HostProtocol.Receiver.TiXianPanel), HostProtocol.Answer.OnTaskCallBack, HostPayloads.TaskState(Account));
                break;
            case HostProtocol.Command.GetTxRecord:
                Send(StringArg(method, args, 0, HostProtocol.Receiver.TiXianPanel), HostProtocol.Answer.OnRecordCallBack, HostPayloads.Records(Account));
                break;
            case HostProtocol.Command.GetCashLedger:
                Send(StringArg(method, args, 0, HostProtocol.Receiver.WalletPanel), HostProtocol.Answer.OnCashLedgerCallBack, HostPayloads.CashLedger(Account, LedgerRowsSent));
                break;
            case HostProtocol.Command.Withdraw:
                Withdraw(StringArg(method, args, 0, ""));
                break;
            case HostProtocol.Command.WithdrawAll:
                WithdrawAll(StringArg(method, args, 0, HostProtocol.Receiver.TiXianPanel));
                break;
            case HostProtocol.Command.GetRedPacketWithdrawalItems:
                Send(StringArg(method, args, 0, GameRoot), HostProtocol.Answer.OnRedPacketWithdrawalItemsCallBack, HostPayloads.RedPacketItems(Account.Profile));
                break;
            case HostProtocol.Command.QueryBroadcasts:
                Send(StringArg(method, args, 0, GameRoot), HostProtocol.Answer.OnResponseBody, HostPayloads.Broadcasts(_rng, WebBase));
                break;
            case HostProtocol.Command.GetSignTask4Zenta:
                SendClockIn(force: true);
                break;
            case HostProtocol.Command.DoSign:
                Sign(StringArg(method, args, 0, GameRoot));
                break;
            case HostProtocol.Command.GetSignReward:
                ClaimClockReward(IntArg(method, args, 0, 0));
                break;
            case HostProtocol.Command.ReceiveAllYesterdayCoins:
                PayYesterdayCoins();
                break;
            case HostProtocol.Command.GamePassLevel:
                Account.CountLevelPassed();
                break;
            case HostProtocol.Command.Unregister:
                Change(Account.Unregister);
                Send(NewWxCallback.ObjectName, HostProtocol.Answer.WxCallBack, HostProtocol.Status.Exit);
                break;
            case HostProtocol.Command.SetRewardCaseEnableListener:
                _listeners[method] = GameRoot;
                Send(GameRoot, HostProtocol.Answer.OnContinueViewEnable, HostProtocol.Status.True);
                Send(GameRoot, HostProtocol.Answer.OnDirectViewEnable, HostProtocol.Status.True);
                break;
            case HostProtocol.Command.SetBalloonBalanceListener:
            case HostProtocol.Command.SetBalanceChangeListener:
                _listeners[method] = GameRoot;
                break;
            case HostProtocol.Command.SetVdLevelUpgradeListener:
            case HostProtocol.Command.SetCoinsChangeListener:
            case HostProtocol.Command.SetVideoListener:
            case HostProtocol.Command.SetSignTask4ZentaListener:
            case HostProtocol.Command.SetRedPacketChangeListener:
                _listeners[method] = StringArg(method, args, 0, GameRoot);
                break;
            case HostProtocol.Command.SetRedPacketUserListener:
                _listeners[method] = StringArg(method, args, 0, GameRoot);
                if (Account.TakeNewcomerOffer())
                {
                    Send(_listeners[method], HostProtocol.Answer.GetNewUser, "");
                }
                break;
            case HostProtocol.Command.LoadInterstitial:
            case HostProtocol.Command.CalendarPermissions:
            case HostProtocol.Command.CustomerEvent:
            case HostProtocol.Command.LoadBanner:
            case HostProtocol.Command.CloseBanner:
            case HostProtocol.Command.CloseEvent:
            case HostProtocol.Command.GetHB:
            case HostProtocol.Command.ErrorEventWithSeverity:
            case HostProtocol.Command.OnEvent:
            case HostProtocol.Command.Vibrate:
            case HostProtocol.Command.AddCalendar:
            case HostProtocol.Command.OnIconClicked:
            case HostProtocol.Command.OnTargetClick:
            case HostProtocol.Command.LoadAds:
            case HostProtocol.Command.LogoutWX:
            case HostProtocol.Command.OpenGame:
            case HostProtocol.Command.RequestPermissions:
            case HostProtocol.Command.GetTaskReward:
                // Banners, native ads, analytics and device services: recorded in the call log, nothing to answer.
                break;
            default:
                Log.LogWarning("Unknown host command {Method} ignored", method);
                break;
        }
    }

    // ---------- videos ----------

    public bool IsBeyondDailyLimit => Account.VideosToday >= Options.DailyVideoLimit;

    private string VideoReceiver => _listeners.GetValueOrDefault(HostProtocol.Command.SetVideoListener, GameRoot);

    private void RequestRewardedVideo(int type, int caseType)
    {
        if (Driver.Ads.IsShowing)
        {
            Log.LogWarning("A video was asked for while another is showing; ignored");
            return;
        }
        if (IsBeyondDailyLimit)
        {
            Send(VideoReceiver, VideoStatus, HostProtocol.Status.DailyLimit);
            return;
        }
        if (_rng.NextDouble() >= Options.FillRate)
        {
            Send(VideoReceiver, VideoStatus, HostProtocol.Status.Error);
            return;
        }
        Driver.Ads.Show(new AdRequest(AdKind.Rewarded, type, caseType, VideoReceiver), Options.VideoSeconds);
        Send(VideoReceiver, VideoStatus, HostProtocol.Status.Start);
    }

    private void RequestNamedVideo(string receiver)
    {
        LastVideoReceiver = receiver;
        if (Driver.Ads.IsShowing)
        {
            Log.LogWarning("A video was asked for while another is showing; ignored");
            return;
        }
        if (IsBeyondDailyLimit || _rng.NextDouble() >= Options.FillRate)
        {
            Send(receiver, HostProtocol.Answer.VideoCallback, HostProtocol.Status.NoAd);
            return;
        }
        Driver.Ads.Show(new AdRequest(AdKind.Named, 2, 0, receiver), Options.VideoSeconds);
    }

    /// <summary>The overlay was closed; <paramref name="watched"/> when its countdown had run out.</summary>
    internal void OnAdClosed(AdRequest request, bool watched)
    {
        if (_disposed)
        {
            return;
        }
        switch (request.Kind)
        {
            case AdKind.Rewarded:
                RewardedClosed(request, watched);
                break;
            case AdKind.Named:
                if (!watched)
                {
                    Send(request.Receiver!, HostProtocol.Answer.VideoCallback, HostProtocol.Status.False);
                    break;
                }
                Change(() => Account.CompleteVideo(0, 0));
                Send(request.Receiver!, HostProtocol.Answer.VideoCallback, _rng.NextDouble() < Options.QueuedRate ? HostProtocol.Status.False : HostProtocol.Status.Suss);
                SendClockIn(force: false);
                break;
            default:
                break;
        }
    }

    private void RewardedClosed(AdRequest request, bool watched)
    {
        var to = request.Receiver ?? GameRoot;
        // Every closing is reported; a task video counts "close" as done.
        Send(to, VideoStatus, HostProtocol.Status.Close);
        if (!watched)
        {
            return;
        }
        var (coins, red) = AccountRules.VideoReward(request.Type, _rng);
        var queued = _rng.NextDouble() < Options.QueuedRate;
        Change(() => Account.CompleteVideo(coins, red));
        if (queued)
        {
            // The reward is paid into the account quietly; the game only hears that it is queued.
            Send(to, VideoStatus, HostProtocol.Status.False);
        }
        else
        {
            Send(to, VideoStatus, HostProtocol.Status.Suss);
            if (request.Type != 0)
            {
                Send(to, HostProtocol.Answer.OnCoinCallBack, HostPayloads.AllReward(coins, red));
            }
        }
        SendClockIn(force: false);
    }

    // ---------- the app feed ----------

    /// <summary>The app downloaded last from the feed: the one the install offer names.</summary>
    private string? _offeredApp;

    private void ShowFeed()
    {
        if (Driver.Ads.IsShowing)
        {
            Log.LogWarning("The app feed was asked for while a video is showing; ignored");
            return;
        }
        if (!Driver.Feed.IsShowing)
        {
            Driver.Feed.Show();
        }
    }

    /// <summary>The feed was closed: the game comes back to the front, and hears of a download as an install offer.</summary>
    internal void OnFeedClosed(string? downloaded)
    {
        if (_disposed)
        {
            return;
        }
        Send(HostProtocol.Receiver.InstallPanel, HostProtocol.Answer.OnResume, "");
        if (downloaded != null)
        {
            _offeredApp = downloaded;
            Send(HostProtocol.Receiver.InstallPanel, HostProtocol.Answer.GetApkInfo, "");
        }
    }

    // ---------- withdrawals ----------

    /// <summary>"name,code", "name,amount,6" (amount in ten-thousandths of a yuan) or "name,fen,2" (the newcomer tier).</summary>
    private void Withdraw(string request)
    {
        var fields = request.Split(',');
        if (fields.Length < 2 || fields[0].Length == 0)
        {
            Log.LogWarning("Withdrawal request without a receiver and a tier ignored");
            return;
        }
        var to = fields[0];
        WithdrawOutcome outcome;
        if (fields.Length == 2)
        {
            outcome = Change(() => Account.WithdrawTier(fields[1]));
        }
        else if (long.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount)
            && int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kind))
        {
            // The newcomer tier names its amount in fen, the low tier in ten-thousandths of a yuan.
            outcome = Change(() => kind == 2 ? Account.WithdrawAmount(amount * 100, 2) : Account.WithdrawAmount(amount, kind));
        }
        else
        {
            Log.LogWarning("Withdrawal request with an amount that is not a number refused");
            outcome = Change(() => Account.Refuse("request:" + fields[1] + "," + fields[2], "提现参数错误"));
        }
        Send(to, HostProtocol.Answer.OnTXCallBack, outcome.Paid ? HostProtocol.Status.Suss : outcome.Error!);
    }

    private void WithdrawAll(string to)
    {
        var outcome = Change(Account.WithdrawAll);
        Send(to, HostProtocol.Answer.OnTXCallBack, outcome.Paid ? HostProtocol.Status.Suss : outcome.Error!);
    }

    // ---------- clock-in ----------

    private void SendClockIn(bool force)
    {
        var to = _listeners.GetValueOrDefault(HostProtocol.Command.SetSignTask4ZentaListener);
        if (to == null && !force)
        {
            return;
        }
        Send(to ?? GameRoot, HostProtocol.Answer.OnSignTask4ZentaCallBack, HostPayloads.ClockInText(Account.ClockIn()));
    }

    private void Sign(string to)
    {
        var signed = Account.Sign();
        Send(to, HostProtocol.Answer.OnDoSignCallBack, signed ? HostProtocol.Status.True : HostProtocol.Status.False);
        // Only a change is reported: an unchanged "not yet" would make the game ask again at once.
        if (signed)
        {
            SendClockIn(force: false);
        }
    }

    private void ClaimClockReward(int day)
    {
        var paid = Change(() => Account.ClaimClockReward(day));
        var (count, total) = Account.ClockClaims();
        Send(_listeners.GetValueOrDefault(HostProtocol.Command.SetRedPacketChangeListener, GameRoot), HostProtocol.Answer.OnRedPacketChangeCallBack, HostPayloads.ClockSuccess(paid, count, total));
        SendClockIn(force: false);
    }

    /// <summary>Yesterday's video coins, once; the reward popup shows them. Nothing due answers nothing.</summary>
    private void PayYesterdayCoins()
    {
        var coins = Change(() => Account.ClaimYesterdayBonus());
        if (coins > 0)
        {
            Send(GameRoot, HostProtocol.Answer.OnCoinCallBack, HostPayloads.AllReward(coins, 0));
        }
    }

    /// <summary>
    /// The end of the host's splash screen at each start: the sign-in calendar and the login-streak panel
    /// hear of it once the game is logged in, so their pop-ups follow the board and the login answer.
    /// </summary>
    public const string SplashClose = HostProtocol.Answer.OnSplashClose;

    /// <summary>The streak panel hears first: the calendar still asks the time service, so it comes second.</summary>
    public static readonly string[] SplashReceivers = { HostProtocol.Receiver.NewSignPanel, HostProtocol.Receiver.SignInPanel };

    private void SendSplashClose(float delay)
    {
        foreach (var to in SplashReceivers)
        {
            Driver.Enqueue(to, SplashClose, "", delay, null);
        }
    }

    /// <summary>
    /// The clock was moved on to a later day: the player comes back to the app, so the host shows its
    /// splash screen again and reports the new day's clock-in status.
    /// </summary>
    public void ReturnNextDay()
    {
        SendSplashClose(SplashDelaySeconds);
        SendClockIn(force: false);
    }

    /// <summary>Seconds after the login answer at which the splash screen is over.</summary>
    public const float SplashDelaySeconds = 0.5f;

    // ---------- answers ----------

    /// <summary>Queues a message; it is delivered a few frames later, in order.</summary>
    public void Send(string objectName, string method, string argument) => Driver.Enqueue(objectName, method, argument, 0f, null);

    private void SendBalloonBalance(string to)
    {
        var p = Account.Profile;
        Send(to, HostProtocol.Answer.OnBalloonBalanceChanged, AccountRules.Yuan(p.CashFen) + "," + AccountRules.Yuan(Account.WithdrawableFen));
    }

    /// <summary>Runs an account change and tells the registered listeners what it changed.</summary>
    private T Change<T>(Func<T> change)
    {
        var before = Account.Profile;
        var result = change();
        Notify(before, Account.Profile);
        return result;
    }

    private void Change(Action change) => Change(() =>
    {
        change();
        return 0;
    });

    private void Notify(AccountProfile before, AccountProfile after)
    {
        if (before.CashFen != after.CashFen || before.Coins != after.Coins || before.Uid != after.Uid)
        {
            if (_listeners.ContainsKey(HostProtocol.Command.SetBalanceChangeListener))
            {
                Send(GameRoot, HostProtocol.Answer.OnBalanceChanged, AccountRules.Yuan(after.CashFen) + "," + after.Coins.ToString(CultureInfo.InvariantCulture));
            }
            if (_listeners.ContainsKey(HostProtocol.Command.SetBalloonBalanceListener))
            {
                SendBalloonBalance(GameRoot);
            }
        }
        if (after.Level > before.Level && before.Uid == after.Uid && _listeners.TryGetValue(HostProtocol.Command.SetVdLevelUpgradeListener, out var to))
        {
            Send(to, HostProtocol.Answer.OnVdLevelUpgrade, after.Level.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Called by the driver as each message leaves: the tester's record gets it in full, the log its size.</summary>
    internal void Delivered(string objectName, string method, string argument)
    {
        Calls.Add(new CallEntry(Options.Now, true, objectName + "." + method, argument));
        Driver?.Console.LogChanged();
        Log.LogDebug("Host message {Method} to {Object} ({Length} characters)", method, objectName, argument.Length);
    }

    // ---------- arguments ----------

    private static string StringArg(string method, object[] args, int i, string fallback)
    {
        if (i < args.Length && args[i] is string s)
        {
            return s;
        }
        if (i < args.Length && args[i] is IFormattable f)
        {
            return f.ToString(null, CultureInfo.InvariantCulture);
        }
        Log.LogWarning("Host call {Method} lacks text argument {Index}; using the default", method, i + 1);
        return fallback;
    }

    private static int IntArg(string method, object[] args, int i, int fallback)
    {
        if (i < args.Length)
        {
            switch (args[i])
            {
                case int n:
                    return n;
                case long l when l is >= int.MinValue and <= int.MaxValue:
                    return (int)l;
                case string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed):
                    return parsed;
            }
        }
        Log.LogWarning("Host call {Method} lacks whole-number argument {Index}; using {Fallback}", method, i + 1, fallback);
        return fallback;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (!Driver.Node.IsDestroyed)
        {
            Driver.Node.Destroy();
        }
        Account.Dispose();
    }
}
