/*
 * Explains one of four props in a popup and lets the player use it at once. Open waits for its
 * turn through FeatureTable.Show, then fills in the tip and reveals the panel. The number kept in
 * daojuID decides which game screen action the use button triggers. Filling the tip closes the
 * banner and ClosePanel shows it again.
 */
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Rewards;

/// <summary>The one-time explanation of a prop, shown on the first press of its button.</summary>
public sealed class DaoJuTipView : Component
{
    public static DaoJuTipView? Instance => WorldObjects.Current<DaoJuTipView>();

    /// <summary>
    /// Tip numbers start at 1, so tip n sits at index n - 1 here and in djImg. Tip 3 gives index 2:
    /// the "重置" text, the shuffle icon and, in BtnOnClick, ExchangeStar. This order differs from
    /// the grant numbers of AcceptDaoJuReward, where shuffle is 0 and the hammer 2, so the two must
    /// not be mixed.
    /// </summary>
    private static readonly (string Title, string Text)[] Tips =
    {
        ("锤子", "消除任意一个星星"),
        ("炸弹", "消除当前颜色最多的星星"),
        ("重置", "重置所有星星位置"),
        ("换色", "更换任意一个星星颜色"),
    };

    public Text title = null!;
    public Text txt = null!;
    public Image img = null!;
    public string[] djImg = { "icon/hammer", "icon/bomb", "icon/shuffle", "icon/colour" };
    public Button btn = null!;
    public Button close = null!;
    /// <summary>
    /// Stays 0 until a tip is filled in; at 0 the use button only closes the panel.
    /// </summary>
    public int daojuID;

    protected override void Awake()
    {
        btn.AddListener(BtnOnClick);
        close.AddListener(ClosePanel);
    }

    /// <summary>Fills the popup for tip 1 to 4; any other number only closes the banner.</summary>
    public void DaoJuTip(int index)
    {
        AdUtility.CloseBanner();
        if (index < 1 || index > Tips.Length)
        {
            return;
        }
        title.Content = Tips[index - 1].Title;
        txt.Content = Tips[index - 1].Text;
        img.Sprite = djImg[index - 1];
        daojuID = index;
    }

    /// <summary>Uses the prop just explained, then closes.</summary>
    public void BtnOnClick()
    {
        var game = StarGameMainView.Instance;
        switch (daojuID)
        {
            case 1:
                game?.DeleteStarBtn();
                break;
            case 2:
                game?.ZDStarBtnVoid();
                break;
            case 3:
                game?.ExchangeStar();
                break;
            case 4:
                game?.ChangeColor();
                break;
        }
        ClosePanel();
    }

    public void ClosePanel()
    {
        AdUtility.ShowBanner();
        Node.SetActive(false);
    }

    /// <summary>Shows the explanation of prop 1 to 4, after any popup already on screen has closed.</summary>
    public void Open(int index)
    {
        FeatureTable.Show(this, () =>
        {
            // Filled inside the callback, so a tip still waiting its turn does not overwrite the
            // one on screen.
            DaoJuTip(index);
            Reveal();
        });
    }

    /// <summary>
    /// Reveals the panel with whatever tip was filled in last.
    /// </summary>
    public void OpenView() => FeatureTable.Show(this, Reveal);

    private void Reveal()
    {
        Node.SetActive(true);
        // Without a child named "Main" the whole panel is animated instead of the card.
        Tools.OpenPanelAnimator(Node.Find("Main") ?? Node);
    }

    public static DaoJuTipView Build(Node parent)
    {
        var root = UiKit.PanelFrame(parent, "DaoJuTipView", 820, 760, "道具说明", out var card);
        root.AddComponent<SortingOverride>().Order = StarGameMainView.ScreenPanelOrder;
        var view = new DaoJuTipView
        {
            title = UiKit.Label(card, "title", "", 0, 190, 600, 90, UiKit.TitleSize, UiKit.Ink),
            img = UiKit.Image(card, "img", "icon/hammer", 0, 40, 200, 200),
            txt = UiKit.Label(card, "txt", "", 0, -110, 700, 90, UiKit.BodySize, UiKit.Ink),
            btn = UiKit.BigButton(card, "btn", "立即使用", 0, -270),
            close = UiKit.CloseButton(card, 370, 340),
        };
        // Hidden before the component joins, so the panel stays off screen until Reveal activates
        // it.
        root.SetActive(false);
        root.AddComponent(view);
        BackKey.JoinCloseButton(root, view.close);
        return view;
    }
}
