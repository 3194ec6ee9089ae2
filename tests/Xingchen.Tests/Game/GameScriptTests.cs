/*
 * Drives the game, or a bare SceneWorld with a few widgets, from GameScript text. Parse turns
 * lines into steps and reports the lines it refuses; ApplyPreferences stores the pref lines before
 * a game starts; Advance then runs the steps that are due, handing back a capture name and a quit
 * flag. The loops call Advance before each frame, so what a step does is taken up by the frame
 * that follows. They also cap their frames, so a script that never quits fails an assertion
 * instead of hanging the run.
 */
using Xingchen.Engine.Audio;
using Xingchen.Game.Core;
using Xingchen.Game.Puzzle;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Game;

public class GameScriptTests : LogWatchedTests
{
    [Fact]
    public void Script_lines_parse_and_nonsense_is_reported_not_fatal()
    {
        var problems = new List<string>();
        // Seven good lines come first, one with a trailing # comment and a carriage return. Three
        // are refused: an unknown verb, a cell coordinate of 12 on a 10 by 10 board, and a
        // negative wait. Refusing them leaves the other steps in place.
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
            // Advance returns null on frames without a capture, so the first name is kept and
            // later nulls do not wipe it.
            capture ??= c;
            if (c != null)
            {
                // The capture stands after the 2 second wait and the tap, so both must have taken
                // effect by the time it is asked for.
                Assert.True(h.World.Clock.Time >= 2);
                Assert.True(h.Game.daoJuTip!.Node.ActiveSelf); // the first press explains the hammer
            }
            h.Frame();
        }
        Assert.True(quit);
        Assert.Equal("mid.png", capture);
        // The waits add up to 2 + 0.5 = 2.5 seconds; the extra 0.1 allows for steps starting on
        // whole frames.
        Assert.InRange(h.World.Clock.Time, 2.5, 2.6);
    }

    /// <summary>Records the probe's calls on the test's thread (other tests run worlds meanwhile), as a frame log would count them.</summary>
    private sealed class RecordingProbe : Xingchen.Engine.Logging.IFrameProbe
    {
        /// <summary>
        /// Taken at construction, so the probe has to be created on the thread that steps the
        /// world, or it records nothing.
        /// </summary>
        private readonly int _thread = Environment.CurrentManagedThreadId;
        public readonly List<string> Calls = new();

        private void Add(string call)
        {
            if (Environment.CurrentManagedThreadId == _thread)
            {
                Calls.Add(call);
            }
        }

        /// <summary>
        /// Something other than a Type is recorded as a bare "enter ", which still counts when
        /// enters are balanced against leaves.
        /// </summary>
        public void Enter(object what) => Add("enter " + (what as Type)?.Name);

        public void Leave() => Add("leave");

        public void BeginInput() => Add("input");

        public void EndInput() => Add("end input");
    }

    [Fact]
    public void What_the_game_does_with_a_script_tap_is_measured_as_input_and_the_script_stepping_is_not()
    {
        using var h = new GameHarness();
        h.Frame();
        var probe = new RecordingProbe();
        var script = GameScript.Parse("wait 2\ntap node DeleteStarBtn\nwait 0.5\nquit");
        // Installed after the first frame, so start-up is not recorded. Current is shared by the
        // whole process, hence the finally block that clears it even when a step throws.
        Xingchen.Engine.Logging.FrameProbe.Current = probe;
        try
        {
            var quit = false;
            for (var frames = 0; !quit && frames < 600; frames++)
            {
                script.Advance(h.World, out quit);
                h.Frame();
            }
        }
        finally
        {
            Xingchen.Engine.Logging.FrameProbe.Current = null;
        }
        Assert.True(h.Game.daoJuTip!.Node.ActiveSelf);
        // The tap is bracketed, and the click's handler runs inside its bracket.
        Assert.Equal(1, probe.Calls.Count(c => c == "input"));
        var begin = probe.Calls.IndexOf("input");
        var end = probe.Calls.IndexOf("end input");
        // The slice runs from "input" up to, but not including, "end input", so an enter found in
        // it happened while the tap was being handled.
        Assert.Contains(probe.Calls.Skip(begin).Take(end - begin), c => c.StartsWith("enter ", StringComparison.Ordinal));
        // Over the whole run each enter needs its leave; an unmatched one would leave a scope open
        // across frames.
        Assert.Equal(probe.Calls.Count(c => c.StartsWith("enter ", StringComparison.Ordinal)), probe.Calls.Count(c => c == "leave"));
    }

    [Fact]
    public void A_sound_script_fails_on_an_unheard_sound_and_passes_once_it_is_listed_as_unheard()
    {
        using var h = new GameHarness();
        h.Frame();
        // Both errors are announced before they occur: the first for the script that lists nothing
        // as unheard, the second for the one run without a SoundCheck.
        h.ExpectLoggedError("Sound check");
        h.ExpectLoggedError("no sound check is listening");
        var problems = new List<string>();
        var listed = GameScript.Parse("unheard voice 3\nunheard effect lose\nunheard voice 99\nunheard effect nosuch\ncheck sounds\nquit", problems);
        Assert.Equal(2, problems.Count); // neither clip 99 nor "nosuch" is in the table
        // Sorted by kind to make the comparison independent of the order in which the set hands
        // them out; the script itself names the voice first.
        Assert.Equal(new[] { (SoundKind.Effect, SoundTable.SoundLose), (SoundKind.Voice, "3") }, listed.Unheard.OrderBy(u => u.Kind));

        var heardAllBut = SoundTable.All().Where(s => s != (SoundKind.Voice, "3") && s != (SoundKind.Effect, SoundTable.SoundLose)).ToList();
        // Both scripts hear the same sounds, the whole table but two. Their unheard lines are what
        // differs, so the opposite results come from those.
        foreach (var (script, passes) in new[] { (listed, true), (GameScript.Parse("check sounds\nquit"), false) })
        {
            script.Sounds = new SoundCheck(deviceOpen: true);
            foreach (var (kind, name) in heardAllBut)
            {
                script.Sounds.Started(kind, name);
            }
            // One call reaches the quit, since neither the check nor the unheard lines take any
            // time.
            script.Advance(h.World, out var quit);
            Assert.True(quit);
            Assert.Equal(!passes, script.Failed);
        }

        var deaf = GameScript.Parse("check sounds\nquit");
        // Sounds is left unset here: a check with nothing listening has to fail, not pass for lack
        // of evidence.
        deaf.Advance(h.World, out _);
        Assert.True(deaf.Failed); // nobody listened
    }

    [Fact]
    public void Pref_lines_are_stored_typed_before_the_game_starts_wherever_they_stand()
    {
        var script = GameScript.Parse("wait 1\npref int Level 40\npref text musicOn False\npref int Level x");
        // Two of the three pref lines become steps; "x" is no int, so the last is dropped and
        // cannot overwrite the 40.
        Assert.Equal(2, script.Steps.Count(s => s.Kind == GameScript.Kind.Pref));
        using var dir = new TempDir();
        // The inner block closes the store before the harness starts a game on the same directory.
        using (var prefs = Xingchen.Engine.Storage.SqlitePreferenceStore.Open(Path.Combine(dir.Path, "prefs.db")))
        {
            // Works on the parsed steps without Advance, so the "wait 1" in front of the pref
            // lines does not hold them back.
            script.ApplyPreferences(prefs);
        }
        using var h = new GameHarness(dataDir: dir.Path);
        h.Frame();
        Assert.Equal((40, false), (h.Game.m_context!.level, T.musicOn));
    }

    [Fact]
    public void Play_board_taps_the_largest_groups_until_a_panel_covers_the_board_or_no_group_is_left()
    {
        using var h = new GameHarness(seed: 3);
        h.Step(2);
        // The seed's box star breaks with the largest group: the surprise red packet stops the first round.
        var script = GameScript.Parse("tap group 5\nwait 1.5\nplay board\ncapture covered\nwait 4\ntap node HbCloseBtn\nwait 1\nplay board\nquit");
        var quit = false;
        var frames = 0;
        var board = h.Game;
        // starsArr is two-dimensional and has to be cast before LINQ can count it; broken stars
        // are null.
        var before = board.starsArr.Cast<Star?>().Count(s => s != null);
        // Lies outside the range asserted after the loop, so a capture that never came fails
        // there.
        var coveredAt = -1.0;
        // Allows 9000 frames, far more than the 600 elsewhere, because two rounds of play wait for
        // the board between taps.
        while (!quit && frames++ < 60 * 150)
        {
            if (script.Advance(h.World, out quit) == "covered")
            {
                coveredAt = h.World.Clock.Time;
                // The capture line is reached once the first "play board" has ended, so the red
                // packet must be up at that moment.
                Assert.True(h.World.Find(Xingchen.Game.Rewards.GuoGuangHBView.ObjectName) is { ActiveInHierarchy: true });
            }
            h.Frame();
        }
        Assert.InRange(coveredAt, 1.5, 10);
        Assert.True(quit);
        Assert.True(before - board.starsArr.Cast<Star?>().Count(s => s != null) > 20);
        for (var row = 0; row < 10; row++)
        {
            for (var column = 0; column < 10; column++)
            {
                // All 100 cells are asked. No list, or a list of one star, passes; a list of two
                // or more is a group that could still be tapped.
                Assert.False(board.GetDeleteStarList(column, row) is { Count: >= 2 }, $"a group is left at {column},{row}");
            }
        }
    }

    [Fact]
    public void Drags_wheel_turns_and_host_messages_parse_with_their_arguments()
    {
        var problems = new List<string>();
        var script = GameScript.Parse("drag 0 -200 0 100\ndrag 1 2 3 4 0.5\ndrag 1 2 3\nwheel 0 0 -2\nsend TiXianPanel onRecordCallBack {\"a\": \"b c\"}\nsend GameRoot onBackPressed\n", problems);
        Assert.Equal(
            new[] { GameScript.Kind.Drag, GameScript.Kind.Drag, GameScript.Kind.Wheel, GameScript.Kind.Send, GameScript.Kind.Send },
            script.Steps.Select(s => s.Kind));
        // The refused line is "drag 1 2 3", which lacks the fourth coordinate.
        Assert.Single(problems);
        // A drag without a fifth number holds 0.3 there; the second line gives its own 0.5.
        Assert.Equal((0.3f, 0.5f), (script.Steps[0].E, script.Steps[1].E));
        // Receiver, method and payload are joined by line feeds. The payload is the rest of the
        // line, so its spaces and quotes survive; without one, the text ends after the second line
        // feed.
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
            // Ten rows of 100 units make 1000 units of content in a 400 unit window, which leaves
            // 600 to scroll. Each row is a button, so a drag mistaken for a tap would be counted.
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
        // A quarter of a second at 60 frames a second is 15 frames; the range leaves room for the
        // frames in which the drag starts and ends.
        Assert.InRange(dragFrames, 10, 20);
        Assert.Equal(0, taps);
        // The pointer travels from -150 to 150, which is 300 units. The list may glide on after
        // the release, up to the 600 it can scroll.
        Assert.InRange(list.Offset.Y, 300f, 600f);
    }

    /// <summary>
    /// Each case gives the line, whether it must fail the run, and the parent whose button it taps,
    /// blank when it taps none. "tap node" insists on its target, while "tap shown" passes over one
    /// that cannot be reached.
    /// </summary>
    [Theory]
    [InlineData("tap node Overlay/CloseBtn", false, "Overlay")]
    [InlineData("tap node CloseBtn", false, "Overlay")] // the first visible one by that name
    [InlineData("tap node Hidden/CloseBtn", true, "")] // below an inactive object
    [InlineData("tap node Overlay/Nothing", true, "")] // no such object
    [InlineData("tap node Parked/CloseBtn", true, "")] // active but parked off the canvas
    [InlineData("tap node Covered/CloseBtn", true, "")] // under another panel
    [InlineData("tap shown Overlay/CloseBtn", false, "Overlay")]
    [InlineData("tap shown Covered/CloseBtn", false, "")] // a popup that may come: no tap, the run goes on
    [InlineData("tap shown Overlay/Nothing", false, "")]
    public void Tap_node_taps_a_visible_reachable_object_or_fails_the_run_at_its_line(string line, bool fails, string tapped)
    {
        var world = new Xingchen.Engine.Scene.SceneWorld(new Xingchen.Engine.Timing.FrameClock());
        var taps = new List<string>();
        // The cover spans -150 to 150, so it hides the Covered button at -50 to 50 and leaves the
        // Overlay one at 250 to 350 free. The Parked button at 2300 is far beyond the canvas.
        foreach (var (parent, x, visible) in new[] { ("Hidden", -300f, false), ("Overlay", 300f, true), ("Parked", 2300f, true), ("Covered", 0f, true) })
        {
            var root = new Xingchen.Engine.Scene.Node(parent) { Size = new System.Numerics.Vector2(200, 200) };
            root.SetParent(world.Root);
            var close = new Xingchen.Engine.Scene.Node("CloseBtn") { Size = new System.Numerics.Vector2(100, 100), LocalPosition = new System.Numerics.Vector2(x, 0) };
            close.AddComponent<Xingchen.Engine.Widgets.Image>();
            close.AddComponent<Xingchen.Engine.Widgets.Button>().AddListener(() => taps.Add(parent));
            close.SetParent(root);
            root.SetActive(visible);
        }
        // Added last and given an image, so it lies over the earlier panels and catches the
        // pointer.
        var cover = new Xingchen.Engine.Scene.Node("Cover") { Size = new System.Numerics.Vector2(300, 300), LocalPosition = new System.Numerics.Vector2(0, 0) };
        cover.AddComponent<Xingchen.Engine.Widgets.Image>();
        cover.SetParent(world.Root);
        Log.Expect("the run fails");
        var script = GameScript.Parse("wait 0\n" + line + "\ntap node Overlay/CloseBtn\nquit");
        script.Advance(world, out var quit);
        Assert.True(quit);
        Assert.Equal(fails, script.Failed);
        // A failed step ends the run there: the later tap never happens.
        Assert.Equal(fails ? Array.Empty<string>() : tapped.Length > 0 ? new[] { tapped, "Overlay" } : new[] { "Overlay" }, taps);
        Assert.Equal(fails, Log.Errors.Any(e => e.Message.StartsWith("Script line 2: tap node", StringComparison.Ordinal)));
    }
}
