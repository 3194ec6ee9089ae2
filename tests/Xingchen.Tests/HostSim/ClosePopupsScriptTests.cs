/*
 * Runs the script text "close popups" and then "quit" against a booted game and checks what is
 * still open afterwards. RunScript advances the script once and then steps the game by a sixtieth
 * of a second, over and over, so popups get frames in which to close. One test expects all popups
 * gone and none waiting, while the other expects the host's own video to survive.
 */
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Tests.HostSim;

/// <summary>The script step that clears whatever popups a start brings, on the real game and host.</summary>
public class ClosePopupsScriptTests
{
    private static void RunScript(RealGame game, string text, double limitSeconds = 40)
    {
        var script = GameScript.Parse(text);
        var quit = false;
        // The default limit of 40 seconds allows 2400 frames, after which a stuck script fails the
        // assertion below instead of hanging.
        for (var frame = 0; !quit && frame < limitSeconds * 60; frame++)
        {
            script.Advance(game.World, out quit);
            game.Step(1.0 / 60);
        }
        Assert.True(quit, "the script never reached its end");
    }

    [Fact]
    public void A_first_start_is_cleared_of_its_popups_one_back_key_at_a_time()
    {
        using var game = new RealGame();
        game.Step(3);
        Assert.NotNull(BackKey.Topmost(game.World)); // the first start greets with popups
        RunScript(game, "close popups\nquit");
        Assert.Null(BackKey.Topmost(game.World));
        Assert.Null(PopupQueue.Current);
        Assert.Equal(0, PopupQueue.WaitingCount);
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains("close popups gave up", StringComparison.Ordinal));
    }

    [Fact]
    public void The_hosts_video_is_left_playing()
    {
        using var game = new RealGame();
        game.Step(3);
        AndroidCallBack.Instance!.PlayVideoEvent();
        game.Step(0.3);
        Assert.True(game.Host.Driver.Ads.IsShowing);
        RunScript(game, "close popups\nquit");
        Assert.True(game.Host.Driver.Ads.IsShowing);
        Assert.Contains(game.Log.Lines, l => l.Message.Contains("close popups stops at the host's", StringComparison.Ordinal));
    }
}
