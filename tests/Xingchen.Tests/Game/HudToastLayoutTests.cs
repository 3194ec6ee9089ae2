using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Cash;
using Xingchen.Game.Engagement;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Game;

/// <summary>The two money toasts take free space by what they are about; no other widget of the game screen lies under them.</summary>
public class HudToastLayoutTests
{
    [Fact]
    public void The_toasts_cover_no_widget_of_the_game_screen_and_point_at_what_they_are_about()
    {
        using var h = new GameHarness();
        h.Frame();
        var hud = GamePanel.instance!;
        var screen = h.Game.Node;
        var earned = hud.toastTxt.Node.Parent!;
        hud.toastTxt.Content = "+123.45元";
        hud.txTosat.GetChild(0).GetComponent<Text>()!.Content = "可提现0.35元";
        earned.SetActive(true);
        hud.txTosat.SetActive(true);
        // Everything that may stand near them at the same moment: the marquee mid-burst, both stars of the
        // progress bar, the fake-reward pill and the challenge line.
        var marquee = h.World.Find(PaoMaDengText.ObjectName)!;
        marquee.Scale = Vector2.One;
        h.Game.showstar_1.SetActive(true);
        h.Game.showstar_2.SetActive(true);
        foreach (var o in hud.fakeObjs)
        {
            o.SetActive(true);
        }
        marquee.GetComponent<PaoMaDengText>()!.pmdText.Content = "恭喜小明成功提现+0.3元";
        h.Frame();

        var background = screen.Find("Bg")!;
        foreach (var toast in new[] { earned, hud.txTosat })
        {
            var own = Rects.Visible(toast).Select(Rects.Drawn).ToList();
            foreach (var other in Rects.Visible(screen).Where(n => n != background && !n.IsDescendantOf(toast) && n != toast))
            {
                var r = Rects.Drawn(other);
                Assert.False(own.Any(o => Rects.Overlaps(o, r)), $"{toast.Name} covers {other.Path}");
            }
            Assert.All(own, o => Assert.True(Rects.Inside(o, Rects.Screen)));
        }

        // The longest amounts read whole, at the toast's own size.
        foreach (var label in new[] { hud.toastTxt, hud.txTosat.GetChild(0).GetComponent<Text>()! })
        {
            Assert.InRange(label.PreferredWidth, 1f, label.Node.Size.X);
        }

        // Each tail ends on the balance row, over the widget its toast is about.
        var row = Rects.Of(hud.goldTxt.Node.Parent!);
        foreach (var (toast, about) in new[] { (earned, hud.goldTxt.Node), (hud.txTosat, screen.FindDeep("TiXianEntryBtn")!) })
        {
            var tail = Rects.Drawn(toast.Find("Tail")!);
            var target = Rects.Of(about);
            var tipX = (tail.Min.X + tail.Max.X) / 2;
            Assert.InRange(tipX, target.Min.X, target.Max.X);
            Assert.InRange(tail.Min.Y, row.Max.Y, row.Max.Y + 3f);
        }
    }
}
