/*
 * Drives the host-facing panels through a scripted host: the install banner, the real-name entry
 * and the calendar question, along with the tap report sent for marked controls. A test sets the
 * host's answers, builds a harness, runs a frame so the panels' static instances exist, then sends
 * messages or taps and reads the result from nodes, prefs and recorded host commands. The two
 * question panels take a callback and hold it until the player answers, so these tests count how
 * often it ran.
 */
using System.Numerics;
using System.Text.Json;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Host;
using Xingchen.HostSim;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Host;

public class HostPanelsTests
{
    /// <summary>
    /// The scene's origin is the centre with y upwards, the report's is the top left with y
    /// downwards. For (100, 200) on 1080 by 1920 that gives 540 + 100 = 640 and 960 - 200 = 760.
    /// Halves are whole numbers: a width of 1081 still gives 540, and a height of 1921 gives 960,
    /// so y = -960 reads 1920.
    /// </summary>
    [Theory]
    [InlineData(100, 200, 1080, 1920, 640, 760)]
    [InlineData(100, 200, 1081, 1920, 640, 760)]
    [InlineData(-540, -960, 1080, 1921, 0, 1920)]
    public void The_tap_report_origin_counts_whole_half_screens_from_the_top_left(float x, float y, int w, int hgt, float ox, float oy) =>
        Assert.Equal((ox, oy), ButtonInfo.Origin(new Vector2(x, y), w, hgt));

    [Fact]
    public void A_tap_on_a_marked_control_reports_press_release_origin_and_size_as_text_in_order()
    {
        using var h = new GameHarness();
        h.Frame();
        var banner = InstallPanel.instance!;
        banner.GameActive(true);
        h.Frame();
        var control = banner.btn.Node;
        var centre = Vector2.Transform(Vector2.Zero, control.CanvasMatrix);
        // The offset is given in scene coordinates, 10 right and 20 up, and the report turns y
        // over, which is why -20 is expected below.
        h.World.Pointer.Down(centre + new Vector2(10, 20));
        h.World.Pointer.Up(centre + new Vector2(10, 20));

        var report = (string)h.Host.Commands.Single(c => c.Method == HostProtocol.Command.OnTargetClick).Args[0];
        using var doc = JsonDocument.Parse(report);
        var fields = doc.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.ValueKind, p.Value.GetString())).ToList();
        Assert.Equal(
            new[] { "type", "actionDownX", "actionDownY", "actionUpX", "actionUpY", "viewOriginRawX", "viewOriginRawY", "viewWidth", "viewHeight" },
            fields.Select(f => f.Name));
        Assert.All(fields, f => Assert.Equal(JsonValueKind.String, f.ValueKind));
        // Values are compared by position: the type, four tap offsets from the control's centre,
        // two origin coordinates, then width and height.
        var values = fields.Select(f => f.Item3).ToArray();
        Assert.Equal(new[] { "install", "10", "-20", "10", "-20" }, values[..5]);
        Assert.Equal(ButtonInfo.Origin(control.LocalPosition, 1080, 1920), (float.Parse(values[5]!), float.Parse(values[6]!)));
        Assert.Equal(new[] { "170", "86" }, values[7..]);
        // The report does not take the tap: the control's own click still ran.
        Assert.Contains(HostProtocol.Command.OnIconClicked, h.Host.CommandNames);
    }

    private static GameHarness WithApp(object? appInfo)
    {
        // The answer has to be in place before the offer message arrives, because the panel asks
        // the host for the app only then. A null answer stands for a host with nothing to say.
        var host = new ScriptedHost();
        host.Answers[HostProtocol.Query.GetAppInfo] = appInfo;
        var h = new GameHarness(host: host);
        h.Frame();
        return h;
    }

    [Fact]
    public void The_install_offer_shows_the_app_and_its_button_asks_the_host_and_parks_the_banner()
    {
        // The host's answer is one string, the app's name and the icon in base64, parted by a
        // comma.
        using var h = WithApp("星星大作战," + Convert.ToBase64String(AvatarArt.AppIconPng()));
        h.HostSends(InstallPanel.ObjectName, HostProtocol.Answer.GetApkInfo, "");
        var p = InstallPanel.instance!;
        Assert.Equal(Vector2.Zero, p.Node.LocalPosition);
        Assert.Equal("您已下载“星星大作战”", p.apkNameTxt.Content);
        Assert.Equal("赶快去安装试玩吧", p.twoTxt.Content);
        // The text is there at once, but the icon is decoded apart from the message, so frames
        // must run until it appears.
        Assert.True(h.FramesUntil(() => p.icon.Picture != null));

        h.Tap(p.btn.Node);
        Assert.Contains(HostProtocol.Command.OnIconClicked, h.Host.CommandNames);
        Assert.Equal(InstallPanel.ParkedPosition, p.Node.LocalPosition);
    }

    /// <summary>
    /// These strings are what a missing value turns into when it is written out as text. The panel
    /// must show its own wording for them and still make the offer.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("-0")]
    [InlineData("null")]
    public void An_app_name_that_is_no_name_reads_in_the_games_own_words(string name)
    {
        using var h = WithApp(name + "," + Convert.ToBase64String(AvatarArt.AppIconPng()));
        h.HostSends(InstallPanel.ObjectName, HostProtocol.Answer.GetApkInfo, "");
        Assert.Equal("您已下载“" + InstallPanel.UnnamedApp + "”", InstallPanel.instance!.apkNameTxt.Content);
    }

    [Fact]
    public void A_large_app_icon_is_decoded_while_frames_go_on()
    {
        using var h = WithApp("App," + Convert.ToBase64String(JpegFixture.Baseline(2048, 2048)));
        h.HostSends(InstallPanel.ObjectName, HostProtocol.Answer.GetApkInfo, "");
        var p = InstallPanel.instance!;
        Assert.Equal(Vector2.Zero, p.Node.LocalPosition);
        Assert.Null(p.icon.Picture); // the frame that took the message did not decode it
        Assert.True(h.FramesUntil(() => p.icon.Picture != null));
        Assert.Equal(2048, p.icon.Picture!.Width);
    }

    /// <summary>
    /// Yields the node itself and then its descendants, depth first, so a parent comes before its
    /// children.
    /// </summary>
    private static IEnumerable<Node> All(Node n) => new[] { n }.Concat(n.Children.SelectMany(All));

    [Fact]
    public void The_install_offer_takes_the_hosts_layer_covers_no_control_and_waits_while_something_lies_in_its_place()
    {
        using var h = WithApp("星星大作战," + Convert.ToBase64String(AvatarArt.AppIconPng()));
        // Under the host's own screens, over every panel and toast of the game.
        var gameOrders = All(h.World.Root).SelectMany(n => n.Components.OfType<SortingOverride>()).Select(o => o.Order).ToList();
        // The banner's order is the highest in the whole tree, so it draws over the game's own
        // layers while staying below the host's.
        Assert.Equal(InstallPanel.SortOrder, gameOrders.Max());
        Assert.True(InstallPanel.SortOrder > GameRootTemplate.ToastOrder && InstallPanel.SortOrder < HostLayer.Order);

        // Parked, it is unseen too: the side space of a wide window shows no part of it.
        Assert.Equal(0f, CanvasGroup.EffectiveAlpha(InstallPanel.instance!.btn.Node));
        h.HostSends(InstallPanel.ObjectName, HostProtocol.Answer.GetApkInfo, "");
        var p = InstallPanel.instance!;
        var place = Rects.Of(p.Node);
        Assert.True(Rects.Inside(place, Rects.Screen));
        Assert.True(p.IsShowing);
        // On the game screen it lies on no control of the game (its own buttons aside).
        var controls = All(h.World.Root).Where(n => n.ActiveInHierarchy && !n.IsDescendantOf(p.Node.Parent!)
            && n.Components.Any(c => c is IPointerHandler)).ToList();
        // Proves the list holds a known game button; with an empty list the check after it would
        // pass without testing anything.
        Assert.Contains(controls, n => n == h.World.Find("DailiangBtn"));
        Assert.All(controls, c => Assert.False(Rects.Overlaps(place, Rects.Of(c)), $"the banner covers {c.Path}"));
        Assert.Same(p.btn, h.World.Pointer.ControlAt(Vector2.Transform(Vector2.Zero, p.btn.Node.CanvasMatrix)));

        // A panel opened over the screen: the banner steps aside, unseen and letting taps through, and comes back after.
        var account = h.World.Find("SettingPanel")!;
        account.SetActive(true);
        // The banner looks at its surroundings at intervals, so a step slightly longer than one
        // interval is needed before its state can be relied on.
        h.Step(InstallPanel.LookSeconds + 0.1);
        // Open and showing are separate states: the offer stands while the banner is hidden, and
        // that lets it return without a new message from the host.
        Assert.True(p.isOpen);
        Assert.False(p.IsShowing);
        Assert.Equal(0f, CanvasGroup.EffectiveAlpha(p.btn.Node));
        // The hidden button still lies at this point, so the hit must land in the panel behind it
        // and the tap below must send no command.
        var hit = h.World.Pointer.HitTest(Vector2.Transform(Vector2.Zero, p.btn.Node.CanvasMatrix));
        Assert.True(hit != null && hit.IsDescendantOf(account));
        h.Tap(p.btn.Node);
        Assert.DoesNotContain(HostProtocol.Command.OnIconClicked, h.Host.CommandNames);
        account.SetActive(false);
        h.Step(InstallPanel.LookSeconds + 0.1);
        Assert.True(p.IsShowing);

        // Beside the canvas of a wide window it shows whatever the canvas holds, and a tap on the canvas never reaches it.
        h.World.DockShift = new Vector2(SceneWorld.CanvasWidth + SideDock.Gap, 0);
        account.SetActive(true);
        h.Step(InstallPanel.LookSeconds + 0.1);
        Assert.True(p.IsShowing);
        Assert.True(SideDock.IsDocked(p.Node));
        Assert.True(h.World.Pointer.HitTest(Vector2.Transform(Vector2.Zero, p.btn.Node.CanvasMatrix))!.IsDescendantOf(account));
        h.World.Pointer.Tap(Vector2.Transform(Vector2.Zero, p.btn.Node.CanvasMatrix) + h.World.DockShift);
        Assert.Contains(HostProtocol.Command.OnIconClicked, h.Host.CommandNames);
        // Taking the offer ends it in the docked place too: it is closed and unseen, not just
        // stepped aside.
        Assert.False(p.isOpen);
        Assert.Equal(0f, CanvasGroup.EffectiveAlpha(p.btn.Node));
    }

    /// <summary>
    /// Without a comma there is no name and icon to split, so null, empty and plain text all count
    /// as no app.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("no comma here")]
    public void No_app_to_offer_keeps_the_banner_parked(string? answer)
    {
        using var h = WithApp(answer);
        h.HostSends(InstallPanel.ObjectName, HostProtocol.Answer.GetApkInfo, "");
        Assert.Equal(InstallPanel.ParkedPosition, InstallPanel.instance!.Node.LocalPosition);
    }

    [Fact]
    public void A_broken_icon_keeps_the_grey_placeholder_and_the_switch_turns_the_offer_off()
    {
        using var h = WithApp("App,@@not base64@@");
        h.HostSends(InstallPanel.ObjectName, HostProtocol.Answer.GetApkInfo, "");
        var p = InstallPanel.instance!;
        // The failure shows up only as a log line some frames later. Waiting for it makes the null
        // picture below a result of the failed decode and not of a decode still under way.
        Assert.True(h.FramesUntil(() => h.Log.Lines.Any(l => l.Message.Contains("not base64", StringComparison.Ordinal))));
        h.Frame();
        Assert.Null(p.icon.Picture);
        Assert.Equal("您已下载“App”", p.apkNameTxt.Content);

        // The banner is closed first, so finding it parked after the next message shows that the
        // switch refused the offer.
        p.GameActive(false);
        HbSwitch.Instance!.isDeleteHB = true;
        h.HostSends(InstallPanel.ObjectName, HostProtocol.Answer.GetApkInfo, "");
        Assert.Equal(InstallPanel.ParkedPosition, p.Node.LocalPosition);
    }

    /// <summary>
    /// The last character is a checksum modulo 11. For 11010519491231002 the weighted digits sum to
    /// 167, which leaves 2 and gives X; the row ending in 1 fails on that alone. The rows with an
    /// impossible date or region carry a correct checksum, so they test just the rule they name.
    /// Names of two and four Chinese characters pass; one, six, Latin letters or an inner space do
    /// not.
    /// </summary>
    [Theory]
    [InlineData("张三", "11010519491231002X", null)]
    [InlineData("欧阳小明", "11010519491231002x", null)]
    [InlineData("李四", "110105200002290013", null)] // 29 February of a leap year
    [InlineData("李四", "110105190002290017", NameIDCardPanel.BadIdToast)] // 1900 was no leap year
    [InlineData("李四", "110105200102290010", NameIDCardPanel.BadIdToast)]
    [InlineData("李四", "110105194912310021", NameIDCardPanel.BadIdToast)] // wrong check character
    [InlineData("李四", "100105194912310028", NameIDCardPanel.BadIdToast)] // no such region
    [InlineData("李四", "11010519491231002", NameIDCardPanel.BadIdToast)] // 17 characters
    [InlineData("王", "11010519491231002X", NameIDCardPanel.BadNameToast)]
    [InlineData("司马相如小明", "11010519491231002X", NameIDCardPanel.BadNameToast)]
    [InlineData("Tom", "11010519491231002X", NameIDCardPanel.BadNameToast)]
    [InlineData("张 三", "11010519491231002X", NameIDCardPanel.BadNameToast)]
    [InlineData("", "11010519491231002X", NameIDCardPanel.BadNameToast)]
    public void The_real_name_entry_checks_the_name_then_the_id_number(string name, string id, string? toast)
    {
        using var h = new GameHarness();
        h.Frame();
        var withdrawn = 0;
        // The callback is held, not run: the panel opens and the count stays 0 until the entry is
        // accepted.
        NameIDCardPanel.BeforeWithdrawal(() => withdrawn++);
        var p = NameIDCardPanel.Instance!;
        Assert.True(p.Node.ActiveSelf);
        Assert.Equal(0, withdrawn);

        p.inputName.Text = name;
        p.inputId.Text = id;
        h.Tap(p.determianBtn.Node);
        Assert.Equal(toast, h.ToastText);
        // An accepted entry stores the done mark, runs the callback once and closes the panel. A
        // refused one does none of the three.
        Assert.Equal(toast == null ? 1 : 0, h.Prefs.GetInt(NameIDCardPanel.DoneKey, 0));
        Assert.Equal(toast == null ? 1 : 0, withdrawn);
        Assert.Equal(toast != null, p.Node.ActiveSelf);
        if (toast != null)
        {
            // A refused entry keeps what was typed.
            Assert.Equal((name, id), (p.inputName.Text, p.inputId.Text));
        }
        // The number typed reaches neither the log nor the store.
        Assert.DoesNotContain(h.Log.Lines, l => id.Length > 0 && l.Message.Contains(id, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Skipping_the_real_name_entry_goes_on_and_it_is_not_asked_again_while_the_back_key_drops_the_withdrawal()
    {
        using var h = new GameHarness();
        h.Frame();
        var withdrawn = 0;
        NameIDCardPanel.BeforeWithdrawal(() => withdrawn++);
        // Escape closes the panel, discards the held callback and leaves the done mark unset, so
        // the next request asks again.
        h.World.KeyPressed(Xingchen.Engine.Input.GameKey.Escape);
        h.Frame();
        Assert.False(NameIDCardPanel.Instance!.Node.ActiveSelf);
        Assert.Equal(0, withdrawn);

        NameIDCardPanel.BeforeWithdrawal(() => withdrawn++);
        h.Tap(NameIDCardPanel.Instance.skipBtn.Node);
        Assert.Equal((1, 1), (withdrawn, h.Prefs.GetInt(NameIDCardPanel.DoneKey, 0)));
        // With the done mark stored by the skip, the callback runs inside this call and the panel
        // stays closed.
        NameIDCardPanel.BeforeWithdrawal(() => withdrawn++);
        Assert.Equal(2, withdrawn);
        Assert.False(NameIDCardPanel.Instance.Node.ActiveSelf);
    }

    [Fact]
    public void The_calendar_question_comes_before_the_reminder_and_only_until_the_player_agrees()
    {
        using var h = new GameHarness();
        h.Frame();
        var added = 0;
        // The callback waits for the player's answer. Declining drops it and sends the host
        // nothing, so the next request has to ask once more.
        RequesPermessionPanel.BeforeCalendar(() => added++);
        h.Frame();
        var p = RequesPermessionPanel.Instance!;
        Assert.True(p.Node.ActiveSelf);
        h.Tap(p.backBtn.Node);
        Assert.Equal(0, added);
        Assert.DoesNotContain(HostProtocol.Command.CalendarPermissions, h.Host.CommandNames);

        RequesPermessionPanel.BeforeCalendar(() => added++);
        h.Frame();
        h.Tap(p.okBtn.Node);
        Assert.Equal(1, added);
        Assert.Single(h.Host.Commands, c => c.Method == HostProtocol.Command.CalendarPermissions);
        Assert.False(p.Node.ActiveSelf);

        // After one agreement the callback runs without a question, taking the count from 1 to 2.
        RequesPermessionPanel.BeforeCalendar(() => added++);
        h.Frame();
        Assert.Equal(2, added);
        Assert.False(p.Node.ActiveSelf);
    }
}
