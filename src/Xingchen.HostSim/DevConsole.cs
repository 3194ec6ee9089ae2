/*
 * Gives a tester a window onto the simulated host: it lists recorded calls, shows account figures,
 * shifts the host's clock and sends hand-edited messages to the game. Build lays out the panel
 * once, wires the buttons to the instance and leaves it hidden; Show and Hide then only switch its
 * node. Choosing a preset fills the two fields, and SendSelected passes whatever those fields hold
 * at that moment to the host. The visible text comes from Redraw, which reads the call log, the
 * account and the clock offset afresh. LogChanged redraws only if the log's version has moved,
 * while actions that change something else force a redraw.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.HostSim;

/// <summary>A message the console can send, with a short caption and a sample payload made from the current account.</summary>
public sealed record ConsolePreset(string Caption, string ObjectName, string Method, Func<string> Sample);

/// <summary>
/// The tester's console (F2): the latest calls and messages, newest at the bottom, scrollable; the account
/// at a glance; the time offset of the host's clock; and a sender for any host message, with a preset per
/// message whose sample payload can be edited before "发送". Redrawn only while shown.
/// </summary>
public sealed class DevConsole : Component, Xingchen.Game.Host.IBackClosable
{
    public const int SortOrder = 1001;
    public const int VisibleLines = 16;
    private const float LineSize = 28f;
    /// <summary>
    /// Widest measured text a log line may have, in canvas units. The label is made 40 wider than
    /// this, so a line cut to fit keeps some slack.
    /// </summary>
    private const float LineWidth = 880f;

    private static readonly ILogger Log = GameLog.For("HostSim");

    /// <summary>
    /// Row 0 is the top line and the last row the bottom one. Build fills the whole array, and
    /// Redraw relies on no entry being null.
    /// </summary>
    private readonly Text[] _lines = new Text[VisibleLines];
    private SimulatedHost _host = null!;
    private Text _status = null!;
    private Text _offset = null!;
    private Text _selected = null!;
    /// <summary>
    /// Log version at the last redraw. CallLog.Version starts at 0 and only grows, so -1 matches no
    /// real version and the first redraw is not skipped.
    /// </summary>
    private long _drawnVersion = -1;
    private Node _mask = null!;
    /// <summary>
    /// How many entries the view lies back from the newest; 0 puts the newest entry on the bottom
    /// row.
    /// </summary>
    private int _scroll;

    public InputField ObjectField { get; private set; } = null!;

    public InputField PayloadField { get; private set; } = null!;

    public IReadOnlyList<ConsolePreset> Presets { get; private set; } = Array.Empty<ConsolePreset>();

    /// <summary>The preset chosen last; its method is what "发送" sends.</summary>
    public ConsolePreset? Selected { get; private set; }

    public bool IsShowing => Node.ActiveSelf;

    public Button SendButton { get; private set; } = null!;

    internal static DevConsole Build(Node parent, SimulatedHost host)
    {
        var console = new DevConsole { _host = host };
        // Must come before the layout below, which makes a button per preset and places the fields
        // under them by the preset count.
        console.Presets = MakePresets(host);
        var root = UiKit.Node(parent, "HostConsole", 0, 0, SceneWorld.CanvasWidth, SceneWorld.CanvasHeight);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        // In a wide window the console stands beside the canvas, and the game stays in view and playable.
        root.AddComponent<SideDock>();
        // Takes the taps that miss the panel as long as it is active, so the game below gets none.
        // Update switches it off when the console is docked, which is what leaves the game
        // playable.
        console._mask = UiKit.Block(root, "Mask", 0, 0, SceneWorld.CanvasWidth * 1.6f, SceneWorld.CanvasHeight * 1.6f, new Rgba(0, 0, 0, 0.55f), raycast: true).Node;
        var panel = UiKit.Image(root, "Panel", "ui/panel_dark", 0, 0, 1050, 1880, raycast: true).Node;

        UiKit.Label(panel, "Title", "主机控制台（F2）", -80, 880, 760, 80, UiKit.TitleSize * 0.8f, UiKit.Gold);
        UiKit.CloseButton(panel, 470, 880, 80).AddListener(console.Hide);
        console._status = UiKit.Label(panel, "Status", "", 0, 815, 1000, 44, 26f, UiKit.Cream);
        console._status.RichText = false;

        UiKit.Block(panel, "LogBox", -40, 490, 940, 600, new Rgba(0, 0, 0, 0.35f), 12f);
        for (var i = 0; i < VisibleLines; i++)
        {
            var line = UiKit.Label(panel, "Line" + i.ToString(CultureInfo.InvariantCulture), "", -40, 760 - i * 36, LineWidth + 40, 34, LineSize, Rgba.White, TextAnchor.MiddleLeft);
            // Logged arguments and payloads can hold any characters, so markup in them is shown as
            // plain text. Shrinking is off because FitLine cuts a long line instead, which keeps
            // the rows at one text size.
            line.RichText = false;
            line.ShrinkToFit = false;
            console._lines[i] = line;
        }
        SmallButton(panel, "ScrollUp", "上翻", 478, 700, 90, 120).AddListener(() => console.Scroll(1));
        SmallButton(panel, "ScrollDown", "下翻", 478, 280, 90, 120).AddListener(() => console.Scroll(-1));

        console._offset = UiKit.Label(panel, "Offset", "", -330, 150, 340, 60, 28f, UiKit.Cream, TextAnchor.MiddleLeft);
        SmallButton(panel, "DayBack", "-1天", -70, 150, 140, 60).AddListener(() => console.ShiftTime(TimeSpan.FromDays(-1)));
        SmallButton(panel, "DayOn", "+1天", 80, 150, 140, 60).AddListener(() => console.ShiftTime(TimeSpan.FromDays(1)));
        SmallButton(panel, "HourOn", "+1时", 230, 150, 140, 60).AddListener(() => console.ShiftTime(TimeSpan.FromHours(1)));
        SmallButton(panel, "ResetTime", "归零", 380, 150, 140, 60).AddListener(() => console.ShiftTime(null));

        // Four presets to a row, in list order. Index 5 gives column 1 and row 1, so x = -130 and
        // y = 7.
        for (var i = 0; i < console.Presets.Count; i++)
        {
            // Declared inside the loop so that each button's listener captures its own preset, not
            // one shared by them all.
            var preset = console.Presets[i];
            var x = -390 + i % 4 * 260;
            var y = 75 - i / 4 * 68;
            SmallButton(panel, "Preset_" + preset.ObjectName + "_" + preset.Method, preset.Caption, x, y, 250, 60).AddListener(() => console.Choose(preset));
        }

        // Rounds up, so a partly filled row counts as a whole one. The 28 presets give 7 rows and
        // top = -401, and everything from here down is placed from top. A 29th preset would start
        // an eighth row and move the hint to y = -939, at the panel's lower edge of -940.
        var rows = (console.Presets.Count + 3) / 4;
        var top = 75 - rows * 68;
        console._selected = UiKit.Label(panel, "Selected", "请选择一条消息", 0, top - 5, 980, 44, 28f, UiKit.Gold);
        console._selected.RichText = false;
        console.ObjectField = Field(panel, "ObjectField", 0, top - 60, 980, 60, "接收对象", 64);
        console.PayloadField = Field(panel, "PayloadField", 0, top - 215, 980, 230, "消息内容", 4000);
        // Submitting the payload field does the same as the send button; the submitted text is
        // ignored here because SendSelected reads the field itself.
        console.PayloadField.AddSubmitListener(_ => console.SendSelected());

        var buttons = top - 380;
        console.SendButton = UiKit.Button(panel, "SendBtn", "ui/button_primary", -320, buttons, 280, 100, "发送", 40f);
        console.SendButton.AddListener(console.SendSelected);
        UiKit.Button(panel, "VideoBtn", "ui/button_secondary", 0, buttons, 280, 100, "看视频", 40f).AddListener(console.PlayVideo);
        UiKit.Button(panel, "ClearBtn", "ui/button_secondary", 320, buttons, 280, 100, "清空记录", 40f).AddListener(() =>
        {
            // Clearing the log tells no one, so the listener has to redraw the emptied view
            // itself.
            host.Calls.Clear();
            console.Redraw(force: true);
        });
        UiKit.Label(panel, "Hint", "点选预设，编辑内容后按“发送”或回车；上下方向键翻看记录", 0, buttons - 90, 980, 44, 26f, new Rgba(0.75f, 0.75f, 0.8f));

        // Attached only once its parts are wired. Node, which IsShowing and Hide depend on,
        // belongs to the console from here on, and the page starts hidden.
        root.AddComponent(console);
        root.SetActive(false);
        return console;
    }

    private static Button SmallButton(Node parent, string name, string caption, float x, float y, float w, float h) =>
        UiKit.Button(parent, name, "ui/button_secondary", x, y, w, h, caption, 26f);

    /// <summary>
    /// Makes a light box that takes taps and ties an input field to the label inside it. The label
    /// is 30 narrower and 12 lower than the box, which leaves a margin around the text.
    /// </summary>
    private static InputField Field(Node parent, string name, float x, float y, float w, float h, string placeholder, int limit)
    {
        var bg = UiKit.Block(parent, name, x, y, w, h, new Rgba(1, 1, 1, 0.92f), 10f, raycast: true);
        var label = UiKit.Label(bg.Node, "Text", "", 0, 0, w - 30, h - 12, 28f, Rgba.Black, TextAnchor.MiddleLeft);
        var field = bg.Node.AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.CharacterLimit = limit;
        field.TextComponent = label;
        return field;
    }

    /// <summary>One preset per message the game takes; samples are made when chosen, from the live account.</summary>
    private static IReadOnlyList<ConsolePreset> MakePresets(SimulatedHost host)
    {
        // The account object is fetched once, but the samples read its values when they run, so a
        // preset chosen later shows the balances of that moment.
        var a = host.Account;
        // Shared by the samples that need made-up content, so choosing the same preset again can
        // give a different payload.
        var rng = new Random();
        string Balloon() => AccountRules.Yuan(a.Profile.CashFen) + "," + AccountRules.Yuan(a.WithdrawableFen);
        const string root = SimulatedHost.GameRoot;
        return new[]
        {
            new ConsolePreset("视频状态", root, SimulatedHost.VideoStatus, () => HostProtocol.Status.Suss),
            new ConsolePreset("视频奖励", root, HostProtocol.Answer.OnCoinCallBack, () => HostPayloads.AllReward(3000, 300)),
            new ConsolePreset("提现档位", root, HostProtocol.Answer.OnTaskCallBack, () => HostPayloads.TaskState(a)),
            new ConsolePreset("退出游戏", root, HostProtocol.Answer.Quit, () => ""),
            new ConsolePreset("返回键", root, HostProtocol.Answer.OnBackPressed, () => ""),
            new ConsolePreset("余额应答", root, HostProtocol.Answer.OnBalloonBalanceChanged, Balloon),
            new ConsolePreset("余额变化", root, HostProtocol.Answer.OnBalanceChanged, () => AccountRules.Yuan(a.Profile.CashFen) + "," + a.Profile.Coins.ToString(CultureInfo.InvariantCulture)),
            new ConsolePreset("等级提升", root, HostProtocol.Answer.OnVdLevelUpgrade, () => (a.Profile.Level + 1).ToString(CultureInfo.InvariantCulture)),
            new ConsolePreset("用户升级", root, HostProtocol.Answer.OnUserUpgradeCallBack, () => a.Profile.Level.ToString(CultureInfo.InvariantCulture)),
            new ConsolePreset("红包档位", root, HostProtocol.Answer.OnRedPacketWithdrawalItemsCallBack, () => HostPayloads.RedPacketItems(a.Profile)),
            new ConsolePreset("打卡状态", root, HostProtocol.Answer.OnSignTask4ZentaCallBack, () => HostPayloads.ClockInText(a.ClockIn())),
            new ConsolePreset("打卡确认", root, HostProtocol.Answer.OnDoSignCallBack, () => HostProtocol.Status.True),
            new ConsolePreset("签到开屏", HostProtocol.Receiver.SignInPanel, SimulatedHost.SplashClose, () => ""),
            new ConsolePreset("连登开屏", HostProtocol.Receiver.NewSignPanel, SimulatedHost.SplashClose, () => ""),
            new ConsolePreset("打卡奖励", root, HostProtocol.Answer.OnRedPacketChangeCallBack, () => HostPayloads.ClockSuccess(AccountRules.ClockRewards[0], 1, AccountRules.ClockRewards[0].Amount)),
            new ConsolePreset("续玩开关", root, HostProtocol.Answer.OnContinueViewEnable, () => HostProtocol.Status.True),
            new ConsolePreset("直领开关", root, HostProtocol.Answer.OnDirectViewEnable, () => HostProtocol.Status.True),
            new ConsolePreset("跑马灯列表", root, HostProtocol.Answer.OnResponseBody, () => HostPayloads.Broadcasts(rng, host.WebBase, 5)),
            new ConsolePreset("新人红包", root, HostProtocol.Answer.GetNewUser, () => ""),
            new ConsolePreset("登录应答", NewWxCallback.ObjectName, HostProtocol.Answer.WxCallBack, () => HostPayloads.AvatarAddress(host.WebBase, a.Profile.Avatar) + "," + a.Profile.UserName),
            new ConsolePreset("提现结果", HostProtocol.Receiver.TiXianPanel, HostProtocol.Answer.OnTXCallBack, () => HostProtocol.Status.Suss),
            new ConsolePreset("提现记录", HostProtocol.Receiver.TiXianPanel, HostProtocol.Answer.OnRecordCallBack, () => HostPayloads.Records(a)),
            new ConsolePreset("阶梯档位", HostProtocol.Receiver.TiXianPanelUnreal, HostProtocol.Answer.OnTaskCallBack, () => HostPayloads.TaskState(a)),
            new ConsolePreset("阶梯提现结果", HostProtocol.Receiver.TiXianPanelUnreal, HostProtocol.Answer.OnTXCallBack, () => HostProtocol.Status.Suss),
            new ConsolePreset("安装提示", HostProtocol.Receiver.InstallPanel, HostProtocol.Answer.GetApkInfo, () => ""),
            new ConsolePreset("回到前台", HostProtocol.Receiver.InstallPanel, HostProtocol.Answer.OnResume, () => ""),
            new ConsolePreset("面板视频", "", HostProtocol.Answer.VideoCallback, () => HostProtocol.Status.Suss),
            new ConsolePreset("跑马灯消息", HostProtocol.Receiver.PaoMaDengText, HostProtocol.Answer.Marquee, () => "恭喜" + HostPayloads.MakeName(rng) + "成功提现+1元"),
        };
    }

    public void Toggle()
    {
        if (IsShowing)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    public void Show()
    {
        // Opens at the newest entries again. The chosen preset and both fields keep what they
        // held, since Hide only switches the node off.
        _scroll = 0;
        Node.SetActive(true);
        // Forced because log changes were ignored while hidden, and the account or clock may have
        // changed without adding an entry.
        Redraw(force: true);
    }

    public void Hide() => Node.SetActive(false);

    // Ticked only while shown: a hidden console costs the frame nothing.
    protected override bool WantsUpdate => true;

    /// <summary>Docked beside the canvas the console dims nothing; over the canvas it dims the game below it.</summary>
    public override void Update()
    {
        // Checked on every tick because docking can start or end while the console is open; the
        // mask is touched only when its state has to change.
        var covers = !World.IsDocking;
        if (_mask.ActiveSelf != covers)
        {
            _mask.SetActive(covers);
        }
    }

    public void CloseByBack() => Hide();

    /// <summary>Moves the view by a few lines; positive looks further back.</summary>
    public void Scroll(int pages)
    {
        // The furthest offset that still fills all rows. With 40 entries it is 24, so scrolling up
        // goes 0, 8, 16, 24 and stops; with 16 entries or fewer the view cannot move.
        var max = Math.Max(0, _host.Calls.Count - VisibleLines);
        _scroll = Math.Clamp(_scroll + pages * (VisibleLines / 2), 0, max);
        Redraw(force: true);
    }

    /// <summary>Fills the fields from a preset (a "VideoCallback" goes to whoever asked for a video last).</summary>
    public void Choose(ConsolePreset preset)
    {
        Selected = preset;
        _selected.Content = "消息：" + preset.Method + "（" + preset.Caption + "）";
        // An empty object name marks a preset whose receiver is known only at run time.
        ObjectField.Text = preset.ObjectName != "" ? preset.ObjectName : _host.LastVideoReceiver;
        string sample;
        try
        {
            // Samples run code over the live account, so a failure is logged and leaves an empty
            // payload. The preset stays selected, and a payload can still be typed and sent.
            sample = preset.Sample();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.LogError(ex, "Sample payload of {Method} could not be made", preset.Method);
            sample = "";
        }
        PayloadField.Text = sample;
    }

    /// <summary>Sends the chosen message to the object in the object field with the payload as typed.</summary>
    public void SendSelected()
    {
        if (Selected == null)
        {
            _selected.Content = "请先选择一条消息";
            return;
        }
        // The receiver comes from the field, not the preset, so a message can be aimed at another
        // object. Spaces around the name are dropped, while the payload goes out exactly as typed.
        var target = ObjectField.Text.Trim();
        if (target == "")
        {
            _selected.Content = "请填写接收对象";
            return;
        }
        _host.Send(target, Selected.Method, PayloadField.Text);
        _selected.Content = "已发送：" + Selected.Method + " -> " + target;
    }

    private void PlayVideo()
    {
        var receiver = AndroidCallBack.Instance;
        if (receiver == null)
        {
            _selected.Content = "游戏尚未就绪，无法请求视频";
            return;
        }
        // The console is closed before the request is made, so it is already out of the way when
        // the video is asked for.
        Hide();
        receiver.PlayVideoEvent();
    }

    private void ShiftTime(TimeSpan? by)
    {
        // Read before the offset changes, to tell afterwards whether the host's date has moved on.
        var before = _host.Options.Now.Date;
        // A step adds to the current offset; null, from the reset button, clears it.
        _host.Options.TimeOffset = by is { } d ? _host.Options.TimeOffset + d : TimeSpan.Zero;
        // Only a later date counts as coming back on another day. One hour added at 23:30 crosses
        // midnight and counts, at 10:00 it does not, and stepping back never does. Resetting from
        // an offset of minus one day also lands on a later date, so it counts too.
        if (_host.Options.Now.Date > before)
        {
            _host.ReturnNextDay();
        }
        Redraw(force: true);
    }

    /// <summary>Called as calls and messages come in; a hidden console does nothing.</summary>
    internal void LogChanged()
    {
        if (IsShowing)
        {
            Redraw(force: false);
        }
    }

    private void Redraw(bool force)
    {
        var log = _host.Calls;
        // Scrolling, a clock shift and a changed account do not move the log's version, so a
        // caller that needs those shown must pass force.
        if (!force && log.Version == _drawnVersion)
        {
            return;
        }
        _drawnVersion = log.Version;
        // One past the entry shown on the bottom row.
        var end = log.Count - _scroll;
        for (var i = 0; i < VisibleLines; i++)
        {
            // Negative for rows above the oldest entry, which stay blank. With 5 entries and no
            // scroll, rows 0 to 10 are empty and entries 0 to 4 fill rows 11 to 15.
            var index = end - VisibleLines + i;
            _lines[i].Content = index >= 0 && index < log.Count ? FitLine(log[index].ToString()) : "";
        }
        var p = _host.Account.Profile;
        _status.Content = string.Create(CultureInfo.InvariantCulture,
            $"余额 {AccountRules.Yuan(p.CashFen)}元  可提 {AccountRules.Yuan(_host.Account.WithdrawableFen)}元  金币 {p.Coins}  红包 {p.RedPacket}  Lv.{p.Level}  今日视频 {_host.Account.VideosToday}/{_host.Options.DailyVideoLimit}");
        var off = _host.Options.TimeOffset;
        // Days and Hours are both negative for a negative offset, so the sign is written once in
        // front and the parts without it: minus 25 hours reads as -1天1时.
        _offset.Content = string.Create(CultureInfo.InvariantCulture, $"时间偏移 {(off < TimeSpan.Zero ? "-" : "+")}{Math.Abs(off.Days)}天{Math.Abs(off.Hours)}时");
    }

    /// <summary>Cuts a line to the width of the log box so it never runs out of it.</summary>
    private static string FitLine(string text)
    {
        var metrics = TextMetrics.Current;
        if (metrics.MeasureWidth(text, LineSize) <= LineWidth)
        {
            return text;
        }
        // Binary search for the longest beginning that fits together with the ellipsis. lo is the
        // longest length found to fit, or 0, and hi the longest still possible.
        var lo = 0;
        var hi = text.Length;
        while (lo < hi)
        {
            // Rounded up so the range shrinks on every pass. With lo = 4 and hi = 5, rounding down
            // would test 4 again, set lo to 4 and loop forever.
            var mid = (lo + hi + 1) / 2;
            if (metrics.MeasureWidth(text[..mid] + "…", LineSize) <= LineWidth)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        // A cut right after a high surrogate would split a character stored as two chars, such as
        // an emoji, so the cut moves back by one.
        if (lo > 0 && char.IsHighSurrogate(text[lo - 1]))
        {
            lo--;
        }
        return text[..lo] + "…";
    }
}
