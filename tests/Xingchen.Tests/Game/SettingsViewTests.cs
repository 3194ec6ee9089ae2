/*
 * Drives the two settings screens, StarSettingView and SettingPanel, in a headless game whose
 * clock, audio, preferences and host are controlled by the test. A test boots a GameHarness, opens
 * a screen by a tap or a direct call, steps frames so its animation can finish, and taps its
 * buttons. Results are read from the static switches in T, the stored preference texts, the
 * recorded sounds, the host command names and the screens' own nodes. Host answers and seeded
 * preferences have to be in place before the harness is built, because its constructor boots the
 * game. Disposing the harness tears the world down and fails the test on an unexpected logged
 * error.
 */
using Xingchen.Engine.Input;
using Xingchen.Engine.Platform;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Game;

public class SettingsViewTests
{
    /// <summary>
    /// Boots the game with default answers and runs one frame, so the game screen can be used at
    /// once. The caller owns the harness and must dispose it.
    /// </summary>
    private static GameHarness Up()
    {
        var h = new GameHarness();
        h.Frame();
        return h;
    }

    [Fact]
    public void The_settings_view_opens_once_closes_and_reopens_the_same_copy()
    {
        using var h = Up();
        h.Tap(h.Game.Node.FindDeep("SettingBtn")!);
        // Half a second is 30 frames of 1/60 s, which gives the opening animation time to run
        // before the view is read.
        h.Step(0.5);
        var view = StarSettingView.Instance!;
        Assert.True(T.isSettingPanel);
        Assert.True(view.Node.Parent!.ActiveInHierarchy);
        h.Tap(view.closeBtn.Node);
        h.Step(0.5);
        Assert.False(T.isSettingPanel);
        // Closing switches off the view's parent and leaves the view in the scene, which is what
        // lets the next tap bring back the same copy.
        Assert.False(view.Node.Parent!.ActiveSelf);
        Assert.Contains(HostProtocol.Command.LoadBanner, h.Host.CommandNames);
        h.Tap(h.Game.Node.FindDeep("SettingBtn")!);
        h.Step(0.5);
        Assert.Same(view, StarSettingView.Instance);
        Assert.True(view.Node.Parent!.ActiveSelf);
        // Counts the canvas children by name, so a second copy fails here even if Instance still
        // points at the first.
        Assert.Single(h.World.Find("Canvas")!.Children, c => c.Name == "StarSettingView");
    }

    [Fact]
    public void Turning_sounds_off_clicks_once_more_and_turning_them_on_clicks_not()
    {
        using var h = Up();
        h.Game.OpenSetting();
        h.Step(0.5);
        var view = StarSettingView.Instance!;
        // Forgets the sounds made so far, so the list below holds what this one tap played.
        h.Audio.Clear();
        h.Tap(view.soundsbtn.Node);
        // The click follows the switch as it stood before the tap: on before gives one click
        // although sounds end up off, off before gives none although they end up on.
        Assert.Equal(new[] { T.MusicButton }, h.Audio.Effects);
        // The switches are stored as the text of a C# bool, "True" or "False", so a change to
        // numbers or lower case breaks this.
        Assert.Equal("False", h.Prefs.GetString("soundsOn"));
        h.Audio.Clear();
        h.Tap(view.soundsbtn.Node);
        Assert.Empty(h.Audio.Effects);
        Assert.Equal("True", h.Prefs.GetString("soundsOn"));
    }

    [Fact]
    public void The_music_switch_stops_and_starts_the_music_and_stores_its_text()
    {
        using var h = Up();
        h.Game.OpenSetting();
        h.Step(0.5);
        var view = StarSettingView.Instance!;
        h.Tap(view.musicbtn.Node);
        Assert.Null(h.Audio.CurrentMusic);
        Assert.Equal("False", h.Prefs.GetString("musicOn"));
        Assert.Equal(StarSettingView.OffSprite, view.musicbtn.Node.GetComponent<Xingchen.Engine.Widgets.Image>()!.Sprite);
        h.Tap(view.musicbtn.Node);
        Assert.Equal(T.MusicBg, h.Audio.CurrentMusic);
        Assert.Equal("True", h.Prefs.GetString("musicOn"));
    }

    // Music off at boot, so no board start has set the volume; either switch starts it as the board does.
    [Theory]
    [InlineData("settings")]
    [InlineData("account")]
    public void Music_switched_on_in_either_settings_plays_at_the_board_start_volume(string where)
    {
        // The seed is written and committed before the boot, so the game already starts with music
        // off.
        using var h = new GameHarness(seedPrefs: p => p.SetString("musicOn", "False"));
        h.Frame();
        Assert.Null(h.Audio.CurrentMusic);
        // Moves the volume away from the expected value, so the check below passes only if
        // switching the music on sets it again.
        h.Audio.MusicVolume = 1f;
        if (where == "settings")
        {
            h.Game.OpenSetting();
            h.Step(0.5);
            h.Tap(StarSettingView.Instance!.musicbtn.Node);
        }
        else
        {
            h.Game.OpenAccountPanel();
            h.Step(0.5);
            h.Tap(h.World.Find("SettingPanel")!.GetComponent<SettingPanel>()!.musicBtn.Node);
        }
        Assert.Equal(T.MusicBg, h.Audio.CurrentMusic);
        Assert.Equal(T.MusicVolume, h.Audio.MusicVolume);
        // Pins the constant itself; without this line the comparison above would accept whatever
        // value the constant was changed to.
        Assert.Equal(0.3f, T.MusicVolume);
    }

    [Fact]
    public void The_settings_view_shows_switches_changed_elsewhere_while_it_was_hidden()
    {
        using var h = Up();
        h.Game.OpenSetting();
        h.Step(0.5);
        var view = StarSettingView.Instance!;
        // Reads the label a player sees on a switch: 开 for on, 关 for off.
        string Word(Xingchen.Engine.Widgets.Button b) => b.Node.Find("Text")!.GetComponent<Xingchen.Engine.Widgets.Text>()!.Content;
        Assert.Equal("开", Word(view.musicbtn));
        view.CloseAnimator();
        h.Step(0.6);

        // Music and sounds turned off in the account panel while the settings is hidden.
        h.Game.OpenAccountPanel();
        h.Step(0.5);
        var panel = h.World.Find("SettingPanel")!.GetComponent<SettingPanel>()!;
        h.Tap(panel.musicBtn.Node);
        h.Tap(panel.soundBtn.Node);
        // Holds only when both switches are off, as the or of the two must be false.
        Assert.False(T.musicOn || T.soundsOn);
        panel.OnCloseClick();
        h.Step(0.6);

        h.Game.OpenSetting();
        h.Step(0.5);
        // The same copy comes back, so its labels cannot be right merely from being built anew;
        // opening has to refresh them from the current switches.
        Assert.Same(view, StarSettingView.Instance);
        // The vibration switch was not touched, so its 开 shows that the refresh reads each switch
        // by itself.
        Assert.Equal(("关", "关", "开"), (Word(view.musicbtn), Word(view.soundsbtn), Word(view.shockbtn)));
        Assert.Equal(StarSettingView.OffSprite, view.musicbtn.Node.GetComponent<Xingchen.Engine.Widgets.Image>()!.Sprite);
        // The next tap turns music on, and the picture follows.
        h.Tap(view.musicbtn.Node);
        Assert.True(T.musicOn);
        Assert.Equal("开", Word(view.musicbtn));
        Assert.Equal(T.MusicBg, h.Audio.CurrentMusic);
    }

    // The in-game settings shows the ID alone; only the account panel writes "ID:" before it.
    [Theory]
    [InlineData(true, "u-42")]
    [InlineData(false, "12345")]
    public void The_in_game_settings_shows_the_host_user_id_alone(bool bridge, string shown)
    {
        var host = new ScriptedHost();
        host.Answers[HostProtocol.Query.GetUid] = "u-42";
        using var h = new GameHarness(host: host);
        h.Frame();
        // Set after the boot frame and before the view opens, so the view fills in its ID under
        // this value. With true it shows the host's "u-42"; with false it shows the fixed "12345"
        // although the host still has an answer.
        Xingchen.Game.Host.AdUtility.isAd = bridge;
        h.Game.OpenSetting();
        h.Step(0.5);
        Assert.Equal(shown, StarSettingView.Instance!.userid.Content);
    }

    [Fact]
    public void The_account_panel_shows_the_user_switches_voice_opens_pages_and_closes_on_the_back_key()
    {
        var host = new ScriptedHost();
        host.Answers[HostProtocol.Query.GetUid] = "u-42";
        host.Answers[HostProtocol.Query.GetVdLevel] = 3;
        host.Answers[HostProtocol.Query.GetPP] = "http://127.0.0.1:1/pages/privacy.html"; // stored at start
        // The name comes from the preferences, while the ID and the level come from the host
        // answers above: 3 becomes "Lv.3" and "u-42" becomes "ID:u-42".
        using var h = new GameHarness(host: host, seedPrefs: p =>
        {
            p.SetString("UserName", "星辰玩家");
        });
        h.Step(0.1);
        h.Tap(h.Game.Node.FindDeep("UserBtn")!);
        h.Step(0.5);
        var panel = h.World.Find("SettingPanel")!.GetComponent<SettingPanel>()!;
        Assert.True(panel.Node.ActiveInHierarchy);
        Assert.Equal(("星辰玩家", "ID:u-42", "Lv.3"), (panel.userName.Content, panel.userId.Content, panel.userLevel.Content));

        h.Tap(panel.voiceBtn.Node);
        Assert.False(T.voiceOn);
        Assert.Equal("False", h.Prefs.GetString("voiceOn"));
        // The two pictures must swap together; checking one alone would miss both being shown at
        // once.
        Assert.True(panel.imgVoiceOff.ActiveSelf && !panel.imgVoiceOn.ActiveSelf);

        // Replaces the system browser launcher until disposed, so no real browser starts. The list
        // of launches stays readable afterwards.
        var browser = new BrowserStandIn();
        using (browser)
        {
            h.Tap(panel.ysBtn.Node);
            h.Tap(panel.yhBtn.Node); // no agreement address stored: nothing opens
        }
        // The inner Single proves that two taps made one launch, and the outer one that the
        // address travels as a single argument.
        Assert.Equal("http://127.0.0.1:1/pages/privacy.html", Assert.Single(browser.Launched).ArgumentList.Single());

        h.World.KeyPressed(GameKey.Escape);
        // The panel is still closing right after the key; 0.6 s is 36 frames, enough for it to be
        // switched off.
        h.Step(0.6);
        Assert.False(panel.Node.ActiveSelf);
    }

    // No address stored (the host never answered), or one that is no web address: the player is told.
    [Theory]
    [InlineData("settings", "UserPP", "", "暂无隐私政策，请稍后再试")]
    [InlineData("settings", "UserTos", "", "暂无用户协议，请稍后再试")]
    [InlineData("account", "UserPP", "", "暂无隐私政策，请稍后再试")]
    [InlineData("account", "UserTos", "file:///etc/passwd", "暂无用户协议，请稍后再试")]
    public void A_policy_button_without_a_usable_address_shows_a_toast(string where, string key, string stored, string toast)
    {
        // The file address is a stored value that is not a web address; it must end in the same
        // toast as an empty one, without reaching the launcher.
        using var h = new GameHarness(seedPrefs: p => p.SetString(key, stored));
        h.Frame();
        h.Prefs.SetString(key, stored); // whatever the start stored from the host
        var browser = new BrowserStandIn();
        using (browser)
        {
            if (where == "settings")
            {
                h.Game.OpenSetting();
                h.Step(0.5);
                var view = StarSettingView.Instance!;
                // The preference key picks the button: UserPP belongs to the privacy button and
                // UserTos to the agreement button.
                h.Tap(key == "UserPP" ? view.ysbtn.Node : view.yhbtn.Node);
            }
            else
            {
                h.Game.OpenAccountPanel();
                h.Step(0.5);
                var panel = h.World.Find("SettingPanel")!.GetComponent<SettingPanel>()!;
                h.Tap(key == "UserPP" ? panel.ysBtn.Node : panel.yhBtn.Node);
            }
        }
        Assert.Empty(browser.Launched);
        Assert.Equal(toast, h.ToastText);
        // The policy page may never have been created in this run; a missing instance counts as
        // closed.
        Assert.False(PolicyPageView.Instance?.Node.ActiveSelf ?? false);
    }

    [Fact]
    public void Without_a_browser_the_policy_page_opens_inside_the_game_and_the_back_key_closes_it()
    {
        // Declared before the harness and so disposed after it, which keeps the server up for as
        // long as the world may ask it for the page.
        using var server = new LoopbackServer
        {
            Body = "<html><head><title>x</title><style>p{color:red}</style></head><body><h1>星辰 隐私政策</h1>"
                + "<script>alert(1)</script><p>第一段&amp;说明</p><p>" + new string('长', 80) + "</p></body></html>",
        };
        var host = new ScriptedHost();
        host.Answers[HostProtocol.Query.GetPP] = server.Url("pages/privacy.html"); // stored at start
        using var h = new GameHarness(host: host);
        h.Frame();
        // The launcher answers false, which makes the game fall back to its own page.
        using (new BrowserStandIn(opens: false)) // no browser on this machine
        {
            h.Game.OpenSetting();
            h.Step(0.5);
            h.Tap(StarSettingView.Instance!.ysbtn.Node);
        }
        var page = PolicyPageView.Instance!;
        Assert.True(page.Node.ActiveInHierarchy);
        Assert.Equal(PolicyPageView.PrivacyTitle, page.title.Content);
        // The limit is real time, not game time: the page arrives from a web request, which
        // stepping the manual clock cannot hurry.
        var until = DateTime.UtcNow.AddSeconds(10);
        // Reads the children afresh on each call, because the loading line is replaced by the
        // page's lines once they arrive.
        string[] Lines() => page.list.Content.Children.Select(c => c.GetComponent<Xingchen.Engine.Widgets.Text>()!.Content).ToArray();
        // Frames must keep running for the answer to be taken into the scene, and the short sleep
        // leaves the request time to finish. The deadline stops a lost answer from hanging the
        // run.
        while (Lines().Contains(PolicyPageView.LoadingText) && DateTime.UtcNow < until)
        {
            h.Frame();
            Thread.Sleep(5);
        }
        var lines = Lines();
        // The heading is first, so the title "x" from the page's head is not shown as a line.
        Assert.Equal("星辰 隐私政策", lines[0]);
        Assert.Contains("第一段&说明", lines);
        // Neither the script and style contents nor any tag may reach the player as text.
        Assert.DoesNotContain(lines, l => l.Contains("alert") || l.Contains("color") || l.Contains('<'));
        // The 80 characters have no spaces to break at, so the wrapping has to cut inside the run.
        Assert.True(lines.Count(l => l.StartsWith('长')) >= 2); // the long paragraph wraps onto lines of its own

        h.World.KeyPressed(GameKey.Escape); // the page is on top of the settings: it closes first
        h.Step(0.1);
        Assert.False(page.Node.ActiveSelf);
        // One key press closes one layer, so the settings underneath must still be open.
        Assert.True(StarSettingView.Instance.Node.Parent!.ActiveSelf);
    }

    [Fact]
    public void The_hidden_switch_does_nothing_until_it_has_been_pressed_ten_times_by_the_template()
    {
        using var h = Up();
        // The panel is in the scene before it is first opened, so it can be found and switched on
        // here without the user button.
        var panel = h.World.Find("SettingPanel")!.GetComponent<SettingPanel>()!;
        panel.Node.SetActive(true);
        h.Step(0.5);
        panel.OnHoumen();
        Assert.False(panel.openFake.Node.ActiveSelf);
        // Writes the count directly instead of making ten presses, so this covers what OnHoumen
        // does at ten and not how presses are counted.
        panel.clickCount = 10;
        panel.OnHoumen();
        Assert.True(panel.openFake.Node.ActiveSelf);
        // Reaching the count is also stored, apart from showing the switch; tapping that switch
        // then stores a flag of its own.
        Assert.Equal(1, h.Prefs.GetInt("isHoumen"));
        h.Tap(panel.openFake.Node);
        Assert.Equal(1, h.Prefs.GetInt("setFake"));
    }

    [Fact]
    public void Cancelling_the_account_asks_first_and_only_the_quieter_button_sends_unregister()
    {
        using var h = Up();
        h.Game.OpenAccountPanel();
        h.Step(0.5);
        var panel = h.World.Find("SettingPanel")!.GetComponent<SettingPanel>()!;
        h.Tap(panel.unregisterBtn.Node);
        h.Step(0.5);
        Assert.True(panel.toast.ActiveSelf);
        // The confirming button must keep the secondary picture, so that the choice that cannot be
        // taken back stands out less.
        Assert.Equal("ui/button_secondary", panel.unregisterYes.Node.GetComponent<Xingchen.Engine.Widgets.Image>()!.Sprite);
        Assert.NotNull(panel.unregisterYes.Node.GetComponent<StarSettingSwitch>());
        h.Tap(panel.unregisterNo.Node);
        h.Step(0.5);
        Assert.False(panel.toast.ActiveSelf);
        // Looks through the commands sent since the boot, so neither opening the question nor
        // declining it may have sent one.
        Assert.DoesNotContain(HostProtocol.Command.Unregister, h.Host.CommandNames);

        h.Tap(panel.unregisterBtn.Node);
        h.Step(0.5);
        h.Tap(panel.unregisterYes.Node);
        h.Step(0.5);
        // The question was opened twice and confirmed once, so exactly one command is expected; a
        // handler added again on each opening would send two.
        Assert.Single(h.Host.CommandNames, n => n == HostProtocol.Command.Unregister);
        Assert.False(panel.toast.ActiveSelf);
    }
}
