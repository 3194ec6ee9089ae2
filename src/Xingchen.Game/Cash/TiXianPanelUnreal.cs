/*
 * Runs the ladder panel: choosing a tier, withdrawing, watching videos for credit, and the success
 * panel. Balance, counters and the open request live in TiXianDataUnreal, while this component
 * holds the tier list, the selected tier and the tier whose turn it is. Its widget fields must be
 * assigned before Start, which wires the buttons and restores the saved tier. Showing the panel
 * asks the host for its tiers; the answer arrives through ReceiveMessage at onTaskCallBack, and a
 * withdrawal's result at onTXCallBack. Both may remove the real tier, which shifts the index of
 * the tiers behind it.
 */
using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Platform;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Web;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Rewards.PropTimers;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Cash;

/// <summary>
/// The local withdrawal ladder: fixed tiers over the ladder balance. Only the first, "realTX", is a real
/// 0.3-yuan payout by the host, after three counted videos and one more; every other tier names the first
/// condition not yet met (or "完成全部条件") and sends nothing.
/// </summary>
public sealed partial class TiXianPanelUnreal : Component, IMessageReceiver
{
    public const string ObjectName = HostProtocol.Receiver.TiXianPanelUnreal;
    public const string EntryCaption = "阶梯提现";
    /// <summary>
    /// HasRealTier recognises the real tier by this node name, so the code that builds the tiers
    /// must give it to the first one.
    /// </summary>
    public const string RealTierName = "realTX";
    /// <summary>
    /// The key under which tixianIndex is saved. Its spelling is part of the stored data: under
    /// another key, saved progress would no longer be found.
    /// </summary>
    public const string TixianIndexKey = "TixianPanelUnrea_tixianIndex";

    public const string OrderToast = "请先提现上一档";
    public const string DoneToast = "已提现，请提现下一档";
    public const string BalanceToast = "余额不足";
    public const string VideosToast = "请观看三次激励视频";
    public const string DaysToast = "累计登录15天、每天通过30关后可提现";
    public const string LevelToast = "达到16级后可提现";
    public const string AllMetToast = "完成全部条件";
    public const string PendingToast = "提现处理中，请稍候";
    public const string VideoFailedToast = TiXianCommon.VideoFailedToast;
    public const string CopiedToast = TiXianCommon.CopiedToast;

    public static TiXianPanelUnreal? Instance => WorldObjects.Current<TiXianPanelUnreal>();

    /// <summary>The QQ group shown on the success panel; the desktop's settings may set it before the first boot.</summary>
    public static int qqNumber = HostSettings.DefaultQQGroup;

    /// <summary>
    /// Registers a reset that puts the group number back to its default, so a number fetched by
    /// LoadNumver does not outlive a reset of the world's statics.
    /// </summary>
    static TiXianPanelUnreal() => WorldStatics.Register<TiXianPanelUnreal>(() =>
    {
        qqNumber = HostSettings.DefaultQQGroup;
    });

    private static readonly ILogger Log = GameLog.For("TiXianPanelUnreal");

    public Button backBtn = null!;
    public Button tixianBtn = null!;
    public Button suss_close = null!;
    public Button watchVideo = null!;
    public Button copyQQ = null!;
    public Button goBtn = null!;
    public Button addPassLevel = null!;
    public Button addUserLevel = null!;
    public Button moniTiXian = null!;
    public Button addMoney = null!;
    public Button showReward = null!;
    public Node testControls = null!;
    public Text qqQun = null!;
    public Text showCoinTxt = null!;
    public Text userlevel = null!;
    public Text passlevel = null!;
    public Text conditionsTxt = null!;
    public Text playTimeTxt = null!;
    public Node tierList = null!;
    public List<NewTxTogItme> allNewItems = new();
    public Node tXSussPanel = null!;
    public Node txSuss = null!;
    public TiXianReward? reward;

    /// <summary>
    /// Position in allNewItems of the tier whose turn it is. It is compared with tixianSlecetIndex,
    /// the tier selected by the player, and both refer to the list as it stands after any removal.
    /// </summary>
    public int tixianIndex;
    public int tixianSlecetIndex;
    /// <summary>
    /// The tier now shown as selected, remembered so that the next selection can restore its
    /// colours. Null when no tiers are left.
    /// </summary>
    public NewTxTogItme? forwardItem;
    public bool idDestory;
    /// <summary>
    /// Set once Start has filled the texts. An OnEnable that comes before Start finds it false and
    /// leaves the refresh to Start.
    /// </summary>
    public bool isfresh;

    /// <summary>The real tier's 0.3 yuan has not been deducted yet in this run.</summary>
    public bool cantx = true;

    public TixianRule txRules = new();

    private int _rewardIndex;

    /// <summary>
    /// Looked up afresh on each use and possibly null, so callers test it or fall back. Callbacks
    /// that run after a video read it again instead of keeping an older reference.
    /// </summary>
    private static TiXianDataUnreal? Data => TiXianDataUnreal.Instance;

    /// <summary>
    /// Without loaded data, the first entry of the built-in rules stands in, so the condition
    /// checks have a rule to work with. That fallback is parsed again on each call.
    /// </summary>
    private TixianRulesItem Rule => Data?.Rule ?? TiXianDataUnreal.ParseRules(TiXianDataUnreal.DefaultRulesJson).tixianRules[0];

    public bool ReceiveMessage(string method, string argument) =>
        TiXianCommon.RouteTierMessages(method, argument, onTaskCallBack, onTXCallBack);

    /// <summary>The game screen's ladder entry: shows the panel.</summary>
    /// <summary>The ladder's rail entry: its name as the caption, its balance on the pill.</summary>
    public static void DecorateEntry(HudRails.Entry entry, Node screen)
    {
        var pill = HudRails.Pill(entry, Money.FixedYuan(0m));
        // The label follows the ladder purse and gets its text from the lambda, so nothing here
        // has to push later balances to it.
        BalanceLabel.Follow(pill, Purse.Ladder, () => Money.FixedYuan(Ledger.Yuan(Purse.Ladder)));
        if (screen.GetComponent<Puzzle.StarGameMainView>() is { } view)
        {
            view.goldTxtUnreal = pill;
        }
    }

    /// <summary>
    /// Activating the node is what leads to OnEnable, and so to a fresh request for the host's
    /// tiers.
    /// </summary>
    public void Open()
    {
        T.ButtonSound();
        Node.SetActive(true);
    }

    protected override void Start()
    {
        backBtn.AddListener(BackVoid);
        tixianBtn.AddListener(TiXianEvent);
        suss_close.AddListener(CloseSussPanel);
        watchVideo.AddListener(WatchVideoEvent);
        copyQQ.AddListener(TiXianSussCopy);
        goBtn.AddListener(GoEvent);
        txRules = Data?.txRules ?? new TixianRule();
        foreach (var item in allNewItems)
        {
            // Each handler captures its own tier, so SelectToggleEvent learns which one changed
            // without searching by toggle.
            var it = item;
            it.toggle.AddListener(on => SelectToggleEvent(it, on));
        }
        // The first tier starts highlighted, in step with tixianSlecetIndex, which starts at 0.
        forwardItem = allNewItems.Count > 0 ? allNewItems[0] : null;
        forwardItem?.ChangeColor();
        var stored = Services.Prefs.GetInt(TixianIndexKey, tixianIndex);
        // A saved position counts only if it lies inside the current list. With 6 tiers, 5 is
        // accepted, while 6 or -1 leaves tixianIndex as it was. The lower bound of 1 keeps 0 valid
        // even for an empty list.
        tixianIndex = stored >= 0 && stored < Math.Max(1, allNewItems.Count) ? stored : tixianIndex;
        NewTxTogItmeManager();
        RefreshCoinTxt();
        isfresh = true;
        addMoney.AddListener(() =>
        {
            if (Data != null)
            {
                Data.Credit(300m, "测试", Ledger.Serial("debug"));
            }
            RefreshCoinTxt();
        });
        addPassLevel.AddListener(() =>
        {
            Data?.HouMenADDOneDayPassLevel();
            RefreshHOUMenData();
        });
        addUserLevel.AddListener(() =>
        {
            Data?.HouMenAddUserLevel();
            RefreshHOUMenData();
        });
        // Feeds a success answer into the same handler the host's answer reaches, so it has the
        // full effect: saved values change, the real tier goes and the success panel opens.
        moniTiXian.AddListener(() => onTXCallBack(HostProtocol.Status.Suss));
        showReward.AddListener(() =>
        {
            reward?.ShowRewardPanel(_rewardIndex);
            // Steps to the next amount and wraps to 0 after the last, so repeated presses walk
            // through the whole table.
            _rewardIndex = (_rewardIndex + 1) % TiXianReward.Amounts.Length;
        });
        RefreshHOUMenData();
        StartRoutine(LoadNumver());
    }

    protected override void OnEnable()
    {
        // The test controls are for testers only.
        testControls.SetActive(HostSettings.DebugKeys);
        if (isfresh)
        {
            RefreshCoinTxt();
        }
        // Lends the play-time label to the shared clock while the panel is visible; OnDisable
        // takes it back.
        if (GetTime.instance is { } clock)
        {
            clock.text_timeSpend = playTimeTxt;
        }
        // The host answers with its tiers: whether it still offers the real one.
        AdUtility.Universal(HostProtocol.Command.GetTaskState, Node.Name);
    }

    protected override void OnDisable()
    {
        // Clears the clock's label only if it is still this panel's. Another owner may have set
        // its own in the meantime, and that one must stay.
        if (GetTime.instance is { } clock && clock.text_timeSpend == playTimeTxt)
        {
            clock.text_timeSpend = null;
        }
    }

    /// <summary>The back button and the back key: the panel hides.</summary>
    public void BackVoid() => Node.SetActive(false);

    // ---------- the host's tiers ----------

    /// <summary>The real tier stays only while the host offers a tier of amount type 2 with a withdrawal left.</summary>
    public void onTaskCallBack(string task)
    {
        var data = Data;
        if (data == null)
        {
            return;
        }
        // Null means the text could not be read as a tier list. Returning here keeps the last
        // known isTX and the tiers unchanged.
        var list = TiXianJson.Read<TaskJsonDate>(task);
        if (list == null)
        {
            Log.LogWarning("Ladder tier list that does not parse ignored ({Length} chars)", task?.Length ?? 0);
            return;
        }
        // The panel's own list settles a request an earlier run left open, if the start's answer has not.
        data.Reconcile(task!);
        // The flag is worked out anew from each answer, so an earlier offer does not linger. A
        // tier of amount type 2 with 0 withdrawals left leaves it false, and so does a missing
        // list; null entries are skipped.
        data.isTX = false;
        foreach (var t in list.TxTask ?? new List<TxTask>())
        {
            if (t != null && t.AmountType == 2 && t.getRemainTimes > 0)
            {
                data.isTX = true;
            }
        }
        // Removal goes one way: if a later answer offers the tier again, isTX turns true, but this
        // method does not rebuild the item and HasRealTier stays false.
        if (!data.isTX && HasRealTier)
        {
            RemoveRealTier();
        }
        data.TargetChange();
        // Refreshed last, because isTX and the presence of the real tier decide whether the video
        // line appears.
        RefreshCoinTxt();
    }

    public bool HasRealTier => allNewItems.Count > 0 && allNewItems[0].Node.Name == RealTierName;

    /// <summary>
    /// Takes the first tier out and selects the one that moves into position 0. It leaves
    /// tixianIndex alone, so a caller that completes the tier sets that itself, as onTXCallBack
    /// does.
    /// </summary>
    private void RemoveRealTier()
    {
        var real = allNewItems[0];
        allNewItems.RemoveAt(0);
        // Leaves the toggle group before the node is destroyed, so the group is not left with a
        // dead member.
        real.toggle.Group = null;
        real.Node.Destroy();
        idDestory = true;
        LayoutTiers();
        if (allNewItems.Count == 0)
        {
            forwardItem = null;
            return;
        }
        var first = allNewItems[0];
        first.ChangeColor();
        tixianSlecetIndex = 0;
        // Set before the toggle is switched on. If that calls SelectToggleEvent, it finds
        // forwardItem equal to the item and does not reset the colours just applied.
        forwardItem = first;
        first.toggle.IsOn = true;
    }

    // ---------- withdrawing ----------

    /// <summary>The withdraw button: one message for the first condition not met, or the real tier's video.</summary>
    public void TiXianEvent()
    {
        var data = Data;
        if (data == null)
        {
            return;
        }
        // Tiers go strictly in order. With tixianIndex 1, selecting tier 2 asks for the previous
        // tier first, selecting tier 0 reports it as already withdrawn, and only tier 1 passes
        // both checks.
        if (tixianIndex < tixianSlecetIndex)
        {
            Toast(OrderToast);
            return;
        }
        if (tixianSlecetIndex < tixianIndex)
        {
            Toast(DoneToast);
            return;
        }
        var balance = data.Balance;
        // A request still awaiting its answer stops here, before a video can start a second one.
        if (data.OpenRequest != null)
        {
            Toast(PendingToast);
            return;
        }
        if (data.isTX && HasRealTier)
        {
            if (data.watchVideoCount >= TiXianDataUnreal.RealTierVideos && balance > TiXianDataUnreal.RealTierYuan && !data.isCash)
            {
                // The status handler is installed before the video is requested, so the result has
                // somewhere to go. The withdrawal begins only on a success status; any other
                // status leaves the balance untouched.
                AndroidCallBack.Instance?.InitActon(status =>
                {
                    if (status == HostProtocol.Status.Suss)
                    {
                        // Taken off the ladder with this frame; the request follows on the next.
                        Data?.BeginRealWithdrawal(Node.Name + ",30,2");
                        RefreshCoinTxt();
                    }
                }, true);
                AdUtility.playRewardedVideo(0, 0, false);
            }
            else if (balance < TiXianDataUnreal.RealTierYuan)
            {
                Toast(BalanceToast);
            }
            else if (data.watchVideoCount < TiXianDataUnreal.RealTierVideos)
            {
                Toast(VideosToast);
            }
            // While the real tier is on offer, the rules of the local tiers are not consulted.
            return;
        }
        Toast(LocalTierMessage(data));
    }

    /// <summary>
    /// The order of the checks decides which message appears when several conditions fail: balance
    /// first, then days, then level.
    /// </summary>
    private string LocalTierMessage(TiXianDataUnreal data)
    {
        var rule = Rule;
        if (data.Balance < rule.balance)
        {
            return BalanceToast;
        }
        // Both counters are measured against loginDays: days logged in, and days on which the
        // level quota was met. If the rule asks for 15, then 15 logins with 14 completed days
        // still gives the days message.
        if (data.logindays < rule.loginDays || data.tasksCompletedNumber < rule.loginDays)
        {
            return DaysToast;
        }
        if (data.userlevel < rule.userLevel)
        {
            return LevelToast;
        }
        return AllMetToast;
    }

    private static void Toast(string text) => TiXianCommon.Toast(text);

    /// <summary>The host's answer to the real tier's request.</summary>
    public void onTXCallBack(string str)
    {
        // Anything but the success status, null included, counts as a refusal. The data is told
        // first, so the refreshed balance already reflects the refusal.
        if (str != HostProtocol.Status.Suss)
        {
            Data?.RefuseRealWithdrawal();
            RefreshCoinTxt();
            Toast(TiXianCommon.AnswerToast(str));
            return;
        }
        if (HasRealTier)
        {
            // Once the real tier is removed, the next tier moves into position 0, so 0 now means
            // the following tier and not the one just paid. The value is saved so that a later
            // start resumes from it.
            tixianIndex = 0;
            Services.Prefs.SetInt(TixianIndexKey, 0);
            allNewItems[0].countTxt.Content = "今日可提现0次";
            RemoveRealTier();
        }
        // A repeated success answer would otherwise call GoTiXian again; the flag limits that to
        // one call in this component's life.
        if (cantx)
        {
            cantx = false;
            Data?.GoTiXian();
        }
        RefreshCoinTxt();
        if (Data != null)
        {
            Data.isTX = false;
        }
        Services.Prefs.SetString(TiXianDataUnreal.CashKey, "true");
        ShowSussPanel();
    }

    /// <summary>A rewarded video on the ladder: each one watched counts towards the real tier and pays a drawn reward into the ladder.</summary>
    public void WatchVideoEvent()
    {
        TiXianCommon.PlayVideo(status =>
        {
            if (status == HostProtocol.Status.Suss && Data is { } data)
            {
                data.WatchVideoCount = data.watchVideoCount + 1;
                // The drawn reward is converted to the ledger's unit before the test, so an amount
                // that comes to zero shows no toast. The texts are refreshed either way, because
                // the video count has changed too.
                var gained = Money.FromYuan(data.UnrealWithdrawal());
                RefreshCoinTxt();
                if (gained > 0)
                {
                    Toast("提现余额" + Money.Gain(gained));
                }
            }
        });
    }

    // ---------- selection and texts ----------

    public void SelectToggleEvent(NewTxTogItme item, bool isOn)
    {
        // The tier being switched off reports here as well. It is ignored, because the newly
        // selected tier's call resets the old colours.
        if (!isOn)
        {
            return;
        }
        var position = allNewItems.IndexOf(item);
        // A tier no longer in the list gives -1 and must not become the selected index.
        if (position < 0)
        {
            return;
        }
        tixianSlecetIndex = position;
        item.ChangeColor();
        // The earlier tier may be this same one, or one whose node has been destroyed; neither may
        // be reset.
        if (forwardItem != null && forwardItem != item && !forwardItem.IsDestroyed)
        {
            forwardItem.ResetColor();
        }
        forwardItem = item;
    }

    /// <summary>Every tier offers one withdrawal today.</summary>
    public void NewTxTogItmeManager()
    {
        foreach (var item in allNewItems)
        {
            item.countTxt.Content = "今日可提现1次";
        }
    }

    /// <summary>The ladder balance and where each condition stands.</summary>
    public void RefreshCoinTxt()
    {
        var data = Data;
        // Written before the null test, so the label reads zero, not an old balance, when there is
        // no data.
        showCoinTxt.Content = Money.FixedYuan(data?.Balance ?? 0m);
        if (data == null)
        {
            return;
        }
        var rule = Rule;
        var lines = new List<string>(4);
        if (data.isTX && HasRealTier)
        {
            // The count is capped at the requirement, so five videos against three needed read
            // 3/3.
            lines.Add(string.Format(CultureInfo.InvariantCulture, "{0}：观看激励视频 {1}/{2} 次", Money.Yuan(TiXianDataUnreal.RealTierYuan), Math.Min(data.watchVideoCount, TiXianDataUnreal.RealTierVideos), TiXianDataUnreal.RealTierVideos));
        }
        // Placeholder {1}, the required number of days, is used twice: it is the target for logins
        // and for days with the level quota met. Needing 15 days, 4 logins and 2 completed days
        // show as 4/15 and 2/15.
        lines.Add(string.Format(CultureInfo.InvariantCulture, "累计登录 {0}/{1} 天，每天通过{2}关 {3}/{1} 天", data.logindays, rule.loginDays, rule.oneDayPassLevel, data.tasksCompletedNumber));
        lines.Add(string.Format(CultureInfo.InvariantCulture, "余额满{0}，用户等级达到{1}级", Money.Yuan(rule.balance), rule.userLevel));
        conditionsTxt.Content = string.Join("\n", lines);
    }

    public void RefreshHOUMenData()
    {
        userlevel.Content = "用户的等级：" + (Data?.userlevel ?? 0).ToString(CultureInfo.InvariantCulture);
        passlevel.Content = "每天通过的等级：" + (Data?.onedayPasslevel ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    // ---------- success panel ----------

    public void ShowSussPanel() => PopupQueue.Show(tXSussPanel, () =>
    {
        tXSussPanel.SetActive(true);
        // Written when the queue actually shows the panel, so a group number fetched while it
        // waited is the one displayed.
        qqQun.Content = "QQ群：" + qqNumber.ToString(CultureInfo.InvariantCulture);
        txSuss.ScaleUniform = 0f;
        // Opening and both ways of closing animate child 1 of the panel, so that child's position
        // must not change.
        Ui.Tools.OpenPanelAnimator(tXSussPanel.GetChild(1));
    });

    /// <summary>
    /// The panel is hidden in the callback, after the closing animation; hiding it at once would
    /// cut the animation off.
    /// </summary>
    public void CloseSussPanel() => Ui.Tools.ClosePanelAnimator(tXSussPanel.GetChild(1), () => tXSussPanel.SetActive(false));

    /// <summary>Closes the success panel, then the ladder.</summary>
    public void GoEvent() => Ui.Tools.ClosePanelAnimator(tXSussPanel.GetChild(1), () =>
    {
        tXSussPanel.SetActive(false);
        BackVoid();
    });

    /// <summary>Asks the host to open the QQ group; when it cannot, the number goes to the clipboard.</summary>
    public void TiXianSussCopy() => TiXianCommon.JoinOrCopyQQ(qqNumber.ToString(CultureInfo.InvariantCulture));

    /// <summary>Fetches the QQ group once; a failure keeps the number shown so far.</summary>
    public IEnumerator LoadNumver()
    {
        // The parser is passed along with the request, so the document arrives already read in
        // request.Parsed, and MaxDocumentBytes limits how large it may be.
        var request = WebRequests.Get(HostSettings.QQConfigUrl, HostJson.Read<QNumber>, HostSettings.MaxDocumentBytes);
        yield return request;
        if (request.Error != null)
        {
            Log.LogWarning("QQ-group configuration failed: {Error}", request.Error);
            yield break;
        }
        var doc = request.Parsed as QNumber;
        // A document that could not be read, or whose group is 0 or negative, leaves the current
        // number in place.
        if (doc != null && doc.qqGroup > 0)
        {
            // The number is static and read again whenever the success panel is shown or its copy
            // button is pressed. A label already on screen is not rewritten here.
            qqNumber = doc.qqGroup;
        }
        else
        {
            Log.LogWarning("QQ-group configuration has no usable group");
        }
    }
}
