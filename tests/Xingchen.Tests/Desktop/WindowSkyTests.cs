using System.Numerics;
using Xingchen.Desktop;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Timing;
using Xingchen.Game.Cash;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Desktop;

public sealed class WindowSkyTests : LogWatchedTests
{
    [Theory]
    [InlineData(2560, 1080)]
    [InlineData(3840, 1080)]
    [InlineData(540, 1400)]
    public void A_press_beside_the_canvas_reaches_nothing_not_even_a_panel_parked_there(int width, int height)
    {
        using var h = new GameHarness();
        h.Step(0.5);
        var box = Letterbox.Fit(width, height, SceneWorld.CanvasWidth, SceneWorld.CanvasHeight);
        // The withdrawal panel waits off the canvas; its buttons sit under the window's side space.
        var panel = TiXianPanel.instance!;
        Assert.Equal(TiXianPanel.ParkedPosition, panel.Node.LocalPosition);
        var commands = h.Host.Commands.Count;
        for (var x = 0f; x < width; x += 16f)
        {
            for (var y = 0f; y < height; y += 16f)
            {
                var p = box.WindowToCanvas(new Vector2(x, y));
                if (p.X >= -540f && p.X <= 540f && p.Y >= -960f && p.Y <= 960f)
                {
                    continue;
                }
                Assert.Null(h.World.Pointer.HitTest(p));
                h.World.Pointer.Tap(p);
            }
        }
        h.Step(0.5);
        Assert.Equal(TiXianPanel.ParkedPosition, panel.Node.LocalPosition);
        Assert.Null(h.ToastText);
        Assert.Equal(commands, h.Host.Commands.Count);
    }

    [Fact]
    public void A_button_parked_past_the_canvas_edge_is_hit_only_by_its_part_on_the_canvas()
    {
        var world = new SceneWorld(new FrameClock(new ManualDateTimeSource(new DateTime(2026, 1, 1))));
        var n = new Node("wide") { Size = new Vector2(400, 100), LocalPosition = new Vector2(540, 0) };
        n.AddComponent<Xingchen.Engine.Widgets.Image>();
        world.Root.AddChild(n);
        Assert.Same(n, world.Pointer.HitTest(new Vector2(500, 0)));
        Assert.Same(n, world.Pointer.HitTest(new Vector2(540, 0)));
        Assert.Null(world.Pointer.HitTest(new Vector2(560, 0)));
        Assert.Null(world.Pointer.HitTest(new Vector2(0, 980)));
    }
}
