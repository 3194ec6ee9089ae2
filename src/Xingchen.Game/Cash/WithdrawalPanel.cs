using System.Globalization;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Cash;

/// <summary>
/// The local withdrawal panel: the local cash balance and four fixed amounts. While the agreement box is
/// ticked its withdraw button shows a floating notice that the balance is not enough; unticked, it does nothing.
/// </summary>
public sealed class WithdrawalPanel : Component, IBackClosable
{
    public const string NoticeText = "余额不足，继续闯关赚更多吧";
    public const int SortOrder = 670;
    public const float CardHeight = 1160f;

    public static WithdrawalPanel? Instance => WorldObjects.Current<WithdrawalPanel>();

    private static readonly ILogger Log = GameLog.For("WithdrawalPanel");

    public Text YuE = null!;
    public Button TX = null!;
    public Text yuEBuZhu = null!;
    public Button close = null!;
    public Toggle gxToggle = null!;
    public Image origin = null!;
    /// <summary>
    /// The two button pictures, for a ticked and an unticked agreement box; Start and
    /// OnToggleChanged choose between them.
    /// </summary>
    public string tixiantrue = "ui/button_primary";
    public string tixianfalse = "ui/button_grey";
    public Text txt1 = null!;
    public Text txt2 = null!;
    public Text txt3 = null!;
    public Text txt4 = null!;
    /// <summary>
    /// Copy of the agreement box's state that OnTxClick reads. It starts true to match the ticked
    /// box from Build, and OnToggleChanged keeps it in step afterwards.
    /// </summary>
    public bool isTx = true;
    /// <summary>
    /// Builder for the floating notice. OnTxClick makes a fresh copy per tap, so notices from quick
    /// taps move and fade independently.
    /// </summary>
    public Template yuE = null!;

    protected override void Awake() => WorldObjects.Keep(this);

    protected override void Start()
    {
        txt1.Content = T.weixinTXNum1.ToString(CultureInfo.InvariantCulture) + "元";
        txt2.Content = T.weixinTXNum2.ToString(CultureInfo.InvariantCulture) + "元";
        txt3.Content = T.weixinTXNum3.ToString(CultureInfo.InvariantCulture) + "元";
        txt4.Content = T.weixinTXNum4.ToString(CultureInfo.InvariantCulture) + "元";
        origin.Sprite = gxToggle.IsOn ? tixiantrue : tixianfalse;
    }

    /// <summary>Opens the panel: made from the game screen's panel list the first time, shown again later.</summary>
    public static void Open()
    {
        // A panel that was destroyed but is still referenced counts as absent, which leads to a
        // new one being loaded below.
        if (Instance != null && !Instance.IsDestroyed)
        {
            Instance.OpenPanel();
            return;
        }
        // With no game screen present this does nothing, and no panel opens.
        StarGameMainView.Instance?.LoadGameView(PanelSlot.WithdrawalPanel);
    }

    public void OpenPanel() => Node.SetActive(true);

    public void ClosePanel() => Node.SetActive(false);

    public void CloseByBack() => ClosePanel();

    /// <summary>
    /// Updates picture and flag together, so the button's look always agrees with what OnTxClick
    /// will do.
    /// </summary>
    public void OnToggleChanged(bool on)
    {
        origin.Sprite = on ? tixiantrue : tixianfalse;
        isTx = on;
    }

    public void TestToggle() => Log.LogInformation("Agreement box {State}", gxToggle.IsOn ? "on" : "off");

    public void YSZCTxt() => PolicyPageView.Open(GameListener.pp, PolicyPageView.PrivacyTitle);

    public void YHXYTxt() => PolicyPageView.Open(GameListener.tos, PolicyPageView.AgreementTitle);

    /// <summary>Where the notice starts: in the free band between the balance head and the amounts, below world height 2.</summary>
    public const float NoticeStartY = 110f;

    private Node? _notice;

    /// <summary>
    /// With the agreement ticked: the notice rises to world height 2 and fades in 1 s, then goes. It rises in
    /// the band kept free for it, and a newer notice replaces one still rising, so no two lie on each other.
    /// </summary>
    public void OnTxClick()
    {
        if (!isTx)
        {
            return;
        }
        if (_notice is { IsDestroyed: false } older)
        {
            older.Destroy();
        }
        var notice = yuE.Instantiate(Node);
        _notice = notice;
        var group = notice.GetComponent<CanvasGroup>()!;
        var seq = notice.NewSequence();
        seq.Append(notice.DoMoveY(2f, 1f).SetEase(Ease.Linear))
            .Join(group.DoFade(0f, 1f).SetEase(Ease.Linear))
            .AppendCallback(notice.Destroy);
    }

    public static Node Build()
    {
        var root = UiKit.PanelFrame(null, "WithdrawalPanel", 900, CardHeight, "零钱提现", out var card);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        var p = new WithdrawalPanel();
        // Top to bottom: the balance head, the band the notice rises in (up to world height 2), the amounts,
        // the withdraw button and the agreement line.
        var head = UiKit.Block(card, "Head", 0, 350, 820, 200, Rgba.FromBytes(214, 48, 40), 28f).Node;
        UiKit.Label(head, "Caption", "我的零钱", 0, 55, 600, 56, UiKit.SmallSize + 2, Rgba.FromBytes(255, 236, 200));
        p.YuE = UiKit.Label(head, "YuE", "0.00元", 0, -25, 760, 110, 80, UiKit.Gold);
        BalanceLabel.Follow(p.YuE, Purse.Cash, () => Money.FixedYuan(Money.FromYuan(T.playerYuE), 2));
        UiKit.Label(card, "Pick", "提现金额", 0, 15, 600, 60, 36, UiKit.Ink);
        var texts = new Text[4];
        for (var i = 0; i < 4; i++)
        {
            var box = UiKit.Block(card, "Amount" + (i + 1), -300 + i * 200, -100, 180, 120, Rgba.FromBytes(255, 236, 200), 20f).Node;
            texts[i] = UiKit.Label(box, "txt" + (i + 1), "", 0, 0, 170, 100, 44, UiKit.MoneyRed);
        }
        (p.txt1, p.txt2, p.txt3, p.txt4) = (texts[0], texts[1], texts[2], texts[3]);
        p.yuEBuZhu = UiKit.Label(card, "yuEBuZhu", "满100元即可提现到微信零钱", 0, -210, 760, 60, UiKit.SmallSize, Rgba.FromBytes(150, 100, 70));

        p.TX = UiKit.BigButton(card, "TX", "立即提现", 0, -330, 520, 120);
        p.origin = p.TX.Node.GetComponent<Image>()!;
        p.TX.AddListener(p.OnTxClick);

        // The agreement line: the box, then the two pages.
        const float agreeY = -470;
        var box2 = UiKit.Image(card, "gxToggle", "ui/round", -330, agreeY, 56, 56, Rgba.White, raycast: true).Node;
        var tick = UiKit.Image(box2, "Tick", "ui/tick", 0, 0, 50, 50).Node;
        p.gxToggle = box2.AddComponent<Toggle>();
        p.gxToggle.Graphic = tick;
        p.gxToggle.IsOn = true;
        p.gxToggle.AddListener(p.OnToggleChanged);
        UiKit.Label(card, "Agree", "我已阅读并同意", -180, agreeY, 230, 56, 28, UiKit.Ink);
        var privacy = UiKit.Button(card, "YSZCTxt", "ui/round", 30, agreeY, 180, 56, "《隐私政策》", 28f, UiKit.MoneyRed);
        privacy.Node.GetComponent<Image>()!.Color = Rgba.White.WithAlpha(0f);
        privacy.AddListener(p.YSZCTxt);
        var terms = UiKit.Button(card, "YHXYTxt", "ui/round", 220, agreeY, 180, 56, "《用户协议》", 28f, UiKit.MoneyRed);
        terms.Node.GetComponent<Image>()!.Color = Rgba.White.WithAlpha(0f);
        terms.AddListener(p.YHXYTxt);

        p.yuE = new Template("YuEBuZhuTip", () =>
        {
            var tip = UiKit.Image(null, "YuEBuZhuTip", "ui/toast", 0, NoticeStartY, 640, 96).Node;
            tip.AddComponent<CanvasGroup>();
            UiKit.Label(tip, "Text", NoticeText, 0, 0, 600, 80, UiKit.BodySize - 4, Rgba.White);
            return tip;
        });

        p.close = UiKit.CloseButton(card, 425, CardHeight / 2 - 25);
        p.close.Node.Name = "WithdrawalCloseBtn";
        p.close.AddListener(p.ClosePanel);
        root.AddComponent(p);
        return root;
    }
}
