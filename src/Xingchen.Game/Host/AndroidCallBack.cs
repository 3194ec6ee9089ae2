using System.Collections;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Input;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Validation;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Puzzle;

namespace Xingchen.Game.Host;

/// <summary>
/// The reward receiver on "GameRoot": video answers and coin rewards for the one registered handler, the
/// loading cover, the toast, the level-pass red packet and the delayed card advertisement.
/// </summary>
public sealed class AndroidCallBack : Component, IMessageReceiver, IKeyListener
{
    public const string QueuedToast = "红包排队中，请稍后查收";
    public const string DailyLimitToast = "今日红包已达上线，请明日再来";
    public const string VideoFailedToast = "视频加载失败，请稍后再试";
    public const string TimeoutToast = "网络不给力，请稍后再试";

    /// <summary>A video request refused because another one is under way.</summary>
    public const string VideoBusyToast = "广告未就绪，请稍后再试";

    /// <summary>The loading cover gives up after this long without an answer.</summary>
    public const float CoverTimeoutSeconds = 12f;

    /// <summary>Once a video has started, a new request waits this long for its answer before it may go again.</summary>
    public const float PlayingLimitSeconds = 180f;

    /// <summary>After "close" the video's final answer may still follow; until then it keeps the slot.</summary>
    public const float ClosedGraceSeconds = 3f;

    public static AndroidCallBack? Instance => WorldObjects.Current<AndroidCallBack>();

    private static readonly ILogger Log = GameLog.For("AndroidCallBack");

    // The panels this receiver hands messages to, reached through the world by their contracts.
    public IRewardPopup? rewardPanel => WorldObjects.Current<IRewardPopup>();
    public IWithdrawalPanel? tiXianPanel => WorldObjects.Current<IWithdrawalPanel>();
    public IFailurePanel? failure => tiXianPanel?.Failure;
    public ILevelPassPanel? hbPanel => WorldObjects.Current<ILevelPassPanel>();
    public Node? loadingPanel;
    public Text? tipText;
    public Node? tipWindow;
    public bool isIbu;

    /// <summary>The reward record the debug key D replays.</summary>
    public string jsons = "{\"redReward\":{\"number\":30},\"coinsReward\":{\"number\":100}}";

    /// <summary>The handler of the request that holds the one answer slot of the whole game.</summary>
    public Action<string>? action => _ticket?.Handler;

    /// <summary>
    /// Takes the next reward record instead of the reward popup, once (a panel with a reward popup of
    /// its own); answering false hands the record back to the usual flow. A new video request drops it.
    /// </summary>
    public Func<AllReward, bool>? rewardTaker;

    // Until this unscaled time a video request is under way: a second one is refused.
    private double _videoBusyUntil;

    private Ticket? _ticket;
    private long _lastTicket;

    // The latest requested video has been counted for the tasks. A host may answer one video both
    // ways (status here, "VideoCallback" to the asking panel); it still counts once.
    private bool _watchCounted;

    protected override void Awake()
    {
        WorldObjects.KeepFirst(this);
        World.AddKeyListener(this);
    }

    protected override void Start()
    {
        isIbu = AdUtility.IsIBU();
        if (loadingPanel != null && loadingPanel.GetComponent<CoverTimer>() == null)
        {
            loadingPanel.AddComponent<CoverTimer>().owner = this;
        }
    }

    /// <summary>A video request was sent and has had no final answer yet.</summary>
    public bool IsVideoBusy => _ticket is { Sent: true } && Node.World != null && World.Clock.UnscaledTime < _videoBusyUntil;

    /// <summary>Called as a video request goes to the host; a second request meanwhile is refused.</summary>
    public void VideoRequested()
    {
        // A request sent without a handler still holds the slot, so its answers reach no one else.
        _ticket ??= NewTicket(null);
        _ticket.Sent = true;
        _videoBusyUntil = World.Clock.UnscaledTime + CoverTimeoutSeconds;
        _watchCounted = false;
    }

    /// <summary>A video asked for by panel name went to the host; its answer comes as "VideoCallback".</summary>
    public void NamedVideoRequested() => _watchCounted = false;

    /// <summary>
    /// A "VideoCallback" answer a panel took by name. Only "suss" is a watched video: on this path
    /// "false" also means closed early, and the panels treat it as no reward.
    /// </summary>
    public void NamedVideoAnswered(string status)
    {
        if (status == HostProtocol.Status.Suss)
        {
            CountWatched();
        }
    }

    private void CountWatched()
    {
        if (_watchCounted)
        {
            Log.LogDebug("A second answer for the same video; counted once");
            return;
        }
        _watchCounted = true;
        Engagement.TaskEvents.VideoWatched();
    }

    /// <summary>The loading cover waited its time limit: it hides, the toast says so, the handler hears "error".</summary>
    public void CoverTimedOut()
    {
        Log.LogWarning("No host answer within {Seconds} s; the loading cover gives up", CoverTimeoutSeconds);
        loadingPanel?.SetActive(false);
        ShowTip(TimeoutToast);
        Answer(HostProtocol.Status.Error);
    }

    protected override void OnDestroy()
    {
        Node.World?.RemoveKeyListener(this);
    }

    public bool ReceiveMessage(string method, string argument)
    {
        switch (method)
        {
            case HostProtocol.Answer.OnVideoCoinsCallBack:
                onVideoCoinsCallBack(argument);
                return true;
            case HostProtocol.Answer.OnCoinCallBack:
                onCoinCallBack(argument);
                return true;
            case HostProtocol.Answer.OnTaskCallBack:
                if (tiXianPanel != null)
                {
                    tiXianPanel.onTaskCallBack(argument);
                }
                else
                {
                    Log.LogInformation("Withdrawal task state arrived with no withdrawal panel");
                }
                return true;
            case HostProtocol.Answer.Quit:
                Log.LogInformation("The host asked the game to quit");
                Services.RequestQuit();
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Registers the handler of a video request and shows the cover. A handler registered but never
    /// sent is replaced. While a sent video is under way the new request is refused with a toast: its
    /// handler is never called, and the request that follows is not sent.
    /// </summary>
    /// <returns>Whether the handler now holds the slot.</returns>
    public bool InitActon(Action<string> newAction, bool isReward)
    {
        if (IsVideoBusy)
        {
            Log.LogInformation("Video request {Ticket} still under way; a new one is refused", _ticket!.Id);
            ShowTip(VideoBusyToast);
            return false;
        }
        _ticket = NewTicket(newAction);
        rewardTaker = null;
        loadingPanel?.SetActive(true);
        return true;
    }

    private Ticket NewTicket(Action<string>? handler) => new(++_lastTicket, handler);

    // The final answer of the request holding the slot: its handler hears it once and the slot is free.
    // With no request holding it, the answer is late or a repeat and reaches no one.
    private void Answer(string status)
    {
        var ticket = _ticket;
        _ticket = null;
        _videoBusyUntil = 0;
        if (ticket == null)
        {
            Log.LogInformation("Video answer {Status} with no request waiting for it; ignored", Outside.ForLog(status));
            return;
        }
        ticket.Handler?.Invoke(status);
    }

    // The slot of a request closed without its final answer is freed once the grace has passed.
    private void ReleaseStaleTicket()
    {
        if (_ticket is { Sent: true } && !IsVideoBusy)
        {
            Log.LogInformation("Video request {Ticket} ended without a final answer", _ticket.Id);
            _ticket = null;
        }
    }

    public void onVideoCoinsCallBack(string str)
    {
        loadingPanel?.SetActive(false);
        ReleaseStaleTicket();
        switch (str)
        {
            case HostProtocol.Status.Suss:
                CountWatched();
                Answer(HostProtocol.Status.Suss);
                break;
            case HostProtocol.Status.Start:
                if (_ticket is { Sent: true, Closed: false })
                {
                    _videoBusyUntil = World.Clock.UnscaledTime + PlayingLimitSeconds;
                }
                break;
            case HostProtocol.Status.Close:
                if (_ticket is not { Closed: false } ticket)
                {
                    Log.LogInformation("A repeated or late \"close\" ignored");
                    break;
                }
                // Passed on once; the handler stays for the final answer that may follow.
                ticket.Closed = true;
                if (ticket.Sent)
                {
                    _videoBusyUntil = World.Clock.UnscaledTime + ClosedGraceSeconds;
                }
                ticket.Handler?.Invoke(HostProtocol.Status.Close);
                break;
            case HostProtocol.Status.False:
                // Watched to the end, only the reward is queued: the video counts for the tasks.
                CountWatched();
                // The receiver's toast goes first so the asking panel's own reaction is the one seen.
                ShowTip(QueuedToast);
                Answer(HostProtocol.Status.False);
                break;
            default:
                // A raw status ("error") means nothing to a player; a host's own Chinese sentence does.
                ShowTip(HasCjk(str) ? HostSentence(str) : VideoFailedToast);
                Answer(str);
                break;
        }
    }

    // Shown as plain words: capped, and no tag of its own can reach the label.
    private static string HostSentence(string s) => Outside.ForLabel(s, 40);

    private static bool HasCjk(string? s)
    {
        foreach (var c in s ?? "")
        {
            if (c >= '\u4e00' && c <= '\u9fff')
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A reward paid for a video: the handler gets "suss"; coins open the reward popup.</summary>
    public void onCoinCallBack(string str)
    {
        loadingPanel?.SetActive(false);
        ReleaseStaleTicket();
        var reward = HostJson.Read<AllReward>(str);
        if (reward == null)
        {
            Log.LogWarning("Reward record that does not parse ignored ({Length} chars)", str?.Length ?? 0);
            return;
        }
        reward.redReward ??= new RedRewards();
        reward.coinsReward ??= new CoinData();
        if (reward.redReward.number < 0 || reward.coinsReward.number < 0)
        {
            // Negative money never reaches the popup; the video still counts as watched.
            Log.LogWarning("Reward record with a negative amount read as none");
            reward.redReward.number = Math.Max(0, reward.redReward.number);
            reward.coinsReward.number = Math.Max(0, reward.coinsReward.number);
        }
        // The record usually follows the request's "suss": then it only shows the reward.
        if (_ticket != null)
        {
            Answer(HostProtocol.Status.Suss);
        }
        var taker = rewardTaker;
        rewardTaker = null;
        if (taker != null && taker(reward))
        {
            // Shown by the panel that asked.
        }
        else if (reward.coinsReward.number != 0 && rewardPanel != null)
        {
            rewardPanel.ShowRewardPanel(reward, 0);
        }
        else
        {
            ShowTip(QueuedToast);
        }
        if (failure is { IsShowing: true })
        {
            failure.ShowText();
        }
    }

    public void NoAdCallback()
    {
        loadingPanel?.SetActive(false);
        ShowTip(DailyLimitToast);
        Answer("NoAd");
    }

    /// <summary>Longest toast text shown.</summary>
    public const int ToastChars = 60;

    private Routine? _tipHide;

    /// <summary>Shows a toast for 2 seconds; a newer toast replaces it and an older one's timer no longer hides it.</summary>
    public void ShowTip(string content)
    {
        if (tipText != null)
        {
            // Toasts carry host sentences too: shown capped and as plain words.
            tipText.Content = Outside.ForLabel(content, ToastChars);
        }
        tipWindow?.SetActive(true);
        StopRoutine(_tipHide);
        _tipHide = StartRoutine(HideTipLater());
    }

    private IEnumerator HideTipLater()
    {
        yield return Wait.Seconds(2f);
        tipWindow?.SetActive(false);
    }

    /// <summary>One second later, asks for card advertisement number 1.</summary>
    public void ShowChaping() => StartRoutine(ChapingLater());

    private static IEnumerator ChapingLater()
    {
        yield return Wait.Seconds(1f);
        AdUtility.ShowCardAds(1);
    }

    /// <summary>Opens the level-pass red packet with a voice clip and its title.</summary>
    public void ShowHbActive(string title)
    {
        int clip;
        if (title == "惊喜红包")
        {
            clip = 15;
        }
        else if (Services.Prefs.GetString("NewHbFrist", "") == "")
        {
            Services.Prefs.SetString("NewHbFrist", "1");
            clip = 12;
        }
        else
        {
            clip = 11 + Services.Random.Range(0, 3);
        }
        AudioManager.PlayVideo(clip);
        if (hbPanel != null)
        {
            hbPanel.Show(title);
        }
        else
        {
            Log.LogInformation("Level-pass red packet {Title} has no panel to open", title);
        }
    }

    public bool IsOpenClock() => rewardPanel is { IsShowing: true } || hbPanel is { IsShowing: true };

    /// <summary>A plain video request whose handler only reports an error.</summary>
    public void PlayVideoEvent()
    {
        InitActon(status =>
        {
            if (status == HostProtocol.Status.Error)
            {
                ShowTip("奖励领取失败");
            }
        }, true);
        AdUtility.playRewardedVideo(2, 2, false);
    }

    private sealed class Ticket(long id, Action<string>? handler)
    {
        public readonly long Id = id;
        public readonly Action<string>? Handler = handler;

        /// <summary>The request went to the host.</summary>
        public bool Sent;

        /// <summary>"close" was passed on; a second one is not.</summary>
        public bool Closed;
    }

    /// <summary>Gives the cover its time limit each time it shows.</summary>
    private sealed class CoverTimer : Component
    {
        public AndroidCallBack? owner;

        protected override void OnEnable() => StartRoutine(Limit());

        private IEnumerator Limit()
        {
            yield return Wait.SecondsUnscaled(CoverTimeoutSeconds);
            owner?.CoverTimedOut();
        }
    }

    public void OnKeyPressed(GameKey key)
    {
        if (key == GameKey.D && HostSettings.DebugKeys)
        {
            onCoinCallBack(jsons);
        }
    }
}
