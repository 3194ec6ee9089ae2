/*
 * Checks the start-up state of the game: the defaults of a fresh install, how stored switch texts
 * are read, and what a reload changes. Each test starts its own harness and runs one frame, in
 * which the stored values reach the static fields of T.
 */
using Xingchen.Engine;
using Xingchen.Game.Core;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Game;

public class GameStateTests
{
    [Fact]
    public void Fresh_install_reads_switches_on_two_of_each_prop_and_first_levels()
    {
        using var h = new GameHarness();
        h.Frame();
        Assert.True(T.musicOn && T.soundsOn && T.voiceOn && T.shockOn);
        Assert.Equal(new[] { 2, 2, 2, 2 }, new[] { T.changeColor, T.exchangeStar, T.deleteStar, T.zdstar });
        Assert.Equal(1, T.reportlevel);
        Assert.Equal(1, T.maxlevel);
        Assert.Equal(1, T.level);
        Assert.Equal(1, h.Prefs.GetInt("NewplayerGuildNum"));
        Assert.Equal(0, T.startGuild);
        Assert.Equal(T.MusicBg, h.Audio.CurrentMusic);
        Assert.Equal(0.3f, h.Audio.MusicVolume);
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("true", false)]
    [InlineData("1", false)]
    [InlineData("False", false)]
    [InlineData("", false)]
    public void Only_the_exact_text_True_switches_on(string stored, bool on)
    {
        using var h = new GameHarness(seedPrefs: p =>
        {
            p.SetString("musicOn", stored);
            p.SetString("soundsOn", stored);
        });
        h.Frame();
        Assert.Equal(on, T.musicOn);
        Assert.Equal(on, T.soundsOn);
        // This key is not seeded, so it shows that a missing switch counts as on.
        Assert.True(T.voiceOn);
        Assert.Equal(on ? T.MusicBg : null, h.Audio.CurrentMusic);
        h.Audio.Clear();
        T.ButtonSound();
        Assert.Equal(on ? new[] { T.MusicButton } : Array.Empty<string>(), h.Audio.Effects);
    }

    [Fact]
    public void Load_leaves_the_score_alone_and_a_second_entry_sets_the_guide_flag()
    {
        using var h = new GameHarness();
        h.Frame();
        // The memory and stored values differ on purpose: after Load the score is still 5, not 99,
        // while deleteStar is read again and becomes 7.
        T.score = 5;
        Services.Prefs.SetInt("Score", 99);
        Services.Prefs.SetInt("DeleteStar", 7);
        T.Load();
        Assert.Equal(5, T.score);
        Assert.Equal(7, T.deleteStar);
        // The harness's first frame was the first entry and left startGuild at 0; this second one
        // sets it to 1.
        h.Game.InitGame();
        Assert.Equal(1, T.startGuild);
    }
}
