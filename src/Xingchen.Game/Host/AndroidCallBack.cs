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

    /// <summary>The loading cover gives up after this long without an answer.</summary>
    public const float CoverTimeoutSeconds = 12f;

    /// <summary>Once a video has started, a new request waits this long for its answer before it may go again.</summary>
    public const float PlayingLimitSeconds = 180f;

    public static AndroidCallBack? Instance;

    static AndroidCallBack() => WorldStatics.Register<AndroidCallBack>(() => Instance = null);

    private static readonly ILogger Log = GameLog.For("AndroidCallBack");

    public IRewardPopup? rewardPanel;
    public IWithdrawalPanel? tiXianPanel;
    public IFailurePanel? failure;
    public ILevelPassPanel? hbPanel;
    public Node? loadingPanel;
    public Text? tipText;
    public Node? tipWindow;
    public bool isIbu;

    /// <summary>The reward record the debug key D replays.</summary>
    public string jsons = "{\"redReward\":{\"number\":30},\"coinsReward\":{\"number\":100}}";

    /// <summary>The one answer-handler slot of the whole game.</summary>
    public Action<string>? action;

    /// <summary>
    /// Takes the next reward record instead of the reward popup, once (a panel with a reward popup of
    /// its own); answering false hands the record back to the usual flow. A new video request drops it.
    /// </summary>
    public Func<AllReward, bool>? rewardTaker;

    // Until this unscaled time a video request is under way and a second one is not sent.
    private double _videoBusyUntil;

    // The latest requested video has been counted for the tasks. A host may answer one video both
    // ways (status here, "VideoCallback" to the asking panel); it still counts once.
    private bool _watchCounted;

    protected override void Awake()
    {
        Instance ??= this;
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
    public bool IsVideoBusy => Node.World != null && World.Clock.UnscaledTime < _videoBusyUntil;

    /// <summary>Called as a video request goes to the host; a second tap meanwhile starts nothing.</summary>
    public void VideoRequested()
    {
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
        if (status == "suss")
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
        _videoBusyUntil = 0;
        ShowTip(TimeoutToast);
        Answer("error");
    }

    protected override void OnDestroy()
    {
        Node.World?.RemoveKeyListener(this);
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public bool ReceiveMessage(string method, string argument)
    {
        switch (method)
        {
            case "onVideoCoinsCallBack":
                onVideoCoinsCallBack(argument);
                return true;
            case "onCoinCallBack":
                onCoinCallBack(argument);
                return true;
            case "onTaskCallBack":
                if (tiXianPanel != null)
                {
                    tiXianPanel.onTaskCallBack(argument);
                }
                else
                {
                    Log.LogInformation("Withdrawal task state arrived with no withdrawal panel");
                }
                return true;
            case "Quit":
                Log.LogInformation("The host asked the game to quit");
                Services.RequestQuit();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Registers the handler of a video request (replacing any earlier one) and shows the cover.</summary>
    public void InitActon(Action<string> newAction, bool isReward)
    {
        action = newAction;
        rewardTaker = null;
        loadingPanel?.SetActive(true);
    }

    private void Answer(string status, bool keep = false)
    {
        var handler = action;
        if (!keep)
        {
            action = null;
        }
        handler?.Invoke(status);
    }

    public void onVideoCoinsCallBack(string str)
    {
        loadingPanel?.SetActive(false);
        _videoBusyUntil = str == "start" && Node.World != null ? World.Clock.UnscaledTime + PlayingLimitSeconds : 0;
        switch (str)
        {
            case "suss":
                CountWatched();
                Answer("suss");
                break;
            case "start":
                break;
            case "close":
                Answer("close", keep: true);
                break;
            case "false":
                // Watched to the end, only the reward is queued: the video counts for the tasks.
                CountWatched();
                // The receiver's toast goes first so the asking panel's own reaction is the one seen.
                ShowTip(QueuedToast);
                Answer("false");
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
        _videoBusyUntil = 0;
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
        Answer("suss");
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
        _videoBusyUntil = 0;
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
            if (status == "error")
            {
                ShowTip("奖励领取失败");
            }
        }, true);
        AdUtility.playRewardedVideo(2, 2, false);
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
