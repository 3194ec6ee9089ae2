/*
 * Drives a scroll list inside a scene world: presses, moves, releases and wheel turns go in
 * through World.Pointer, frames are ticked by hand, and offsets, positions and click counts are
 * read back. Most tests build a Fixture, whose constructor adds the rows, calls Stack and steps
 * one frame, so they start from offset 0. The canvas has its origin at the centre and y pointing
 * up, so the 500-high viewport spans 250 down to -250 and a growing offset lifts the rows. The
 * sideways test sets up its own world and list, since the fixture's list is vertical.
 */
using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Timing;
using Xingchen.Engine.Widgets;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engine;

public class ScrollListTests : LogWatchedTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A 400 × 500 list at the canvas centre with twenty 100-high rows, each a button counting its clicks.</summary>
    private sealed class Fixture
    {
        /// <summary>
        /// Frame lengths come from Step and not from the wall clock, so coasting distances repeat
        /// from run to run.
        /// </summary>
        public readonly SceneWorld World = new(new FrameClock(new ManualDateTimeSource(new DateTime(2026, 1, 1))));
        public readonly ScrollList List;
        /// <summary>
        /// Holds the default 20 rows. With fewer, the tail stays null, so RowY may be called only
        /// with indexes below the constructor's count.
        /// </summary>
        public readonly Node[] Rows = new Node[20];
        public readonly int[] Clicks = new int[20];

        public Fixture(int rows = 20)
        {
            List = ScrollList.Create(World.Root, "List", 0, 0, 400, 500);
            for (var i = 0; i < rows; i++)
            {
                var row = new Node("Row" + i) { Size = new Vector2(400, 100) };
                row.AddComponent<Image>();
                // A copy for each pass: the lambda captures the variable itself, and i would equal
                // rows by the time a click ran.
                var index = i;
                row.AddComponent<Button>().AddListener(() => Clicks[index]++);
                row.SetParent(List.Content);
                Rows[i] = row;
            }
            // The rows must already hang under Content, since stacking places them and sizes the
            // content to them.
            List.Stack();
            Step();
        }

        /// <summary>The canvas y of a row's centre at the current offset.</summary>
        public float RowY(int i) => Rows[i].CanvasPosition.Y;

        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++)
            {
                World.Tick(Frame, Frame);
            }
        }

        /// <summary>A press moved in even steps, one a frame, then released.</summary>
        public void Drag(Vector2 from, Vector2 to, int frames = 6)
        {
            // With the defaults, a drag from -200 to 100 moves 50 a frame. No frame runs between
            // the last move and the release, so the pointer's speed is still fresh when it lifts.
            World.Pointer.Down(from);
            for (var f = 1; f <= frames; f++)
            {
                World.Pointer.Move(Vector2.Lerp(from, to, f / (float)frames));
                Step();
            }
            World.Pointer.Up(to);
        }
    }

    [Fact]
    public void Rows_are_stacked_from_the_top_and_the_content_sized_to_them()
    {
        var f = new Fixture();
        // Row 0's centre is half a row under the viewport's top: 250 - 50 = 200. Row 19 lies 1900
        // lower, at -1700. The content is 20 * 100 = 2000 high, which leaves 2000 - 500 = 1500 to
        // scroll.
        Assert.Equal(200f, f.RowY(0), 3);
        Assert.Equal(-1700f, f.RowY(19), 3);
        Assert.Equal(new Vector2(400, 2000), f.List.ContentSize);
        Assert.Equal(new Vector2(0, 1500), f.List.MaxOffset);
    }

    [Theory]
    [InlineData(200f, 0)] // row 0, inside the viewport
    [InlineData(-200f, 4)] // row 4, inside
    [InlineData(-300f, -1)] // row 5 lies here but below the viewport's bottom edge (-250)
    [InlineData(260f, -1)] // above the viewport, nothing
    public void Taps_reach_only_rows_inside_the_viewport(float y, int expectedRow)
    {
        var f = new Fixture();
        f.World.Pointer.Tap(new Vector2(0, y));
        for (var i = 0; i < f.Clicks.Length; i++)
        {
            // An expected row of -1 equals no index, so those cases need all counts to stay 0.
            Assert.Equal(i == expectedRow ? 1 : 0, f.Clicks[i]);
        }
    }

    [Fact]
    public void A_drag_scrolls_and_never_clicks_while_a_small_wobble_is_still_a_tap()
    {
        var f = new Fixture();
        f.Drag(new Vector2(0, -200), new Vector2(0, 100));
        Assert.Equal(0, f.Clicks.Sum());
        // The press landed on row 4, whose button has to let go of it once the drag takes over.
        Assert.False(f.Rows[4].GetComponent<Button>()!.IsPressed);
        // The content follows the pointer one to one: 300 upwards gives an offset of 300.
        Assert.Equal(300f, f.List.Offset.Y, 1);

        // Two seconds for the fling to run down before the tap is tried.
        f.Step(120);
        f.World.Pointer.Down(new Vector2(0, 0));
        // The wobble is about 11.7 long and must stay below the distance that makes a drag. Which
        // row is under the centre depends on where the coast ended, so the clicks are summed.
        f.World.Pointer.Move(new Vector2(6, 10));
        f.World.Pointer.Up(new Vector2(6, 10));
        Assert.Equal(1, f.Clicks.Sum());
    }

    [Fact]
    public void A_release_far_from_the_press_is_a_drag_even_without_reported_moves()
    {
        var f = new Fixture();
        f.World.Pointer.Down(new Vector2(0, -200));
        // With no move sent, the release alone carries the 200 of travel: it has to cancel the
        // click and still scroll the list.
        f.World.Pointer.Up(new Vector2(0, 0));
        Assert.Equal(0, f.Clicks.Sum());
        Assert.Equal(200f, f.List.Offset.Y, 1);
    }

    [Fact]
    public void Drags_are_clamped_at_both_ends()
    {
        var f = new Fixture();
        f.Drag(new Vector2(0, 200), new Vector2(0, -200));
        // Unclamped, pulling the first row down by 400 would give -400. No frame runs before this
        // check, so the limit must hold during the drag itself and not be restored later.
        Assert.Equal(0f, f.List.Offset.Y);
        Assert.Equal(200f, f.RowY(0), 3);

        // Six drags of 400 go past the end: the last row sits on the viewport's bottom edge.
        for (var i = 0; i < 6; i++)
        {
            f.Drag(new Vector2(0, -200), new Vector2(0, 200));
            f.Step(5);
        }
        f.Step(240);
        // At the end, row 19's centre is at -1700 + 1500 = -200, which puts its lower edge at
        // -250.
        Assert.Equal(1500f, f.List.Offset.Y, 3);
        Assert.Equal(-200f, f.RowY(19), 3);
    }

    [Fact]
    public void A_fling_coasts_on_after_the_release_then_comes_to_rest()
    {
        var f = new Fixture();
        // 300 in four frames is 75 a frame, fast enough to leave the list moving after the
        // release.
        f.Drag(new Vector2(0, -200), new Vector2(0, 100), frames: 4);
        var released = f.List.Offset.Y;
        Assert.True(f.List.IsMoving);
        f.Step(20);
        Assert.True(f.List.Offset.Y > released + 50f, $"coasted only to {f.List.Offset.Y}");
        f.Step(600);
        Assert.False(f.List.IsMoving);
        // The lower bound rules out springing back, the upper one running past the end.
        Assert.InRange(f.List.Offset.Y, released, 1500f);
    }

    [Fact]
    public void A_drag_that_stops_before_the_release_does_not_fling()
    {
        var f = new Fixture();
        var from = new Vector2(0, -200);
        var to = new Vector2(0, 100);
        f.World.Pointer.Down(from);
        f.World.Pointer.Move(to);
        // The pointer rests for half a second while still down, so the speed of the earlier jump
        // must be forgotten by the release. A second later the list is still where the pointer
        // left it.
        f.Step(30);
        f.World.Pointer.Up(to);
        f.Step(60);
        Assert.Equal(300f, f.List.Offset.Y, 0);
    }

    [Fact]
    public void The_wheel_scrolls_smoothly_over_the_list_and_nowhere_else()
    {
        var f = new Fixture();
        f.World.Pointer.Wheel(new Vector2(0, 0), -2f);
        f.Step();
        // After one frame the offset must lie strictly between the start and the goal, which tells
        // a smooth move from a jump. Negative turns go down the list.
        Assert.InRange(f.List.Offset.Y, 1f, 2 * f.List.WheelStep - 1f);
        f.Step(120);
        Assert.Equal(2 * f.List.WheelStep, f.List.Offset.Y, 3);

        // 400 is above the viewport's top edge at 250.
        f.World.Pointer.Wheel(new Vector2(0, 400), -1f);
        f.Step(120);
        Assert.Equal(2 * f.List.WheelStep, f.List.Offset.Y, 3);

        // Far more than the two notches scrolled so far, so the move has to stop at 0.
        f.World.Pointer.Wheel(new Vector2(0, 0), 30f);
        f.Step(120);
        Assert.Equal(0f, f.List.Offset.Y);
    }

    [Theory]
    [InlineData(12, 0f, 800f)] // below: its bottom (1300) comes to the viewport's bottom
    [InlineData(2, 900f, 200f)] // above: its top comes to the viewport's top
    [InlineData(3, 100f, 100f)] // already fully shown: no move
    public void Scroll_into_view_moves_the_least_distance(int row, float start, float expected)
    {
        var f = new Fixture();
        // Row 12 spans 1200 to 1300 in the content, so 1300 - 500 = 800. Row 2 starts at 200,
        // above a view that begins at 900. Row 3 spans 300 to 400, inside the view from 100 to
        // 600.
        f.List.ScrollTo(start);
        Assert.True(f.List.ScrollIntoView(f.Rows[row], smooth: false));
        Assert.Equal(expected, f.List.Offset.Y, 3);
    }

    [Fact]
    public void Scroll_into_view_works_while_the_panel_is_still_scaled_to_nothing()
    {
        var f = new Fixture();
        // A zero scale squeezes canvas positions into one point, so the distance cannot come from
        // them. The answer must match the 800 found at full scale.
        var panel = new Node("Panel") { Scale = Vector2.Zero };
        panel.SetParent(f.World.Root);
        f.List.Node.SetParent(panel);
        Assert.True(f.List.ScrollIntoView(f.Rows[12], smooth: false));
        Assert.Equal(800f, f.List.Offset.Y, 3);
    }

    [Fact]
    public void Drawing_clip_is_the_viewport_under_its_parents_transform()
    {
        var f = new Fixture();
        var panel = new Node("Panel") { LocalPosition = new Vector2(100, 50), Scale = new Vector2(0.5f) };
        panel.SetParent(f.World.Root);
        f.List.Node.SetParent(panel);
        Assert.True(Clipping.TryGetClip(f.Rows[3], out var clip));
        // Half scale turns the 400 × 500 viewport into 200 × 250 around (100, 50): x from 0 to
        // 200, y from -75 to 175.
        Assert.Equal(new Vector2(0, -75), clip.Min);
        Assert.Equal(new Vector2(200, 175), clip.Max);
        // The clip applies to what is inside the list, not to the list's own node.
        Assert.False(Clipping.TryGetClip(f.List.Node, out _));
        // A row scrolled out of the viewport does not overlap it: the renderer skips it.
        Assert.False(clip.Overlaps(Clipping.BoundsOf(f.Rows[10])));
    }

    [Fact]
    public void A_sideways_list_stacks_left_to_right_drags_and_wheels_along_x()
    {
        var world = new SceneWorld(new FrameClock(new ManualDateTimeSource(new DateTime(2026, 1, 1))));
        var list = ScrollList.Create(world.Root, "Strip", 0, 0, 500, 200, vertical: false);
        var taps = 0;
        for (var i = 0; i < 10; i++)
        {
            var cell = new Node("Cell" + i) { Size = new Vector2(100, 200) };
            cell.AddComponent<Image>();
            cell.AddComponent<Button>().AddListener(() => taps++);
            cell.SetParent(list.Content);
        }
        list.Stack();
        // Ten cells of 100 make 1000, less the 500 in view. The first cell's centre is at -250 +
        // 50 = -200.
        Assert.Equal(new Vector2(500, 0), list.MaxOffset);
        Assert.Equal(-200f, list.Content.GetChild(0).CanvasPosition.X, 3);

        world.Pointer.Down(new Vector2(200, 0));
        world.Pointer.Move(new Vector2(-100, 0));
        world.Pointer.Up(new Vector2(-100, 0));
        Assert.Equal(0, taps);
        // Dragging 300 to the left brings up what lies on the right, so the offset grows along x
        // and y stays 0.
        Assert.Equal(300f, list.Offset.X, 3);
        Assert.Equal(0f, list.Offset.Y);

        list.ScrollTo(0f);
        world.Pointer.Wheel(Vector2.Zero, -10f);
        for (var f = 0; f < 120; f++)
        {
            world.Tick(1f / 60f, 1f / 60f);
        }
        Assert.Equal(500f, list.Offset.X, 3);
        // At the far end the bar's right edge meets the viewport's, at 250.
        Assert.Equal(250f, list.Bar!.Node.LocalPosition.X + list.Bar.Node.Size.X / 2, 3);
    }

    [Fact]
    public void The_bar_shows_only_when_the_rows_overflow_and_tracks_the_offset()
    {
        var f = new Fixture();
        var bar = f.List.Bar!.Node;
        Assert.True(bar.ActiveSelf);
        Assert.Equal(125f, bar.Size.Y, 3); // a quarter of the view for a quarter of the content
        // The bar's top edge touches the viewport's top at offset 0, and its bottom edge touches
        // the bottom at offset 1500.
        Assert.Equal(250f, bar.LocalPosition.Y + bar.Size.Y / 2, 3);
        f.List.ScrollTo(1500f);
        Assert.Equal(-250f, bar.LocalPosition.Y - bar.Size.Y / 2, 3);

        // Three rows are 300 high in a view of 500, which leaves no range to scroll: the bar hides
        // and the wheel does nothing.
        var few = new Fixture(rows: 3);
        Assert.False(few.List.Bar!.Node.ActiveSelf);
        few.World.Pointer.Wheel(Vector2.Zero, -1f);
        few.Step(30);
        Assert.Equal(0f, few.List.Offset.Y);
    }
}
