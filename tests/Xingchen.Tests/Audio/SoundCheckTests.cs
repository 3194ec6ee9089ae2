/*
 * Tests SoundCheck, which is told of each sound started or failed and of the end of a frame,
 * gathers faults in Problems, and in Verdict adds the table sounds it never heard. Some tests
 * report sounds to it by hand; the account panel test attaches it to the harness audio as its
 * monitor and plays the game instead. The switches are static members of T, so each test creates
 * its harness before it touches them. An error the check will log has to be announced with
 * ExpectLoggedError before the step that logs it.
 */
using Xingchen.Engine.Audio;
using Xingchen.Game.Core;
using Xingchen.Game.Puzzle;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Audio;

public class SoundCheckTests
{
    /// <summary>
    /// Pairs compare by value, so both kind and name must match for a sound to be left out.
    /// </summary>
    private static (SoundKind, string)[] AllBut(params (SoundKind, string)[] kept) =>
        SoundTable.All().Where(s => !kept.Contains(s)).ToArray();

    [Theory]
    // switch off, the kind that plays, whether that is a fault
    [InlineData("sound", SoundKind.Effect, true)]
    [InlineData("voice", SoundKind.Voice, true)]
    [InlineData("music", SoundKind.Music, true)]
    [InlineData("sound", SoundKind.Voice, false)]
    [InlineData("voice", SoundKind.Effect, false)]
    [InlineData("music", SoundKind.Effect, false)]
    public void A_sound_that_plays_while_its_own_switch_is_off_is_a_fault(string off, SoundKind kind, bool fault)
    {
        using var h = new GameHarness();
        h.Frame();
        T.soundsOn = off != "sound";
        T.voiceOn = off != "voice";
        T.musicOn = off != "music";
        if (fault)
        {
            h.ExpectLoggedError("switch is off");
        }
        var check = new SoundCheck(deviceOpen: true);
        // Each name has to be in the sound table: an unknown one is a fault of its own and would
        // break the rows that expect no problems.
        var name = kind switch { SoundKind.Voice => "8", SoundKind.Music => T.MusicBg, _ => StarGameMainView.SoundCoin };
        check.Started(kind, name);
        if (fault)
        {
            Assert.Contains(check.Problems, p => p.Contains("switch is off", StringComparison.Ordinal) && p.Contains(SoundTable.Describe(kind, name), StringComparison.Ordinal));
        }
        else
        {
            Assert.Empty(check.Problems);
        }
    }

    [Fact]
    public void The_verdict_names_each_fault_once_and_every_table_sound_never_heard()
    {
        using var h = new GameHarness();
        h.Frame();
        h.ExpectLoggedError("could not be played");
        h.ExpectLoggedError("not in the sound table");
        h.ExpectLoggedError("Sound check");
        var check = new SoundCheck(deviceOpen: true);
        // Two sounds stay unheard: voice 13, which the Verdict call below excuses, and effect
        // lose, which must be reported.
        foreach (var (kind, name) in AllBut((SoundKind.Voice, "13"), (SoundKind.Effect, SoundTable.SoundLose)))
        {
            check.Started(kind, name);
        }
        check.Failed(SoundKind.Effect, "Resources://Music/win", "its file is missing or unreadable");
        // The same failure again, to show that a repeat adds no second line.
        check.Failed(SoundKind.Effect, "Resources://Music/win", "its file is missing or unreadable");
        check.Started(SoundKind.Effect, "Resources://Music/nosuch");
        check.Started(SoundKind.Voice, "99");

        var problems = check.Verdict(new[] { (SoundKind.Voice, "13") });

        // Order counts here: faults come in the order they were reported, and the never-heard
        // sounds follow them.
        Assert.Equal(
            new[]
            {
                "effect win could not be played: its file is missing or unreadable",
                "effect nosuch was played but is not in the sound table",
                "voice 99 was played but is not in the sound table",
                "effect lose was never heard",
            },
            problems);
    }

    [Fact]
    public void Everything_heard_on_an_open_device_passes_and_a_silent_device_never_does()
    {
        using var h = new GameHarness();
        h.Frame();
        h.ExpectLoggedError("Sound check");
        var open = new SoundCheck(deviceOpen: true);
        var silent = new SoundCheck(deviceOpen: false);
        foreach (var (kind, name) in SoundTable.All())
        {
            open.Started(kind, name);
            silent.Started(kind, name);
        }
        Assert.Empty(open.Verdict(Array.Empty<(SoundKind, string)>()));
        // Both checks were told of the same sounds, so the single problem comes from the closed
        // device alone.
        Assert.Single(silent.Verdict(Array.Empty<(SoundKind, string)>()));
    }

    [Fact]
    public void Music_left_playing_after_its_switch_went_off_is_a_fault_and_stopped_music_is_not()
    {
        using var h = new GameHarness();
        h.Frame();
        h.ExpectLoggedError("still playing");
        var check = new SoundCheck(deviceOpen: true);
        T.musicOn = false;
        h.Audio.StopMusic();
        check.EndFrame(h.Audio);
        Assert.Empty(check.Problems);

        // Started on the audio directly, so it plays although the switch is off. The check is not
        // the monitor here and learns of it only through EndFrame.
        h.Audio.PlayMusic(T.MusicBg);
        check.EndFrame(h.Audio);
        // A second frame with the same music still gives one problem, not two.
        check.EndFrame(h.Audio);
        Assert.Equal(new[] { "music bg is still playing with the music switch off" }, check.Problems);
    }

    [Fact]
    public void With_every_switch_turned_off_in_the_account_panel_taps_and_voice_flows_play_nothing()
    {
        using var h = new GameHarness(seed: 3);
        var check = new SoundCheck(deviceOpen: true);
        h.Audio.Monitor = check;
        h.Step(2);
        h.Tap(h.Game.Node.FindDeep("UserBtn")!);
        h.Step(0.5);
        var panel = h.World.Find("SettingPanel")!.GetComponent<SettingPanel>()!;
        // Each tap flips a switch, so this relies on all three starting on; the assertion below
        // confirms they ended off.
        h.Tap(panel.musicBtn.Node);
        h.Tap(panel.soundBtn.Node);
        h.Tap(panel.voiceBtn.Node);
        h.Tap(panel.closeBtn.Node);
        h.Step(0.5);
        Assert.False(T.musicOn || T.soundsOn || T.voiceOn);
        // Drops what was recorded up to here, so the empty lists at the end speak only for the
        // time after the switches went off.
        h.Audio.Clear();
        AudioManager.PlayVideo(1);
        for (var column = 0; column < 10; column++)
        {
            // Looked up afresh for each column, since an earlier tap may have emptied it. The
            // array takes the row first, TapCell the column first.
            if (h.Game.starsArr[0, column] != null)
            {
                h.TapCell(column, 0);
                h.Step(1.5);
            }
        }
        Assert.Empty(h.Audio.Effects);
        Assert.Empty(h.Audio.Voices);
        Assert.Empty(check.Problems);
    }

    [Theory]
    [InlineData(8, true)]
    [InlineData(15, true)]
    [InlineData(0, false)]
    [InlineData(16, false)]
    [InlineData(-1, false)]
    public void Only_clips_of_the_clip_list_are_played(int clip, bool played)
    {
        using var h = new GameHarness();
        h.Frame();
        // With the voice switch on, an empty list can only come from the clip number: 15 is
        // recorded, 16 is not.
        T.voiceOn = true;
        h.Audio.Clear();
        AudioManager.PlayVideo(clip);
        Assert.Equal(played ? new[] { clip } : Array.Empty<int>(), h.Audio.Voices);
    }
}
