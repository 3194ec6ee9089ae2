using System.Collections;
using System.Globalization;
using System.Numerics;
using Xingchen.Engine;
using Xingchen.Engine.Input;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Rewards;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Cash;

/// <summary>
/// The game screen's money display: the host's balance, the newcomer red packet with its bar, the
/// earned-amount toast, and the objects shown only in the fake-reward display.
/// </summary>
public sealed class GamePanel : Component, IKeyListener
{
    public static GamePanel? instance => WorldObjects.Current<GamePanel>();

    /// <summary>Objects shown exactly while the fake-reward display is on.</summary>
    public readonly List<Node> fakeObjs = new();

    public Text goldTxt = null!;
    public Text redMoenyTxt = null!;
    public Image redSlider = null!;
    public Text toastTxt = null!;
    public Image wxIcon = null!;
    public Node coinTarget = null!;
    public Node redTarget = null!;
    public Node newUserPanel = null!;
    public Text redPacketTxt = null!;

    /// <summary>The withdrawable-amount toast; its first child carries the text.</summary>
    public Node txTosat = null!;

    /// <summary>The withdrawal panel, slid to (0, 0) to open it.</summary>
    public Node? tixian => TiXianPanel.instance?.Node;

    public const float WithdrawableToastSeconds = 10f;

    /// <summary>The level reward ladder (its button's label comes from it).</summary>
    public LevelRewardPanel? leveleRewardPanel => LevelRewardPanel.instance;

    /// <summary>The challenge line: its text, the level-of-target text and the bar.</summary>
    public Text? gameContentTxt;
    public Text? progressTxt;
    public Image? slider;

    /// <summary>Reward money of the claimable level reward milestone, written by the ladder.</summary>
    public int levelMoney;

    public const string RewardButtonTextPath = "HudRails/NewRewardBtn/Image/Text";

    /// <summary>Centre line of the balance row.</summary>
    public const float BalanceRowY = 496f;

    public const float BalanceRowHeight = 84f;

    /// <summary>
    /// Centre line of the earned and withdrawable toasts: in the gap between the progress bar and the
    /// balance row, so the tickers of the band below the row keep their whole width.
    /// </summary>
    public const float ToastRowY = 567f;

    public const float ToastHeight = 38f;

    /// <summary>The withdrawal button's centre on the screen (its tail points at it).</summary>
    public const float WithdrawButtonX = -90f;

    /// <summary>The balance amount's centre on the screen (the earned toast's tail points at it).</summary>
    public const float BalanceAmountX = -222f;

    private const float TailSide = 16f;

    // The money red of the rails' pills: a call to look at the balance, standing out on the night sky.
    private static readonly Rgba ToastFace = UiKit.MoneyRed;

    protected override void Awake()
    {
        // The global listener owns these texts and the coin flight; the HUD only lays them out.
        var listener = Core.GameHost.Built<GameListener>("The money display");
        listener.goldTxt = goldTxt;
        listener.redMoenyTxt = redMoenyTxt;
        listener.redSlider = redSlider;
        listener.toastTxt = toastTxt;
        listener.wxIcon = wxIcon;
        listener.flyTarget = coinTarget;
        listener.sdkCanvas = Node;
        listener.coinTargetJia = redTarget;
        listener.newUserPanel = newUserPanel;
        listener.redPacketTxt = redPacketTxt;
        GameListener.FakeModeChanged += FreshFakeObjsState;
        NewWxCallback.ListenersRegistered += CanWithdraw;
        FreshFakeObjsState(GameListener.isFake);
    }

    protected override void OnDestroy()
    {
        GameListener.FakeModeChanged -= FreshFakeObjsState;
        NewWxCallback.ListenersRegistered -= CanWithdraw;
    }

    public void FreshFakeObjsState(bool isfake)
    {
        foreach (var o in fakeObjs)
        {
            if (!o.IsDestroyed)
            {
                o.SetActive(isfake);
            }
        }
        // The bubbles take one of two places in the band below the board, never over the board or props.
        if (qiPao is { IsDestroyed: false })
        {
            HudRails.MoveBand(qiPao, isfake ? QiPaoFakePosition : QiPaoPosition);
        }
    }

    /// <summary>The bubbles' container ("QiPao") and its two places, chosen by the fake-reward display.</summary>
    public Node? qiPao;
    public static readonly Vector2 QiPaoPosition = new(260f, -598f);
    public static readonly Vector2 QiPaoFakePosition = new(260f, -620f);

    /// <summary>The bubble red-packet popup, and which bubble opened it (0 the bubble red packet, other a random one).</summary>
    public Node? qipaoPanel;
    public int index;

    public void PlayVideoEvent(int id)
    {
        index = id;
        qipaoPanel?.SetActive(true);
    }

    /// <summary>Shows for 10 seconds what can be withdrawn now; nothing when no tier is covered.</summary>
    public void CanWithdraw()
    {
        if (TiXianPanel.instance is not { } panel || txTosat.IsDestroyed)
        {
            return;
        }
        var value = panel.CanWithdraw();
        if (value.ToString(CultureInfo.InvariantCulture) == "0")
        {
            return;
        }
        var text = txTosat.GetChild(0).GetComponent<Text>();
        if (text != null)
        {
            // The tier's own amount: fen with the host's ten-thousandths, shown to the last of them.
            text.Content = "可提现" + Core.Money.ExactYuan(Core.Money.FromYuan(value / 100.0));
        }
        txTosat.SetActive(true);
        StartRoutine(HideWithdrawableLater());
    }

    private IEnumerator HideWithdrawableLater()
    {
        yield return Wait.Seconds(WithdrawableToastSeconds);
        txTosat.SetActive(false);
    }

    /// <summary>The challenge line for the next quest's level: how many levels are left, or that it can be claimed.</summary>
    public void ChangeChallengUI(int targetLevel)
    {
        if (gameContentTxt == null || progressTxt == null || slider == null || targetLevel <= 0)
        {
            return;
        }
        var level = LevelRewardPanel.CurrentLevel;
        if (level < targetLevel)
        {
            gameContentTxt.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, "再过{0}关获得奖励", targetLevel - level);
            progressTxt.Content = level + "/" + targetLevel;
            slider.FillAmount = 1f / targetLevel * level;
        }
        else
        {
            gameContentTxt.Content = "可领取奖励";
            progressTxt.Content = targetLevel + "/" + targetLevel;
            slider.FillAmount = 1f;
        }
    }

    /// <summary>The level reward button's label: levels still to go, or the amount to take now.</summary>
    public void ShowRewardTargetTxt()
    {
        var panel = leveleRewardPanel;
        var label = Node.Parent?.Find(RewardButtonTextPath)?.GetComponent<Text>();
        if (panel == null || label == null)
        {
            return;
        }
        panel.Load();
        var t = panel.GetTargetLevel();
        if (panel.levelItems.TrueForAll(i => i.state == 2))
        {
            // Nothing left: the last amount would otherwise stay on the label.
            label.Content = "已领完";
        }
        else if (t < 0)
        {
            // The next milestone's level is passed but the user level holds it back.
            label.Content = "等级不足";
        }
        else
        {
            label.Content = t != 0 ? "还差" + t + "关" : "可领" + Core.Money.Yuan(levelMoney);
        }
    }

    // ---------- the newcomer button and guide ----------

    public const string OpenUserBtnKey = "OpenUserBtn";

    /// <summary>The newcomer button (left rail) and the newcomer three-day panel it opens.</summary>
    public Node? newPlayerBtn;
    public Node? newplayePanel => Engagement.NewPlayerPanel.instance?.Node;

    /// <summary>The newcomer guide: a card that appears once and leads to the newcomer button.</summary>
    public Node? useAniUI;
    public Node? useAniCard;

    // The newcomer panel is built hidden, parked off to the right.
    protected override void Start()
    {
        if (GameListener.isFake)
        {
            IsClosePanel(Engagement.NewPlayerPanel.IsClosePanel());
        }
    }

    /// <summary>The newcomer button: the three-day panel slides in, with its voice clip.</summary>
    public void OnNewPlayerBtnClick()
    {
        if (Engagement.NewPlayerPanel.instance is not { } panel)
        {
            return;
        }
        panel.Open();
        AudioManager.PlayVideo(4);
    }

    /// <summary>Shows the newcomer button only while its panel is still open to the player and the guide has been seen.</summary>
    public void IsClosePanel(bool isOpen)
    {
        if (newPlayerBtn == null)
        {
            return;
        }
        if (!isOpen && Services.Prefs.GetString(OpenUserBtnKey, "") != "")
        {
            newPlayerBtn.ScaleUniform = 1f;
            newPlayerBtn.SetActive(true);
        }
        else
        {
            newPlayerBtn.SetActive(false);
        }
    }

    /// <summary>The newcomer guide, once: it waits for any other popup.</summary>
    public void ShowUseAniUI()
    {
        Services.Prefs.SetString(OpenUserBtnKey, "true");
        Engagement.NewPlayerPanel.instance?.SetPlayerInfo();
        if (useAniUI is not { } guide)
        {
            return;
        }
        PopupQueue.Show(guide, () =>
        {
            guide.SetActive(true);
            if (useAniCard != null)
            {
                Tools.OpenPanelAnimator(useAniCard);
            }
        });
    }

    /// <summary>The guide's button: the guide shrinks away, the newcomer button grows in its slot, then the panel slides in.</summary>
    public void OnStartUserTask()
    {
        if (useAniUI is { ActiveSelf: true } guide && useAniCard != null)
        {
            Tools.ClosePanelAnimator(useAniCard, () => guide.SetActive(false));
        }
        if (newPlayerBtn is not { } button)
        {
            return;
        }
        button.DoKill();
        button.ScaleUniform = 0f;
        button.SetActive(true);
        button.DoScale(1f, 0.3f).SetEase(Ease.Linear).SetDelay(1f).OnComplete(() =>
        {
            Engagement.NewPlayerPanel.instance?.Open();
        });
    }

    public void CloseUseAniUI()
    {
        if (useAniUI is { ActiveSelf: true } guide)
        {
            guide.SetActive(false);
        }
        IsClosePanel(Engagement.NewPlayerPanel.IsClosePanel());
    }

    /// <summary>Test key S hides the newcomer button.</summary>
    public void OnKeyPressed(GameKey key)
    {
        if (key == GameKey.S && HostSettings.DebugKeys && World != null && BackKey.Topmost(World) == null)
        {
            IsClosePanel(true);
        }
    }

    /// <summary>The guide card that leads to the newcomer button (the button is the three-day panel's rail entry).</summary>
    public void BuildNewPlayerGuide()
    {
        var guide = UiKit.PanelFrame(Node, "useAniUI", 800, 860, "新人专享福利", out var card);
        guide.AddComponent<SortingOverride>().Order = 700;
        useAniCard = card;
        UiKit.Image(card, "Gift", "icon/gift", 0, 130, 260, 260);
        UiKit.Label(card, "Text", "新人三天福利已开启", 0, -60, 700, 70, UiKit.BodySize + 4, UiKit.Ink);
        UiKit.Label(card, "Money", "累计最高可领<color=#EC3428>1000元</color>", 0, -140, 700, 70, UiKit.BodySize, UiKit.Ink);
        var go = UiKit.BigButton(card, "StartUserTaskBtn", "立即查看", 0, -290);
        go.AddListener(OnStartUserTask);
        // The back key only puts the guide away; the newcomer button still takes its slot.
        BackKey.Join(guide, CloseUseAniUI);
        guide.SetActive(false);
        useAniUI = guide;
    }

    /// <summary>The host's page of recommended apps.</summary>
    public void DailiangBtnClick() => AdUtility.Universal(HostProtocol.Command.ShowApkFeed);

    /// <summary>At each level start: the ladder's label, the challenge line and the targets catch up.</summary>
    public void OnLevelStart()
    {
        ShowRewardTargetTxt();
        QuestChallengePanel.instance?.ChangeMainUI();
        TargetReward.Instance?.IsComplete(LevelRewardPanel.CurrentLevel);
    }

    /// <summary>The challenge line in the band above the board (the rail entries are lines of the feature table).</summary>
    public void BuildLevelRewardHud(Node screen)
    {
        var line = HudRails.TopBand(screen, "ChallengeLine", HudRails.TopBandY - 35, 60);
        // The line opens the quest list it reports on.
        var face = UiKit.Block(line, "Bg", 0, 0, HudRails.LowerRowWidth, 56, new Rgba(0.1f, 0.05f, 0.2f, 0.55f), 28f, raycast: true);
        face.Node.AddComponent<Button>().AddListener(() => QuestChallengePanel.instance?.OnOpenClick());
        gameContentTxt = UiKit.Label(line, "gameContentTxt", "", -225, 0, 340, 50, 30, UiKit.Gold, TextAnchor.MiddleRight);
        slider = UiKit.ProgressBar(line, "slider", 190, 0, 420, 34);
        progressTxt = UiKit.Label(slider.Node.Parent!, "progressTxt", "", 0, 0, 400, 30, 24, Rgba.White);
        progressTxt.Outline = Rgba.FromBytes(90, 20, 20, 220);
    }

    /// <summary>Opens the withdrawal panel: it slides in from where it is parked.</summary>
    public void OnTiXianClick()
    {
        AudioManager.PlayVideo(14);
        var panel = TiXianPanel.instance;
        if (panel == null)
        {
            return;
        }
        panel.ShowUI();
        panel.Node.DoKill();
        panel.Node.DoLocalMove(Vector2.Zero, TiXianPanel.SlideTime);
    }

    /// <summary>The HUD strip between the progress bar and the board, and the newcomer red-packet popup.</summary>
    public static GamePanel Build(Node screen)
    {
        var hud = UiKit.Node(screen, "GamePanel", 0, 0, 1080, 1920);
        var p = new GamePanel();

        const float balanceX = -262f;
        var balanceRow = UiKit.Image(hud, "Balance", "ui/hud_pill", balanceX, BalanceRowY, 440, BalanceRowHeight, raycast: true);
        var balance = balanceRow.Node;
        // The row opens the wallet; its withdraw button keeps its own tap.
        balance.AddComponent<Button>().AddListener(() => WalletPanel.Instance?.Open());
        p.coinTarget = UiKit.Image(balance, "Coin", "icon/coin", -170, 0, 70, 70).Node;
        // A tag across the coin's foot says the row opens the wallet's details (above the row is the toasts' place).
        var tag = UiKit.Block(balance, "WalletTag", -170, -26, 76, 28, UiKit.MoneyRed, 14f);
        UiKit.Label(tag.Node, "Text", "明细", 0, 0, 72, 26, 22, Rgba.White);
        UiKit.Label(balance, "Caption", "余额", -85, 0, 100, 60, UiKit.SmallSize, Rgba.FromBytes(255, 236, 200));
        p.goldTxt = UiKit.Label(balance, "goldTxt", "0.00元", BalanceAmountX - balanceX, 0, 150, 70, 42, UiKit.Gold);
        Core.BalanceLabel.FollowHost(p.goldTxt);
        var withdraw = UiKit.Button(balance, "TiXianEntryBtn", "ui/button_primary", WithdrawButtonX - balanceX, 0, 104, 66, "提现", 32f);
        withdraw.AddListener(p.OnTiXianClick);
        Host.ButtonInfo.Mark(withdraw.Node, "withdraw");
        // What can be withdrawn points at the withdrawal button, between the progress bar's two stars.
        p.txTosat = Toast(hud, "txTosat", -35, 194);
        UiKit.Label(p.txTosat, "Text", "", 0, 0, 176, ToastHeight - 4, 28, Rgba.White);
        AddTail(p.txTosat, WithdrawButtonX);
        p.txTosat.SetActive(false);

        var red = UiKit.Image(hud, "RedPacket", "ui/hud_pill", 262, 496, 440, 84, raycast: true).Node;
        // The red-packet amount grows towards a withdrawal: the pill opens the withdrawal panel.
        red.AddComponent<Button>().AddListener(p.OnTiXianClick);
        p.redTarget = UiKit.Image(red, "Hb", "icon/hb", -175, 0, 56, 66).Node;
        p.redSlider = UiKit.ProgressBar(red, "redSlider", 40, 0, 300, 34);
        p.redMoenyTxt = UiKit.Label(red, "redMoenyTxt", "0元", 40, 0, 280, 40, UiKit.SmallSize - 2, Rgba.White);
        p.redMoenyTxt.Outline = Rgba.FromBytes(90, 20, 20, 220);
        p.fakeObjs.Add(red);

        // The earned amount shows for a moment over the balance it joins, left of the bar's first star.
        var toast = Toast(hud, "EarnedToast", -318, 196);
        p.wxIcon = UiKit.Image(toast, "wxIcon", "icon/coin", -72, 0, 30, 30);
        p.toastTxt = UiKit.Label(toast, "toastTxt", "", 18, 0, 140, ToastHeight - 4, 28, Rgba.White);
        // Over the amount's left half: at its centre the tail would poke out of the toast's rounded end.
        AddTail(toast, BalanceAmountX - 23);
        toast.SetActive(false);

        var popup = UiKit.PanelFrame(hud, "newUserPanel", 760, 820, "新人红包", out var card);
        popup.AddComponent<SortingOverride>().Order = 700;
        UiKit.Image(card, "Packet", "hb/packet", 0, 120, 300, 360);
        p.redPacketTxt = UiKit.Label(card, "redPacketTxt", "", 0, -110, 600, 150, 60, UiKit.MoneyRed);
        var take = UiKit.BigButton(card, "NewUserTakeBtn", "开心收下", 0, -290);
        take.AddListener(() => popup.SetActive(false));
        // Its only way out is taking the packet, which costs nothing, so the back key takes it too.
        BackKey.JoinCloseButton(popup, take);
        popup.SetActive(false);
        p.newUserPanel = popup;

        hud.AddComponent(p);
        return p;
    }

    /// <summary>A toast box on the toast row, above the HUD's other widgets and no obstacle to taps.</summary>
    private static Node Toast(Node hud, string name, float x, float width)
    {
        var box = UiKit.Block(hud, name, x, ToastRowY, width, ToastHeight, ToastFace, ToastHeight / 2).Node;
        var sort = box.AddComponent<SortingOverride>();
        sort.Order = 6;
        sort.Raycastable = false;
        return box;
    }

    /// <summary>A small tail under the toast whose tip stops on the balance row's top edge at x.</summary>
    private static void AddTail(Node toast, float x)
    {
        var half = TailSide * MathF.Sqrt(2f) / 2f;
        var tip = BalanceRowY + BalanceRowHeight / 2 + 1f;
        var tail = UiKit.Block(toast, "Tail", x - toast.LocalPosition.X, tip + half - ToastRowY, TailSide, TailSide, ToastFace).Node;
        tail.Rotation = 45f;
    }
}
