using System.Collections;
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The sign-in calendar: one cell a server day, claimed by watching a video that multiplies its coins.
/// Cell states are kept as an <see cref="ItemRoot"/> document under "Sign_" + name + "Item".
/// </summary>
public sealed class SignInPanel : Component, IMessageReceiver
{
    public const string ObjectName = HostProtocol.Receiver.SignInPanel;
    public const int SortOrder = 720;
    public const float CloseButtonDelay = 3f;
    public const string NothingToClaimToast = "今日已签到，明天再来吧";
    public const string GuidanceFirstToast = "完成新手引导后即可签到";

    public static SignInPanel? Instance => WorldObjects.Current<SignInPanel>();

    private static readonly ILogger Log = GameLog.For("SignInPanel");

    public List<SignItem> signItems = new();
    public Text? goldText;
    public Text? adGoldText;
    public int count = 3;
    public SignItem? signItem;
    public int value;
    public int adValue;
    public Node? mainUI;
    public Node? adSign;
    public bool isOne;
    public Button? close;
    public Vector2 originPos;
    public bool isTrue;
    public Node? closeBtn;

    // The template's claim buttons.
    public Button? normalBtn;
    public Button? adBtn;

    private bool _fetching;
    private bool _videoPending;
    private bool _fromLauncher;
    private readonly ServerDate _serverDate = new("the calendar");
    private Action<string>? _onServerDate;
    private bool _restored;

    private static string Key(string name) => "Sign_" + name + "Item";

    protected override void Start()
    {
        originPos = Node.WorldPosition;
        close?.AddListener(() => CloseSignPanel(false));
        normalBtn?.AddListener(() => GetRewardsBtnClick(false));
        adBtn?.AddListener(() => GetRewardsBtnClick(true));
        EnsureRestored();
    }

    // The host can ask for the calendar before it was ever shown: the cells are restored first either way.
    private void EnsureRestored()
    {
        if (_restored)
        {
            return;
        }
        _restored = true;
        mainUI = Node.ChildCount > 0 ? Node.GetChild(0) : null;
        adSign = mainUI?.Find("AdSign");
        GetJsonValue();
    }

    protected override void OnDisable()
    {
        // A video asked for from a closed panel no longer claims through a second press.
        _fromLauncher = false;
    }

    public bool ReceiveMessage(string method, string argument)
    {
        switch (method)
        {
            case HostProtocol.Answer.OnSplashClose:
                onSplashClose();
                return true;
            case HostProtocol.Answer.IsOneSign:
                IsOneSign();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Restores the cells from the store; a fresh store offers cell 0 and saves nothing.</summary>
    public void GetJsonValue()
    {
        var text = Services.Prefs.GetString(Key(Node.Name), "");
        if (text == "")
        {
            if (signItems.Count > 0)
            {
                signItems[0].state = SignItem.Claimable;
            }
            foreach (var cell in signItems)
            {
                cell.isAdReward = false;
                cell.SetItemState();
            }
            return;
        }
        var root = EngagementJson.ReadItems(text);
        if (root == null)
        {
            // Keep the stored text as it is: a later claim rewrites it, nothing is lost before then.
            Log.LogWarning("Stored calendar ({Length} chars) does not parse; the cells keep their start states", text.Length);
            foreach (var cell in signItems)
            {
                cell.SetItemState();
            }
            return;
        }
        if (root.itemList.Count > signItems.Count)
        {
            Log.LogWarning("Stored calendar has {Stored} cells for {Cells}; the extra ones are ignored", root.itemList.Count, signItems.Count);
        }
        var n = Math.Min(root.itemList.Count, signItems.Count);
        for (var i = 0; i < n; i++)
        {
            var stored = root.itemList[i] ?? new Items();
            if (stored.state is < SignItem.Locked or > SignItem.Claimed)
            {
                Log.LogWarning("Stored calendar cell {Index} has state {State}; read as not yet reachable", i, stored.state);
                stored.state = SignItem.Locked;
            }
            signItems[i].state = stored.state;
            signItems[i].isAdReward = stored.isAdReward;
            signItems[i].SetItemState();
        }
    }

    /// <summary>Reached by the host's message at the end of its splash screen.</summary>
    public void onSplashClose()
    {
        // Coming back on a later day shows the launcher's red point again.
        FiveDayQianDao.Instance?.OpenRedPoint();
        // Its place is right behind the streak panel, which heard of the splash first, whenever the date comes.
        PopupQueue.Reserve(Node);
        StartFetch();
    }

    /// <summary>Shows the calendar once more when "OneSign" asks for it.</summary>
    public void IsOneSign()
    {
        if (Services.Prefs.GetString("OneSign", "") != "1")
        {
            return;
        }
        Services.Prefs.SetString("OneSign", "0");
        HideMain();
        Node.SetActive(true);
        StartFetch();
    }

    /// <summary>The launcher's way in: the panel shows once the server date says what to offer.</summary>
    public void OpenFromLauncher()
    {
        _fromLauncher = true;
        if (!GuidanceDone())
        {
            AndroidCallBack.Instance?.ShowTip(GuidanceFirstToast);
            return;
        }
        StartFetch();
    }

    private void StartFetch()
    {
        // One fetch at a time: a second request while one runs would count the new day twice.
        if (_fetching)
        {
            return;
        }
        _fetching = true;
        // The panel hides and shows while the service is tried; the always-present listener runs the fetch.
        var runner = GameListener.Instance is { IsActiveAndEnabled: true } listener ? listener : (Component)this;
        if (!runner.IsActiveAndEnabled)
        {
            Log.LogWarning("Nothing can run the calendar's time check");
            _fetching = false;
            PopupQueue.Cancel(Node);
            return;
        }
        runner.StartRoutine(LoadAPITime());
    }

    /// <summary>Reads the server date, trying again with growing pauses until it answers, then decides what to offer.</summary>
    public IEnumerator LoadAPITime() => _serverDate.UntilAnswered(_onServerDate ??= OnServerDate);

    private void OnServerDate(string date)
    {
        isTrue = ServerDate.IsNewDay("ServerTime" + Node.Name, date);
        _fetching = false;
        ShowSingPanel();
        // Nothing to offer: the place kept for it goes to the next popup.
        PopupQueue.Cancel(Node);
    }

    /// <summary>Offers the cell after the last claimed one on a new server day, or today's open cell.</summary>
    public void ShowSingPanel()
    {
        EnsureRestored();
        if (!GuidanceDone())
        {
            return;
        }
        if (signItems.Count == 0)
        {
            Log.LogWarning("The calendar has no cells");
            return;
        }
        if (isTrue)
        {
            var last = -1;
            for (var i = signItems.Count - 1; i >= 0; i--)
            {
                if (signItems[i].state == SignItem.Claimed)
                {
                    last = i;
                    break;
                }
            }
            if (last == signItems.Count - 1)
            {
                // A complete cycle starts again from the first day.
                signItems[0].state = SignItem.Claimable;
                for (var i = 1; i < signItems.Count; i++)
                {
                    signItems[i].state = SignItem.Locked;
                }
                foreach (var cell in signItems)
                {
                    cell.SetItemState();
                }
                SaveItemDate();
                if (!isOne)
                {
                    GetSignItem(0);
                }
            }
            else if (last >= 0)
            {
                isOne = true;
                GetSignItem(last + 1);
                signItems[last + 1].state = SignItem.Claimable;
                signItems[last + 1].SetItemState();
            }
            else if (!isOne)
            {
                GetSignItem(0);
            }
            else
            {
                NothingOffered();
            }
            return;
        }
        for (var i = 0; i < signItems.Count; i++)
        {
            if (signItems[i].state == SignItem.Claimable)
            {
                GetSignItem(i);
                return;
            }
        }
        NothingOffered();
    }

    /// <summary>
    /// The calendar never interrupts the newcomer guidance: it opens once the guidance has finished, or
    /// when none is running (the board starts one only when its template asks, and one that never ran
    /// can never finish).
    /// </summary>
    public static bool GuidanceDone() =>
        Services.Prefs.GetString("IsNoviceGuidance", "false") == "true"
        || Puzzle.NoviceGuidance.Instance is not { isNoviceGuidance: true };

    private void NothingOffered()
    {
        if (_fromLauncher)
        {
            AndroidCallBack.Instance?.ShowTip(NothingToClaimToast);
        }
        _fromLauncher = false;
        Node.SetActive(false);
    }

    /// <summary>Offers cell <paramref name="id"/> and pops the calendar in.</summary>
    public void GetSignItem(int id)
    {
        if (id < 0 || id >= signItems.Count)
        {
            Log.LogWarning("Calendar cell {Id} does not exist", id);
            return;
        }
        signItem = signItems[id];
        value = signItem.goldValue;
        adValue = signItem.goldValue * count;
        if (goldText != null)
        {
            goldText.Content = value.ToString(CultureInfo.InvariantCulture);
        }
        if (adGoldText != null)
        {
            adGoldText.Content = adValue.ToString(CultureInfo.InvariantCulture);
        }
        Core.FeatureTable.Show(this, () => CloseSignPanel(true));
    }

    /// <summary>True pops the calendar in (its close button appears 3 s later); false pops it out and hides it.</summary>
    public void CloseSignPanel(bool isOpen)
    {
        if (isOpen)
        {
            Node.LocalPosition = Vector2.Zero;
            closeBtn?.SetActive(false);
            Node.SetActive(true);
            if (mainUI != null)
            {
                Tools.OpenPanelAnimator(mainUI, () => StartRoutine(LoadActiveCloseBtn()));
            }
            else
            {
                StartRoutine(LoadActiveCloseBtn());
            }
            return;
        }
        if (mainUI != null && Node.ActiveInHierarchy)
        {
            Tools.ClosePanelAnimator(mainUI, () => Node.SetActive(false));
        }
        else
        {
            Node.SetActive(false);
        }
    }

    public IEnumerator LoadActiveCloseBtn()
    {
        yield return Wait.Seconds(CloseButtonDelay);
        closeBtn?.SetActive(true);
    }

    /// <summary>False: not now, the cell stays open for today. True: the video claim.</summary>
    public void GetRewardsBtnClick(bool isAd)
    {
        if (!isAd)
        {
            AdUtility.CustomerEvent("qiandaonormal");
            SaveItemDate();
            Node.SetActive(false);
            return;
        }
        // A second press while the video runs, or after the claim, claims nothing more.
        if (_videoPending || signItem == null || signItem.state != SignItem.Claimable)
        {
            return;
        }
        var cell = signItem;
        if (AdUtility.isAd)
        {
            AdUtility.CustomerEvent("qiandaohigh");
            _videoPending = true;
            var receiver = AndroidCallBack.Instance;
            if (receiver == null)
            {
                Log.LogWarning("No reward receiver for the calendar's video");
                _videoPending = false;
                return;
            }
            var held = receiver.InitActon(status =>
            {
                if (status != HostProtocol.Status.Close)
                {
                    _videoPending = false;
                }
                if (status == HostProtocol.Status.Suss)
                {
                    cell.state = SignItem.Claimed;
                    cell.SetItemState();
                    signItem = cell;
                    VideoCallback(HostProtocol.Status.Suss);
                }
                else if (status == "NoAd")
                {
                    Node.SetActive(false);
                }
            }, true);
            if (!held)
            {
                // Another video is under way: this press asked for nothing.
                _videoPending = false;
                return;
            }
            AdUtility.playRewardedVideo(2, 0, false);
            return;
        }
        cell.state = SignItem.Claimed;
        cell.SetItemState();
        VideoCallback(HostProtocol.Status.Suss);
    }

    /// <summary>Completes a video claim: the reward popup shows the coins and the next video is loaded.</summary>
    public void VideoCallback(string str)
    {
        if (str == HostProtocol.Status.Suss && signItem != null)
        {
            signItem.isAdReward = true;
            SaveItemDate();
            // A paid video brings the host's own reward record, which opens the popup with what it paid;
            // without the host the popup shows the cell's coins.
            if (!AdUtility.isAd)
            {
                AndroidCallBack.Instance?.rewardPanel?.ShowCoins(adValue);
            }
            Node.SetActive(false);
        }
        AdUtility.Universal(HostProtocol.Command.InitVideo, Node.Name);
    }

    /// <summary>Back to where it was made, then the video claim.</summary>
    public void ChangeSignUI(bool isOpne)
    {
        Node.WorldPosition = originPos;
        GetRewardsBtnClick(true);
    }

    public void SaveItemDate()
    {
        var root = new ItemRoot();
        foreach (var cell in signItems)
        {
            root.itemList.Add(new Items { state = cell.state, isAdReward = cell.isAdReward });
        }
        Services.Prefs.SetString(Key(Node.Name), EngagementJson.Write(root));
    }

    /// <summary>A video whose only answer of interest is a failure.</summary>
    public void PlayVideoEvent() => AndroidCallBack.Instance?.PlayVideoEvent();

    private void HideMain()
    {
        if (mainUI != null)
        {
            mainUI.ScaleUniform = 0f;
        }
    }

    // ---------- template ----------

    /// <summary>Coins of each day; the seventh day is the big one.</summary>
    public static readonly int[] DayCoins = { 100, 150, 200, 250, 300, 400, 888 };

    public static SignInPanel Build(Node parent)
    {
        var root = UiKit.Node(parent, ObjectName, 0, 0, 1080, 1920);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        var p = new SignInPanel();

        // Child 0 is the body that pops in, the video claim with it; the backdrop is the root's own image.
        var dim = root.AddComponent<Image>();
        dim.Color = new Rgba(0, 0, 0, 0.62f);
        dim.RaycastTarget = true;
        root.Size = new Vector2(1080 * 1.6f, 1920 * 1.6f);

        var main = UiKit.Image(root, "Main", "ui/panel", 0, 60, 900, 1060, raycast: true).Node;
        var bar = UiKit.Image(main, "TitleBar", "ui/title_bar", 0, 470, 860, 110);
        UiKit.Label(bar.Node, "Title", "每日签到", 0, 0, 780, 100, UiKit.TitleSize, Rgba.White).Outline = Rgba.FromBytes(140, 30, 10, 200);
        UiKit.Label(main, "Hint", "每天签到一格，第七天领大额金币", 0, 370, 820, 60, UiKit.SmallSize, UiKit.Ink);

        const float cellW = 190f;
        const float cellH = 230f;
        for (var i = 0; i < DayCoins.Length; i++)
        {
            var row = i < 4 ? 0 : 1;
            var col = row == 0 ? i : i - 4;
            var perRow = row == 0 ? 4 : 3;
            var x = (col - (perRow - 1) / 2f) * (cellW + 14f);
            var y = 200f - row * (cellH + 20f);
            p.signItems.Add(BuildCell(main, i, x, y, cellW, cellH));
        }

        UiKit.Label(main, "NormalCaption", "今日奖励", -200, -310, 300, 50, UiKit.SmallSize, UiKit.Ink);
        var normalRow = UiKit.Node(main, "NormalValue", -200, -365, 340, 60);
        UiKit.Image(normalRow, "Coin", "icon/coin", -90, 0, 52, 52);
        p.goldText = UiKit.Label(normalRow, "goldText", "0", 40, 0, 200, 60, UiKit.BodySize, UiKit.MoneyRed, TextAnchor.MiddleLeft);
        UiKit.Label(main, "AdCaption", "看视频翻倍", 200, -310, 300, 50, UiKit.SmallSize, UiKit.Ink);
        var adRow = UiKit.Node(main, "AdValue", 200, -365, 340, 60);
        UiKit.Image(adRow, "Coin", "icon/coin", -90, 0, 52, 52);
        p.adGoldText = UiKit.Label(adRow, "adGoldText", "0", 40, 0, 200, 60, UiKit.BodySize, UiKit.MoneyRed, TextAnchor.MiddleLeft);
        p.normalBtn = UiKit.Button(main, "NormalBtn", "ui/button_secondary", -200, -460, 320, 100, "暂不领取", 36f);

        var closeButton = UiKit.CloseButton(main, 410, 490);
        closeButton.Node.Name = "SignCloseBtn";
        p.close = closeButton;
        p.closeBtn = closeButton.Node;

        // The video claim, over the body's lower right: part of the body, so it scales with it as it pops in.
        var ad = UiKit.Node(main, "AdSign", 200, -460, 340, 110);
        p.adBtn = UiKit.Button(ad, "AdSignBtn", "ui/button_primary", 0, 0, 330, 110, "看视频领取", 36f);
        UiKit.Image(p.adBtn.Node, "Video", "icon/video", -150, 40, 54, 54);

        root.SetActive(false);
        root.AddComponent(p);
        // The close button shows 3 s after the calendar opens; until then the back key passes it by too.
        BackKey.JoinCloseButton(root, closeButton);
        return p;
    }

    private static SignItem BuildCell(Node main, int index, float x, float y, float w, float h)
    {
        var cellImg = UiKit.Image(main, "Day" + (index + 1).ToString(CultureInfo.InvariantCulture), "ui/panel_dark", x, y, w, h);
        var cell = cellImg.Node;
        UiKit.Label(cell, "Day", "第" + (index + 1).ToString(CultureInfo.InvariantCulture) + "天", 0, 78, w - 20, 50, UiKit.SmallSize, UiKit.Cream);
        UiKit.Image(cell, "Coin", "icon/coin", 0, 8, 84, 84);
        var gold = UiKit.Label(cell, "goldText", DayCoins[index].ToString(CultureInfo.InvariantCulture), 0, -66, w - 20, 50, UiKit.SmallSize + 2, UiKit.Gold);
        var mask = UiKit.Block(cell, "maskImg", 0, 0, w, h, new Rgba(0, 0, 0, 0.5f), radius: 18f).Node;
        var complete = UiKit.Image(cell, "completeImg", "ui/tick", 0, 8, 110, 110).Node;
        var receive = UiKit.Image(cell, "receiveImg", "ui/light", 0, 8, w * 0.95f, w * 0.95f, Rgba.White.WithAlpha(0.55f)).Node;
        receive.SetParent(cell, 1);
        var item = new SignItem
        {
            goldText = gold,
            goldValue = DayCoins[index],
            completeImg = complete,
            maskImg = mask,
            receiveImg = receive,
        };
        mask.SetActive(false);
        complete.SetActive(false);
        receive.SetActive(false);
        cell.AddComponent(item);
        return item;
    }
}
