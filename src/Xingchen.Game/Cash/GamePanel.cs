using System.Collections;
using System.Globalization;
using System.Numerics;
using Xingchen.Engine;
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
public sealed class GamePanel : Component
{
    public static GamePanel? instance;

    static GamePanel() => WorldStatics.Register<GamePanel>(() => instance = null);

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

    protected override void Awake()
    {
        instance = this;
        // The global listener owns these texts and the coin flight; the HUD only lays them out.
        if (GameListener.Instance is { } listener)
        {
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
        }
        GameListener.FakeModeChanged += FreshFakeObjsState;
        NewWxCallback.ListenersRegistered += CanWithdraw;
        FreshFakeObjsState(GameListener.isFake);
    }

    protected override void OnDestroy()
    {
        GameListener.FakeModeChanged -= FreshFakeObjsState;
        NewWxCallback.ListenersRegistered -= CanWithdraw;
        if (instance == this)
        {
            instance = null;
        }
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
            text.Content = "可提现" + Core.Money.Yuan(Core.Money.FromFen((long)Math.Round(value)));
        }
        txTosat.SetActive(true);
        StartRoutine(HideWithdrawableLater());
    }

    private IEnumerator HideWithdrawableLater()
    {
        yield return Wait.Seconds(WithdrawableToastSeconds);
        txTosat.SetActive(false);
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

        var balance = UiKit.Image(hud, "Balance", "ui/hud_pill", -262, 496, 440, 84).Node;
        p.coinTarget = UiKit.Image(balance, "Coin", "icon/coin", -170, 0, 70, 70).Node;
        UiKit.Label(balance, "Caption", "余额", -85, 0, 100, 60, UiKit.SmallSize, Rgba.FromBytes(255, 236, 200));
        p.goldTxt = UiKit.Label(balance, "goldTxt", "0.00元", 40, 0, 150, 70, 42, UiKit.Gold);
        var withdraw = UiKit.Button(balance, "TiXianEntryBtn", "ui/button_primary", 172, 0, 104, 66, "提现", 32f);
        withdraw.AddListener(p.OnTiXianClick);
        p.txTosat = UiKit.Image(hud, "txTosat", "ui/toast", -262, 410, 420, 72).Node;
        UiKit.Label(p.txTosat, "Text", "", 0, 0, 390, 60, 36, UiKit.Gold);
        var toastSort = p.txTosat.AddComponent<SortingOverride>();
        toastSort.Order = 6;
        toastSort.Raycastable = false;
        p.txTosat.SetActive(false);

        var red = UiKit.Image(hud, "RedPacket", "ui/hud_pill", 262, 496, 440, 84).Node;
        p.redTarget = UiKit.Image(red, "Hb", "icon/hb", -175, 0, 56, 66).Node;
        p.redSlider = UiKit.ProgressBar(red, "redSlider", 40, 0, 300, 34);
        p.redMoenyTxt = UiKit.Label(red, "redMoenyTxt", "0", 40, 0, 280, 40, UiKit.SmallSize - 2, Rgba.White);
        p.redMoenyTxt.Outline = Rgba.FromBytes(90, 20, 20, 220);
        p.fakeObjs.Add(red);

        // The earned amount shows for a moment over the balance.
        var toast = UiKit.Image(hud, "EarnedToast", "ui/toast", -262, 496, 440, 84).Node;
        p.wxIcon = UiKit.Image(toast, "wxIcon", "icon/coin", -150, 0, 60, 60);
        p.toastTxt = UiKit.Label(toast, "toastTxt", "", 40, 0, 300, 70, 42, UiKit.Gold);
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
}
