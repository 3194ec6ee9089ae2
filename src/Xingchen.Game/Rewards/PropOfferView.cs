/*
 * Offers one free prop on a panel with a draining ring. The ring running out, the receive button
 * and a host message reporting success lead to VideoCallback, which stops the ring, asks
 * AcceptDaoJuReward to fly the prop over and hides the node. Closing only hides the panel, and
 * enabling it again refills the ring, so one built view serves repeated offers. The derived views
 * supply the grant number, title and icon, while BuildPanel makes the widget tree and attaches the
 * view.
 */
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Rewards;

/// <summary>
/// The offer of one prop when its count is used up: a three-second ring, then (or on the receive button)
/// the prop flies to its button. The close button stays hidden, so the panel always grants.
/// </summary>
public abstract class PropOfferView : Component, IMessageReceiver
{
    public const float RingSeconds = 3f;

    public Button closeBtn = null!;
    public Button receiveBtn = null!;
    public Image mask = null!;
    /// <summary>
    /// Seconds the ring has run since the last OnEnable; frame time is added only while isDJSTime
    /// is true.
    /// </summary>
    public float masktimes;
    /// <summary>
    /// True while the ring drains. VideoCallback clears it on success, so a press of the receive
    /// button keeps Update from granting again when the ring would have ended.
    /// </summary>
    public bool isDJSTime;

    /// <summary>The prop's grant number for the flight.</summary>
    protected abstract int GrantNumber { get; }

    /// <summary>Whether the panel closes before the flight starts (the outcome is the same).</summary>
    protected virtual bool ClosesFirst => false;

    protected override bool WantsUpdate => true;

    protected override void OnEnable()
    {
        mask.FillAmount = 1f;
        masktimes = 0f;
        isDJSTime = true;
    }

    protected override void Start()
    {
        closeBtn.Node.SetActive(false);
        closeBtn.AddListener(() =>
        {
            T.ButtonSound();
            ClosePanel();
        });
        receiveBtn.AddListener(() =>
        {
            T.ButtonSound();
            ShowVideo();
        });
    }

    public override void Update()
    {
        if (!isDJSTime)
        {
            return;
        }
        masktimes += World.Clock.DeltaTime;
        // The fill falls evenly from 1 to 0: after 1.5 of the 3 seconds it is 0.5. The clamp keeps
        // a long frame from pushing it below zero, so the test below still sees the end.
        mask.FillAmount = Math.Clamp(1f - masktimes / RingSeconds, 0f, 1f);
        if (mask.FillAmount <= 0f)
        {
            isDJSTime = false;
            ShowVideo();
        }
    }

    /// <summary>Grants at once; this offer asks for no advertisement.</summary>
    public void ShowVideo() => VideoCallback(HostProtocol.Status.Suss);

    public void VideoCallback(string status)
    {
        // Any other status changes nothing: a ring still running goes on and grants when it
        // empties.
        if (status != HostProtocol.Status.Suss)
        {
            return;
        }
        isDJSTime = false;
        // Only the order differs between the branches. Without an AcceptDaoJuReward instance the
        // flight is skipped, but the panel still closes.
        if (ClosesFirst)
        {
            ClosePanel();
            AcceptDaoJuReward.Instance?.MoveDaoJu(GrantNumber);
        }
        else
        {
            AcceptDaoJuReward.Instance?.MoveDaoJu(GrantNumber);
            ClosePanel();
        }
    }

    /// <summary>
    /// Answers true for the video callback whatever its status, and false for other methods, which
    /// marks them as not handled here.
    /// </summary>
    public bool ReceiveMessage(string method, string argument)
    {
        if (method != HostProtocol.Answer.VideoCallback)
        {
            return false;
        }
        VideoCallback(argument);
        return true;
    }

    public void ClosePanel() => Node.SetActive(false);

    public void OpenPanel()
    {
        Node.SetActive(true);
        // Start hides this button too, but runs once; hiding it here covers later openings.
        closeBtn.Node.SetActive(false);
    }

    /// <summary>The shared look: a card with the prop's picture inside a draining ring and a receive button.</summary>
    protected static Node BuildPanel(string name, string title, string icon, PropOfferView view)
    {
        var root = UiKit.PanelFrame(null, name, 800, 900, title, out var card);
        UiKit.Image(card, "Light", "ui/light", 0, 110, 520, 520, Rgba.White.WithAlpha(0.7f));
        var ringBg = UiKit.Image(card, "RingBg", "ui/circle", 0, 110, 300, 300, Rgba.FromBytes(240, 226, 200));
        view.mask = UiKit.Image(ringBg.Node, "mask", "ui/circle", 0, 0, 300, 300, UiKit.Gold);
        view.mask.Type = ImageType.Filled;
        view.mask.FillMethod = FillMethod.Radial360;
        // A 250 disc centred on the 300 ring leaves a band 25 wide showing the drain.
        UiKit.Image(ringBg.Node, "Inner", "ui/circle", 0, 0, 250, 250, Rgba.FromBytes(255, 248, 232));
        UiKit.Image(ringBg.Node, "Icon", icon, 0, 0, 180, 180);
        UiKit.Label(card, "Text", "免费领取一个" + title, 0, -120, 700, 80, UiKit.BodySize, UiKit.Ink);
        view.receiveBtn = UiKit.BigButton(card, "receiveBtn", "立即领取", 0, -290);
        view.closeBtn = UiKit.CloseButton(card, 360, 400);
        // The view joins the tree after its mask and buttons are assigned, because OnEnable and
        // Start use them without null checks.
        root.AddComponent(view);
        BackKey.JoinCloseButton(root, view.closeBtn);
        return root;
    }
}

public sealed class DeleteStarView : PropOfferView
{
    public static DeleteStarView? Instance => WorldObjects.Current<DeleteStarView>();

    protected override int GrantNumber => AcceptDaoJuReward.Hammer;

    protected override void Awake() => WorldObjects.Keep(this);

    public static Node Build() => BuildPanel("DeleteStarView", "锤子", "icon/hammer", new DeleteStarView());
}

public sealed class ZhaDanStarView : PropOfferView
{
    public static ZhaDanStarView? Instance => WorldObjects.Current<ZhaDanStarView>();

    protected override int GrantNumber => AcceptDaoJuReward.Bomb;

    protected override void Awake() => WorldObjects.Keep(this);

    public static Node Build() => BuildPanel("ZhaDanStarView", "炸弹", "icon/bomb", new ZhaDanStarView());
}

public sealed class ChangeStarColorView : PropOfferView
{
    public static ChangeStarColorView? Instance => WorldObjects.Current<ChangeStarColorView>();

    protected override int GrantNumber => AcceptDaoJuReward.ColourChange;

    protected override void Awake() => WorldObjects.Keep(this);

    public static Node Build() => BuildPanel("ChangeStarColorView", "换色", "icon/colour", new ChangeStarColorView());
}

public sealed class ExchangeStarView : PropOfferView
{
    public static ExchangeStarView? Instance => WorldObjects.Current<ExchangeStarView>();

    protected override int GrantNumber => AcceptDaoJuReward.Shuffle;

    /// <summary>
    /// The panel is hidden before MoveDaoJu runs, unlike the base order, where the flight starts
    /// first.
    /// </summary>
    protected override bool ClosesFirst => true;

    protected override void Awake() => WorldObjects.Keep(this);

    public static Node Build() => BuildPanel("ExchangeStarView", "重置", "icon/shuffle", new ExchangeStarView());
}
