using Xingchen.Engine.Audio;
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
    public void A_sound_script_fails_on_an_unheard_sound_and_passes_once_it_is_listed_as_unheard()
    {
        using var h = new GameHarness();
        h.Frame();
        var problems = new List<string>();
        var listed = GameScript.Parse("unheard voice 3\nunheard effect lose\nunheard voice 99\nunheard effect nosuch\ncheck sounds\nquit", problems);
        Assert.Equal(2, problems.Count); // neither clip 99 nor "nosuch" is in the table
        Assert.Equal(new[] { (SoundKind.Effect, SoundTable.SoundLose), (SoundKind.Voice, "3") }, listed.Unheard.OrderBy(u => u.Kind));

        var heardAllBut = SoundTable.All().Where(s => s != (SoundKind.Voice, "3") && s != (SoundKind.Effect, SoundTable.SoundLose)).ToList();
        foreach (var (script, passes) in new[] { (listed, true), (GameScript.Parse("check sounds\nquit"), false) })
        {
            script.Sounds = new SoundCheck(deviceOpen: true);
            foreach (var (kind, name) in heardAllBut)
            {
                script.Sounds.Started(kind, name);
            }
            script.Advance(h.World, out var quit);
            Assert.True(quit);
            Assert.Equal(!passes, script.Failed);
        }

        var deaf = GameScript.Parse("check sounds\nquit");
        deaf.Advance(h.World, out _);
        Assert.True(deaf.Failed); // nobody listened
    }
}
