using Xingchen.Game.Core;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Game;

public class GameScriptTests
{
    [Fact]
    public void Script_lines_parse_and_nonsense_is_reported_not_fatal()
    {
        var problems = new List<string>();
        var script = GameScript.Parse("wait 1.5 # banner\r\ntap cell 3 7\ntap node DeleteStarBtn\ntap xy -10 20\nkey escape\ncapture a.png\nquit\njump 3\ntap cell 12 0\nwait -1\n", problems);
        Assert.Equal(
            new[] { GameScript.Kind.Wait, GameScript.Kind.TapCell, GameScript.Kind.TapNode, GameScript.Kind.TapXY, GameScript.Kind.Key, GameScript.Kind.Capture, GameScript.Kind.Quit },
            script.Steps.Select(s => s.Kind));
        Assert.Equal(3, problems.Count);
    }

    [Fact]
    public void A_script_plays_taps_at_their_time_and_asks_for_captures()
    {
        using var h = new GameHarness();
        h.Frame();
        var script = GameScript.Parse("wait 2\ntap node DeleteStarBtn\ncapture mid.png\nwait 0.5\nquit");
        string? capture = null;
        var quit = false;
        var frames = 0;
        while (!quit && frames++ < 600)
        {
            var c = script.Advance(h.World, out quit);
            capture ??= c;
            if (c != null)
            {
                Assert.True(h.World.Clock.Time >= 2);
                Assert.True(h.Game.daoJuTip!.Node.ActiveSelf); // the first press explains the hammer
            }
            h.Frame();
        }
        Assert.True(quit);
        Assert.Equal("mid.png", capture);
        Assert.InRange(h.World.Clock.Time, 2.5, 2.6);
    }

    [Fact]
    public void Drags_wheel_turns_and_host_messages_parse_with_their_arguments()
    {
        var problems = new List<string>();
        var script = GameScript.Parse("drag 0 -200 0 100\ndrag 1 2 3 4 0.5\ndrag 1 2 3\nwheel 0 0 -2\nsend TiXianPanel onRecordCallBack {\"a\": \"b c\"}\nsend GameRoot onBackPressed\n", problems);
        Assert.Equal(
            new[] { GameScript.Kind.Drag, GameScript.Kind.Drag, GameScript.Kind.Wheel, GameScript.Kind.Send, GameScript.Kind.Send },
            script.Steps.Select(s => s.Kind));
        Assert.Single(problems);
        Assert.Equal((0.3f, 0.5f), (script.Steps[0].E, script.Steps[1].E));
        Assert.Equal("TiXianPanel\nonRecordCallBack\n{\"a\": \"b c\"}", script.Steps[3].Text);
        Assert.Equal("GameRoot\nonBackPressed\n", script.Steps[4].Text);
    }

    [Fact]
    public void A_scripted_drag_moves_over_frames_and_scrolls_without_tapping()
    {
        var world = new Xingchen.Engine.Scene.SceneWorld(new Xingchen.Engine.Timing.FrameClock());
        var list = Xingchen.Engine.Widgets.ScrollList.Create(world.Root, "List", 0, 0, 400, 400);
        var taps = 0;
        for (var i = 0; i < 10; i++)
        {
            var row = new Xingchen.Engine.Scene.Node("Row") { Size = new System.Numerics.Vector2(400, 100) };
            row.AddComponent<Xingchen.Engine.Widgets.Image>();
            row.AddComponent<Xingchen.Engine.Widgets.Button>().AddListener(() => taps++);
            row.SetParent(list.Content);
        }
        list.Stack();
        var script = GameScript.Parse("drag 0 -150 0 150 0.25\nwait 2\nquit");
        var quit = false;
        var dragFrames = 0;
        for (var f = 0; f < 600 && !quit; f++)
        {
            script.Advance(world, out quit);
            dragFrames += world.Pointer.IsDragging ? 1 : 0;
            world.Tick(1f / 60f, 1f / 60f);
        }
        Assert.True(quit);
        Assert.InRange(dragFrames, 10, 20);
        Assert.Equal(0, taps);
        Assert.InRange(list.Offset.Y, 300f, 600f);
    }
}
