using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>The tap red packet's bonus popup: one button that flies the bonus into the balance.</summary>
public sealed class LianDianRewardView : Component
{
    public const string ObjectName = "LianDianRewardView";

    public static LianDianRewardView? Instance => WorldObjects.Current<LianDianRewardView>();

    public Text txt = null!;
    public Button btn = null!;
    public float reward;
    public LianDianHB owner = null!;

    public bool IsShowing => Node.ActiveSelf;

    protected override void OnEnable() => KPGGShow();

    /// <summary>The bonus's claim, offered by the tap that turned it up and paid by the button.</summary>
    public string? claim;

    /// <summary>Shows the offered bonus, waiting its turn behind any other popup.</summary>
    public void Show(string offered)
    {
        PopupQueue.Show(Node, () =>
        {
            if (Ledger.FindPending(offered) is not { } owed)
            {
                return;
            }
            claim = offered;
            reward = Ledger.YuanFloat(owed.Amount);
            txt.Content = Money.Gain(Money.FromHostUnits(owed.Amount), 4);
            Node.SetActive(true);
        });
    }

    public void KPGGShow()
    {
        if (QuillUtility.isAd)
        {
            AdUtility.Report("NX_ad_card_show,place,redpack2,level," + T.reportlevel);
        }
    }

    public void OnclickVoid()
    {
        T.ButtonSound();
        if (claim != null)
        {
            Ledger.Collect(claim);
            claim = null;
        }
        owner.HBFlay(btn.Node.WorldPosition);
        T.Report("c_redpack2_get");
        Node.SetActive(false);
    }

    public void GiveHB()
    {
    }

    public void KPGGClose()
    {
    }

    /// <summary>The popup, hidden; <paramref name="owner"/> is the tap red packet whose bonus it pays.</summary>
    public static LianDianRewardView Build(Node screen, LianDianHB owner)
    {
        var root = UiKit.PanelFrame(screen, ObjectName, 700, 760, "连点惊喜", out var card);
        root.AddComponent<SortingOverride>().Order = 700;
        UiKit.Image(card, "Light", "ui/light", 0, 110, 480, 480, Rgba.White.WithAlpha(0.7f));
        UiKit.Image(card, "Packet", "hb/open", 0, 110, 220, 260);
        UiKit.Label(card, "Tip", "手速真快，奖励一个红包", 0, -60, 620, 60, UiKit.BodySize, UiKit.Ink);
        var view = new LianDianRewardView
        {
            owner = owner,
            txt = UiKit.Label(card, "txt", "", 0, -140, 600, 90, 64, UiKit.MoneyRed),
            btn = UiKit.BigButton(card, "btn", "收下红包", 0, -270),
        };
        view.btn.AddListener(view.OnclickVoid);
        BackKey.Join(root, view.OnclickVoid);
        // Hidden before the component is attached, so building the popup doesn't trigger OnEnable
        // and its display report.
        root.SetActive(false);
        root.AddComponent(view);
        return view;
    }
}
