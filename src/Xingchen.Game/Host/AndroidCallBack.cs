using System.Collections;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Input;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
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

    protected override void Awake()
    {
        Instance ??= this;
        World.AddKeyListener(this);
    }

    protected override void Start() => isIbu = AdUtility.IsIBU();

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
        switch (str)
        {
            case "suss":
                Answer("suss");
                break;
            case "start":
                break;
            case "close":
                Answer("close", keep: true);
                break;
            case "false":
                // The receiver's toast goes first so the asking panel's own reaction is the one seen.
                ShowTip(QueuedToast);
                Answer("false");
                break;
            default:
                ShowTip(str);
                Answer(str);
                break;
        }
    }

    /// <summary>A reward paid for a video: the handler gets "suss"; coins open the reward popup.</summary>
    public void onCoinCallBack(string str)
    {
        loadingPanel?.SetActive(false);
        var reward = HostJson.Read<AllReward>(str);
        if (reward == null)
        {
            Log.LogWarning("Reward record that does not parse ignored ({Length} chars)", str?.Length ?? 0);
            return;
        }
        reward.redReward ??= new RedRewards();
        reward.coinsReward ??= new CoinData();
        Answer("suss");
        if (reward.coinsReward.number != 0 && rewardPanel != null)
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

    /// <summary>Shows a toast for 2 seconds; every toast starts its own hiding routine.</summary>
    public void ShowTip(string content)
    {
        if (tipText != null)
        {
            tipText.Content = content;
        }
        tipWindow?.SetActive(true);
        StartRoutine(HideTipLater());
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

    public void OnKeyPressed(GameKey key)
    {
        if (key == GameKey.D && HostSettings.DebugKeys)
        {
            onCoinCallBack(jsons);
        }
    }
}
