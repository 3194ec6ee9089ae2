/*
 * Shows a hub of six entry tiles and sends a tap on one of them to the panel bound to it. The
 * bindings live in two static arrays indexed by HubEntry, so Bind works with or without a hub: a
 * hub that is there is refreshed at once, a later one reads the arrays in OnEnable. Build fills
 * the button fields and only then attaches the component, since Awake hooks up the taps once. A
 * tap goes through OpenEntry, which checks the panel again, hides the hub and then opens the
 * target.
 */
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>The entries of the task hub, in the order they are laid out.</summary>
public enum HubEntry
{
    /// <summary>
    /// The numbers index Panels and Openers, and RefreshEntries walks them from 0 to EntryCount -
    /// 1, so they must stay without gaps. A new entry also needs a larger EntryCount, a case in
    /// EntryButton and a tile in Build.
    /// </summary>
    Box = 0,
    LuckDraw = 1,
    Welfare = 2,
    Task = 3,
    DailyCash = 4,
    Gift = 5,
}

/// <summary>
/// The task hub: one card of entries (box, luck draw, newcomer welfare, daily tasks, daily withdrawal,
/// newcomer gift). Each entry opens the panel bound to it; an entry with nothing bound yet is greyed.
/// Panels are bound with <see cref="Bind"/> from any template, before or after the hub is built.
/// </summary>
public sealed class NewAddHbPane : Component, IBackClosable
{
    public const string ObjectName = "NewAddHbPane";
    public const int SortOrder = 640;
    public const int EntryCount = 6;

    public static NewAddHbPane? Instance => WorldObjects.Current<NewAddHbPane>();

    private static readonly Node?[] Panels = new Node?[EntryCount];
    private static readonly Action?[] Openers = new Action?[EntryCount];

    /// <summary>
    /// The registered callback empties both arrays, so that after it runs no entry still points to
    /// a panel or opener of the earlier world.
    /// </summary>
    static NewAddHbPane() => WorldStatics.Register<NewAddHbPane>(() =>
    {
        Array.Clear(Panels);
        Array.Clear(Openers);
    });

    public Button? boxbtn;
    public Button? luckdrawBtn;
    public Button? welfareBtn;
    public Button? taskBtn;
    public Button? dailyCashBtn;
    public Button? giftBtn;

    public Node? boxPanel => Panels[(int)HubEntry.Box];
    public Node? luckdrawPanel => Panels[(int)HubEntry.LuckDraw];
    public Node? welfarePanel => Panels[(int)HubEntry.Welfare];
    public Node? taskPanel => Panels[(int)HubEntry.Task];

    private bool _bound;

    /// <summary>
    /// Binds a hub entry to its panel: tapping the entry closes the hub and calls <paramref name="open"/>,
    /// or activates <paramref name="panel"/> when no opener is given. Binding again replaces it.
    /// </summary>
    public static void Bind(HubEntry entry, Node panel, Action? open = null)
    {
        Panels[(int)entry] = panel;
        // Written even when null: binding again without an opener drops the old one, and the entry
        // goes back to activating its panel.
        Openers[(int)entry] = open;
        Instance?.RefreshEntries();
    }

    /// <summary>
    /// A bound panel that has since been destroyed counts as not bound, although its reference is
    /// still in the array.
    /// </summary>
    public bool IsEntryLive(HubEntry entry) => Panels[(int)entry] is { IsDestroyed: false };

    public Button? EntryButton(HubEntry entry) => entry switch
    {
        HubEntry.Box => boxbtn,
        HubEntry.LuckDraw => luckdrawBtn,
        HubEntry.Welfare => welfareBtn,
        HubEntry.Task => taskBtn,
        HubEntry.DailyCash => dailyCashBtn,
        _ => giftBtn,
    };

    protected override void Awake()
    {
        BindButtons();
    }

    /// <summary>
    /// A panel can be destroyed without a call to Bind, so the tiles are worked out again each time
    /// the hub is enabled.
    /// </summary>
    protected override void OnEnable() => RefreshEntries();

    private void BindButtons()
    {
        // A second pass would add the listeners twice, and one tap would then open its entry two
        // times.
        if (_bound)
        {
            return;
        }
        _bound = true;
        boxbtn?.AddListener(OpenBoxPanel);
        luckdrawBtn?.AddListener(OpenLuckdrawPanel);
        welfareBtn?.AddListener(OpenWelfarePanel);
        taskBtn?.AddListener(OpenTaskPanel);
        dailyCashBtn?.AddListener(() => OpenEntry(HubEntry.DailyCash));
        giftBtn?.AddListener(() => OpenEntry(HubEntry.Gift));
    }

    /// <summary>An entry without a panel is greyed and takes no taps.</summary>
    public void RefreshEntries()
    {
        for (var i = 0; i < EntryCount; i++)
        {
            var entry = (HubEntry)i;
            if (EntryButton(entry) is not { } button)
            {
                continue;
            }
            var live = IsEntryLive(entry);
            button.Interactable = live;
            if (button.Node.GetComponent<Image>() is { } face)
            {
                face.Color = live ? Rgba.White : Rgba.FromBytes(150, 150, 150);
            }
            if (button.Node.Find("Icon")?.GetComponent<Image>() is { } icon)
            {
                icon.Color = live ? Rgba.White : Rgba.FromBytes(120, 120, 120, 200);
            }
            // "Icon" and "Soon" are looked up by the names that Entry gives them; a renamed child
            // is skipped without an error.
            if (button.Node.Find("Soon") is { } soon)
            {
                soon.SetActive(!live);
            }
        }
    }

    public void OpenBoxPanel() => OpenEntry(HubEntry.Box);

    public void OpenLuckdrawPanel() => OpenEntry(HubEntry.LuckDraw);

    public void OpenWelfarePanel() => OpenEntry(HubEntry.Welfare);

    public void OpenTaskPanel() => OpenEntry(HubEntry.Task);

    private void OpenEntry(HubEntry entry)
    {
        // Checked again here because the panel may have gone since the last refresh, and the
        // public Open methods can be called without a tap on a live button.
        if (!IsEntryLive(entry))
        {
            return;
        }
        T.PlayEffect(T.MusicButton);
        // The hub goes first, so it is already hidden when the opener or the panel's own
        // activation code runs.
        ClosePanel();
        if (Openers[(int)entry] is { } open)
        {
            open();
        }
        else
        {
            Panels[(int)entry]!.SetActive(true);
        }
    }

    public void Open() => Tools.OpenPanelFrame(Node);

    public void ClosePanel() => Node.SetActive(false);

    public void CloseByBack() => ClosePanel();

    public static NewAddHbPane Build(Node parent)
    {
        var root = UiKit.PanelFrame(parent, ObjectName, 900, 860, "福利中心", out var card);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        var p = new NewAddHbPane();
        p.boxbtn = Entry(card, "boxbtn", "icon/gift", "宝箱", 0);
        p.luckdrawBtn = Entry(card, "luckdrawBtn", "ui/progress_star", "幸运抽奖", 1);
        p.welfareBtn = Entry(card, "welfareBtn", "hb/packet", "新人福利", 2);
        p.taskBtn = Entry(card, "taskBtn", "icon/task", "每日任务", 3);
        p.dailyCashBtn = Entry(card, "dailyCashBtn", "icon/coin", "每日提现", 4);
        p.giftBtn = Entry(card, "giftBtn", "hb/open", "新人礼包", 5);
        var close = UiKit.CloseButton(card, 410, 390);
        close.Node.Name = "HubCloseBtn";
        close.AddListener(p.ClosePanel);
        root.SetActive(false);
        // Attached last: Awake skips null buttons and sets _bound, so a button assigned after it
        // has run would never get its listener.
        root.AddComponent(p);
        return p;
    }

    // Two rows of three tiles under the title.
    private static Button Entry(Node card, string name, string icon, string caption, int index)
    {
        // The remainder picks the column and the whole-number quotient the row. Index 4 gives
        // column 1 and row 1, so x = 0 and y = 130 - 310 = -180.
        var x = (index % 3 - 1) * 270f;
        var y = 130f - index / 3 * 310f;
        var tile = UiKit.Image(card, name, "ui/panel_dark", x, y, 240, 280, raycast: true);
        tile.CornerRadius = 24f;
        var button = tile.Node.AddComponent<Button>();
        UiKit.Image(tile.Node, "Icon", icon, 0, 36, 150, 150);
        UiKit.Label(tile.Node, "Text", caption, 0, -90, 230, 56, UiKit.BodySize - 4, UiKit.Gold);
        var soon = UiKit.Block(tile.Node, "Soon", 0, 110, 150, 44, new Rgba(0.1f, 0.1f, 0.1f, 0.7f), 22f);
        UiKit.Label(soon.Node, "Text", "敬请期待", 0, 0, 150, 40, UiKit.SmallSize - 6, Rgba.White);
        // Hidden at first; RefreshEntries shows it on entries that have no live panel.
        soon.Node.SetActive(false);
        return button;
    }
}
