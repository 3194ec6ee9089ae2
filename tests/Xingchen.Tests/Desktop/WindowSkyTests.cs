/*
 * Checks where pointer presses land when the window is wider or taller than the 1080 × 1920
 * canvas. One test runs the whole game in a harness and sweeps the window with taps; the other two
 * build a bare SceneWorld with a few nodes, so hit testing is seen without game panels. Points are
 * canvas coordinates with the origin at the centre, so the canvas spans ±540 by ±960.
 * Letterbox.Fit gives the scale and offset between window pixels and those coordinates, and
 * SideDock uses the scaled window width to decide how far a docked panel moves aside.
 */
using System.Numerics;
using Xingchen.Desktop;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Timing;
using Xingchen.Game.Cash;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Desktop;

public sealed class WindowSkyTests : LogWatchedTests
{
    /// <summary>
    /// Two sizes leave space at the sides and one above and below: 540 × 1400 scales by 0.5 to a
    /// picture 960 high, so 440 pixels of height lie outside the canvas.
    /// </summary>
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
        // The baseline is taken after the start-up half second, so commands sent while starting do
        // not count against the taps.
        var commands = h.Host.Commands.Count;
        for (var x = 0f; x < width; x += 16f)
        {
            for (var y = 0f; y < height; y += 16f)
            {
                var p = box.WindowToCanvas(new Vector2(x, y));
                // The edges count as canvas here, in step with the next test, where x = 540 is
                // still hit.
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
        // Centred on x = 540 and 400 wide, the node spans 340 to 740; x = 560 is inside the node
        // and only the canvas edge rules it out.
        var n = new Node("wide") { Size = new Vector2(400, 100), LocalPosition = new Vector2(540, 0) };
        n.AddComponent<Xingchen.Engine.Widgets.Image>();
        world.Root.AddChild(n);
        Assert.Same(n, world.Pointer.HitTest(new Vector2(500, 0)));
        Assert.Same(n, world.Pointer.HitTest(new Vector2(540, 0)));
        Assert.Null(world.Pointer.HitTest(new Vector2(560, 0)));
        Assert.Null(world.Pointer.HitTest(new Vector2(0, 980)));
    }

    [Fact]
    public void A_docked_console_is_hit_beside_the_canvas_and_leaves_the_canvas_to_the_game()
    {
        var world = new SceneWorld(new FrameClock(new ManualDateTimeSource(new DateTime(2026, 1, 1))));
        var game = new Node("game") { Size = new Vector2(1080, 1920) };
        game.AddComponent<Xingchen.Engine.Widgets.Image>();
        world.Root.AddChild(game);
        var console = new Node("console") { Size = new Vector2(1080, 1920) };
        console.AddComponent<SortingOverride>().Order = 1001;
        console.AddComponent<SideDock>();
        console.AddComponent<Xingchen.Engine.Widgets.Image>();
        var send = new Node("send") { Size = new Vector2(200, 100), LocalPosition = new Vector2(0, -800) };
        send.AddComponent<Xingchen.Engine.Widgets.Image>();
        send.SetParent(console);
        world.Root.AddChild(console);

        // A narrow window: the console covers the canvas as any panel would.
        Assert.Equal(Vector2.Zero, SideDock.ShiftFor(Letterbox.Fit(540, 960, 1080, 1920).Width / 0.5f));
        Assert.Same(console, world.Pointer.HitTest(Vector2.Zero));
        Assert.Same(send, world.Pointer.HitTest(new Vector2(0, -800)));

        // 2560 × 1080: room beside the canvas; the console's own points there, the game's on the canvas.
        var box = Letterbox.Fit(2560, 1080, 1080, 1920);
        // The scale is 1080 / 1920 = 0.5625, so the window is about 4551 canvas units wide. That
        // leaves about 1736 on each side, enough for the 1080-wide console.
        world.DockShift = SideDock.ShiftFor(2560 / box.Scale);
        Assert.True(world.IsDocking);
        Assert.Same(game, world.Pointer.HitTest(Vector2.Zero));
        Assert.Same(game, world.Pointer.HitTest(new Vector2(0, -800)));
        // A docked node is hit at its own position plus DockShift, so the send button answers
        // there and no longer at (0, -800).
        Assert.Same(send, world.Pointer.HitTest(world.DockShift + new Vector2(0, -800)));
        Assert.Same(console, world.Pointer.HitTest(world.DockShift));
        // Past the docked console there is still nothing.
        Assert.Null(world.Pointer.HitTest(world.DockShift * 2));
        // The console's right edge fits in the window.
        Assert.True(box.OffsetX + (540 + world.DockShift.X + 540) * box.Scale <= 2560);
    }
}
