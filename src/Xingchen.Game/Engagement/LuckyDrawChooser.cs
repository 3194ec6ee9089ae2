/*
 * Builds and runs the panel that lists the lucky draws and hands the player over to the one
 * tapped. Build turns each entry of the Draws table into a tappable row, leaves the panel hidden
 * and binds Open to the task hub's luck-draw entry. Tapping a row hides the chooser before running
 * that entry's opener, which looks its panel up at that moment, so a draw with no instance just
 * leaves the chooser closed.
 */
using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>The small chooser the lucky-draw rail entry opens: one row for each draw, which steps aside for the draw it opens.</summary>
public sealed class LuckyDrawChooser : Component
{
    public const string ObjectName = "LuckyDrawChooser";
    public const int SortOrder = 690;

    /// <summary>The draws, in the chooser's order: row name, caption, note, icon, opener.</summary>
    private static readonly (string Name, string Caption, string Note, string Icon, Action Open)[] Draws =
    {
        ("TurntableBtn", "幸运转盘", "转出现金红包", "draw/wheel8", () => LuckyTurntable.Instance?.Open()),
        ("PhoneDrawBtn", "抽手机", "每天10次，集碎片换手机", "draw/phone", () => PrizePanel.Instance?.Open()),
        ("ChestBtn", "幸运宝箱", "开宝箱领道具和金币", "draw/chest", () => TreasureChestPanel.Instance?.Open()),
        ("WheelBtn", "幸运小转盘", "转一转，测测今日运气", "draw/wheel10", () => LuckyWheelPanel.Instance?.Open()),
    };

    public static LuckyDrawChooser? Instance => WorldObjects.Current<LuckyDrawChooser>();

    public void Open()
    {
        Core.T.ButtonSound();
        Node.SetActive(true);
        // The node is found by name, so the frame that Build gets from UiKit.PanelFrame has to
        // keep a child called "Main".
        Tools.OpenPanelAnimator(Node.Find("Main")!);
    }

    public void Close() => Node.SetActive(false);

    public static LuckyDrawChooser Build(Node screen)
    {
        var root = UiKit.PanelFrame(screen, ObjectName, 860, 1000, "幸运抽奖", out var card);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        for (var i = 0; i < Draws.Length; i++)
        {
            var d = Draws[i];
            // Rows step down by 190 and are 170 high, which leaves gaps of 20: the four land at
            // 270, 80, -110 and -300.
            var y = 270 - i * 190f;
            var row = UiKit.Image(card, d.Name, "ui/panel_dark", 0, y, 760, 170, raycast: true);
            var button = row.Node.AddComponent<Button>();
            // Copied to a local inside the loop so that each handler keeps its own opener;
            // capturing i instead would index past the table once the loop has ended.
            var open = d.Open;
            button.AddListener(() =>
            {
                Core.T.ButtonSound();
                // The chooser steps aside, so the draw is the only panel on screen.
                root.SetActive(false);
                open();
            });
            UiKit.Image(row.Node, "Icon", d.Icon, -290, 0, 130, 130);
            UiKit.Label(row.Node, "Caption", d.Caption, 20, 28, 420, 60, 46, UiKit.Gold, TextAnchor.MiddleLeft).Node.LocalPosition = new Vector2(10, 28);
            UiKit.Label(row.Node, "Note", d.Note, 10, -34, 420, 46, UiKit.SmallSize, UiKit.Cream, TextAnchor.MiddleLeft);
            UiKit.Label(row.Node, "Go", "去抽奖 >", 290, 0, 160, 50, UiKit.SmallSize, UiKit.Gold);
        }
        var p = new LuckyDrawChooser();
        var close = UiKit.CloseButton(card, 390, 460);
        close.Node.Name = "ChooserClose";
        close.AddListener(p.Close);
        BackKey.JoinCloseButton(root, close);
        root.SetActive(false);
        root.AddComponent(p);
        // The task hub's luck-draw entry leads here.
        NewAddHbPane.Bind(HubEntry.LuckDraw, root, p.Open);
        return p;
    }
}
