/*
 * Shows a two-page gift popup and, when it closes, starts the coin flight towards the newcomer red
 * packet. Build makes both pages hidden, wires their buttons and binds Open to the hub's gift
 * entry. Enabling the node resets it to the first page, the reward button swaps to the second, and
 * closing by button or back key runs one shared path. That path stores a mark in the preferences
 * before it starts the flight, and OnCoinsLanded uses up the mark when the flight-finished event
 * comes back.
 */
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The new-user gift: a gift page, then a received page; closing marks the gift received, flies the
/// coins to the newcomer red packet and refreshes its amount.
/// </summary>
public sealed class NewUserPanel : Component, IBackClosable
{
    public const string ObjectName = "NewUserPanel";
    public const int SortOrder = 700;
    /// <summary>
    /// Set to "true" on closing and back to "false" once the landing sound has played, so it marks
    /// a sound still owed.
    /// </summary>
    public const string ReceivedKey = "ReceiveNewUser";

    public static NewUserPanel? Instance => WorldObjects.Current<NewUserPanel>();

    /// <summary>
    /// Index 0 is the gift page and index 1 the received page; Build fills it, and the handlers
    /// that index it return early below two entries.
    /// </summary>
    public Node[] bgs = Array.Empty<Node>();

    private readonly Action _onFlightDone;
    /// <summary>
    /// Ignores further closes while the closing animation runs; only the next OnEnable clears it.
    /// </summary>
    private bool _closing;

    public NewUserPanel() => _onFlightDone = OnCoinsLanded;

    protected override void Awake()
    {
        // Held from Awake to OnDestroy, not just while enabled: the panel hides itself right after
        // starting the flight, so the landing can come when it is already inactive.
        CoinAniControll.FlightFinished += _onFlightDone;
    }

    protected override void OnDestroy()
    {
        CoinAniControll.FlightFinished -= _onFlightDone;
    }

    protected override void OnEnable()
    {
        _closing = false;
        if (bgs.Length < 2)
        {
            return;
        }
        bgs[0].SetActive(true);
        bgs[1].SetActive(false);
        // Stops a pulse left from an earlier opening, so two tweens do not pull on the same scale.
        // The new one grows to 1.2 and returns to 1, 0.4 s in total.
        bgs[0].DoKill();
        var seq = bgs[0].NewSequence();
        seq.Append(bgs[0].DoScale(1.2f, 0.2f)).Append(bgs[0].DoScale(1f, 0.2f));
    }

    public void Open() => Core.FeatureTable.Show(this, () => Node.SetActive(true));

    public void OnRewardClick()
    {
        if (bgs.Length < 2)
        {
            return;
        }
        bgs[0].SetActive(false);
        bgs[1].SetActive(true);
        Tools.OpenPanelAnimator(bgs[1]);
    }

    public void OnCloseBtnClick()
    {
        if (_closing || bgs.Length < 2)
        {
            return;
        }
        _closing = true;
        // The back key can arrive on either page, so the animation runs on whichever one is
        // showing.
        var page = bgs[0].ActiveSelf ? bgs[0] : bgs[1];
        Tools.ClosePanelAnimator(page, () =>
        {
            // Must be stored before the flight starts, because OnCoinsLanded looks for it to
            // decide whether to play the sound.
            Services.Prefs.SetString(ReceivedKey, "true");
            GameListener.Instance?.ShowCoinFlyEvent("");
            GameListener.Instance?.ChangeRedAmount();
            Node.SetActive(false);
        });
    }

    public void CloseByBack() => OnCloseBtnClick();

    // The reward sound plays once, for the flight this gift started.
    private void OnCoinsLanded()
    {
        if (Services.Prefs.GetString(ReceivedKey, "") == "true")
        {
            T.PlayEffect(Puzzle.StarGameMainView.SoundCoin);
            Services.Prefs.SetString(ReceivedKey, "false");
        }
    }

    public static NewUserPanel Build(Node parent)
    {
        var root = UiKit.Node(parent, ObjectName, 0, 0, 1080, 1920);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        UiKit.Dim(root, new Rgba(0, 0, 0, 0.62f));
        // Created ahead of its node so the buttons below can take its methods as listeners; it is
        // attached last, with the pages set and the root hidden.
        var p = new NewUserPanel();

        var gift = UiKit.Image(root, "GiftPage", "ui/panel", 0, 0, 760, 900, raycast: true).Node;
        UiKit.Image(gift, "TitleBar", "ui/title_bar", 0, 390, 720, 110);
        UiKit.Label(gift, "Title", "新人礼包", 0, 390, 640, 100, UiKit.TitleSize, Rgba.White).Outline = Rgba.FromBytes(140, 30, 10, 200);
        UiKit.Image(gift, "Gift", "icon/gift", 0, 110, 320, 320);
        UiKit.Label(gift, "Text", "欢迎来到星辰！送你一份新人礼包", 0, -130, 680, 60, UiKit.BodySize - 4, UiKit.Ink);
        UiKit.BigButton(gift, "RewardBtn", "立即领取", 0, -290).AddListener(p.OnRewardClick);

        var got = UiKit.Image(root, "ReceivedPage", "ui/panel", 0, 0, 760, 900, raycast: true).Node;
        UiKit.Image(got, "TitleBar", "ui/title_bar", 0, 390, 720, 110);
        UiKit.Label(got, "Title", "领取成功", 0, 390, 640, 100, UiKit.TitleSize, Rgba.White).Outline = Rgba.FromBytes(140, 30, 10, 200);
        UiKit.Image(got, "Packet", "hb/open", 0, 100, 300, 360);
        UiKit.Label(got, "Text", "礼包已放入你的新人红包", 0, -130, 680, 60, UiKit.BodySize - 4, UiKit.Ink);
        UiKit.BigButton(got, "NewUserCloseBtn", "开心收下", 0, -290).AddListener(p.OnCloseBtnClick);
        got.SetActive(false);

        p.bgs = new[] { gift, got };
        root.SetActive(false);
        root.AddComponent(p);
        NewAddHbPane.Bind(HubEntry.Gift, root, p.Open);
        return p;
    }
}
