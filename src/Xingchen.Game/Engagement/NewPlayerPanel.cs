/*
 * Runs a three-day reward panel whose nine rows are opened, locked or expired by the number of
 * calendar days since a stored first visit. ChangeItme loads the total from the ledger and the row
 * states from the preferences, then lets the day count correct those states before the rows are
 * redrawn. A claimed row comes in through Pay, which grants the amount under a key made from the
 * row's position, starts the count-up and stores the rows. The position in items therefore ties
 * together day, claim key and saved entry, and must not be reordered. Build fills the fields
 * before attaching the component, because Awake reads them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Input;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The newcomer three-day panel: three rows open on each of the first three days after the first
/// visit; a past day's unclaimed rows expire. Each claim adds its amount to a total shown against 1000.
/// It slides in from the right and out again.
/// </summary>
public sealed class NewPlayerPanel : Component, IBackClosable, IKeyListener
{
    public const string ObjectName = "NewPlayerPanel";
    public const int SortOrder = 660;
    /// <summary>
    /// The amounts in Rows add up to exactly this: 350 for the first day, 350 for the second and
    /// 300 for the third. The payout note appears on equality with it, so changed amounts have to
    /// keep the sum.
    /// </summary>
    public const int Target = 1000;
    public const string TotalKey = "NewPeopleYuan";
    public const string FirstVisitKey = "PreviousTime";
    public const string RowsKey = "NewPlayerPanel";
    public const string PayoutNote = "等级达到<color=#FF0101>25级</color>后，自动打款至微信余额";
    public const string CalendarTitle = "打开APP领红包";
    public static readonly Vector2 ParkedPosition = new(1300, 0);
    public const float SlideSeconds = 0.3f;

    private static readonly ILogger Log = GameLog.For("NewPlayerPanel");

    public static NewPlayerPanel? instance => WorldObjects.Current<NewPlayerPanel>();

    public Text? countTxt;
    public Button? closeBtn;
    public Button? riliBtn;
    public List<Item> items = new();
    public DateTime toDay;
    public Node[] dayLock = Array.Empty<Node>();
    public Text? jiaTxt;
    public Text? sliderTxt;
    public Image? slider;
    public string? sp = "ui/tick";
    public Image? spImg;
    public ScrollList? list;
    public Node[] daySections = Array.Empty<Node>();

    /// <summary>
    /// True from the close tap until the slide-out ends. The node is still active in that time, so
    /// IsShown needs this flag as well.
    /// </summary>
    private bool _closing;

    public bool IsShown => Node.ActiveSelf && !_closing;

    protected override void Awake()
    {
        ChangeItme();
    }

    protected override void Start() => closeBtn?.AddListener(OnCloseBtnClick);

    /// <summary>
    /// Keeps video progress that was made without a claim; Pay stores the rows only when one is
    /// claimed.
    /// </summary>
    protected override void OnDisable() => SaveValues();

    /// <summary>
    /// Built from the node's name, so renaming the node loses the stored tick.
    /// </summary>
    public string SpKey => Node.Name + "SpImg";

    public void ChangeItme()
    {
        var p = Services.Prefs;
        if (p.GetString(SpKey, "") == "true" && spImg != null)
        {
            spImg.Sprite = sp;
        }
        // The ledger, not the saved rows, decides the total. Clamping comes before the cast, so a
        // large balance cannot overflow the int.
        var total = (int)Math.Clamp(Core.Ledger.Balance(Core.Purse.ThreeDay), 0, Target);
        if (countTxt != null)
        {
            countTxt.Content = total.ToString(CultureInfo.InvariantCulture);
        }
        // Reads the number back from countTxt, so it has to follow the assignment above.
        SetSliderValues();
        if (total == Target && jiaTxt != null)
        {
            jiaTxt.Content = PayoutNote;
        }
        // The stored states must be loaded before the day rules below, which keep claimed rows and
        // change others according to what was loaded.
        GetItemValues();

        toDay = Services.Now;
        // "not" stands for no stored visit. The first run writes the current time, so the lookup
        // that follows finds it and the day count is 0.
        if (p.GetString(FirstVisitKey, "not") == "not")
        {
            p.SetString(FirstVisitKey, DateText(toDay));
        }
        // With a date that does not parse there is no day to go by, and the rows are drawn just as
        // they were loaded.
        if (!TryFirstVisit(out var first))
        {
            RefreshRows();
            return;
        }
        // Compares dates without the time: a first visit at 23:50 makes ten minutes past midnight
        // day 1.
        var d = (toDay.Date - first.Date).Days;
        if (d == 3)
        {
            ShowLocks(0);
            for (var i = 0; i < items.Count; i++)
            {
                if (items[i].state != Item.Claimed)
                {
                    items[i].state = Item.Expired;
                }
            }
        }
        else if (d is 1 or 2)
        {
            for (var i = 0; i < items.Count; i++)
            {
                var row = items[i];
                // Rows before 3 * d belong to past days. With d = 1, rows 0 to 2 expire unless
                // claimed, rows 3 to 5 are today's and rows 6 to 8 stay locked.
                if (i < 3 * d)
                {
                    if (row.state != Item.Claimed)
                    {
                        row.state = Item.Expired;
                    }
                }
                else if (i < 3 * d + 3)
                {
                    // Only a locked row is opened, so one that was already claimed today keeps its
                    // state.
                    if (row.state == Item.Locked)
                    {
                        row.state = Item.Open;
                    }
                }
                else
                {
                    row.state = Item.Locked;
                }
            }
            ShowLocks(d == 2 ? 0 : 1);
        }
        else if (d == 0)
        {
            ShowLocks(2);
            // Rows 0 to 2 are left alone, since one of them may have been claimed earlier on this
            // first day.
            for (var i = 3; i < items.Count; i++)
            {
                items[i].state = Item.Locked;
            }
        }
        RefreshRows();
    }

    // The last `count` day columns carry their lock mark.
    private void ShowLocks(int count)
    {
        for (var i = 0; i < dayLock.Length; i++)
        {
            // With three marks and count = 2 the limit is 1, so the marks of the second and third
            // day show. A count of 0 hides them all.
            dayLock[i].SetActive(i >= dayLock.Length - count);
        }
    }

    private void RefreshRows()
    {
        foreach (var row in items)
        {
            row.Refresh();
        }
    }

    public static string DateText(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    private static bool TryFirstVisit(out DateTime first)
    {
        var text = Services.Prefs.GetString(FirstVisitKey, "not");
        if (text == "not")
        {
            // Not visited yet.
            first = default;
            return false;
        }
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out first))
        {
            return true;
        }
        Log.LogWarning("Stored first visit of the newcomer panel does not parse: {Text}", Engine.Validation.Outside.ForLog(text));
        return false;
    }

    public void GetItemValues()
    {
        var text = Services.Prefs.GetString(RowsKey, "");
        // Null means nothing stored or text that cannot be read; both give the starting state of
        // three open rows and the rest locked.
        var saved = text == "" ? null : TaskJson.Read<NewPlayerGameData>(text);
        if (text != "" && saved == null)
        {
            Log.LogWarning("Stored newcomer rows ({Length} chars) do not parse; the rows start again", text.Length);
        }
        for (var i = 0; i < items.Count; i++)
        {
            var row = items[i];
            if (saved == null)
            {
                row.state = i < 3 ? Item.Open : Item.Locked;
                row.videoProgress = 0;
            }
            else if (i < saved.itemDatas.Count && saved.itemDatas[i] is { } entry)
            {
                // A state outside the known range becomes Locked, which the day rules can still
                // open when the row's day is the second or third.
                row.state = entry.itemState is >= Item.Open and <= Item.Locked ? entry.itemState : Item.Locked;
                // The inner Max keeps the upper bound from falling below 0, as Math.Clamp throws
                // when the bounds are reversed.
                row.videoProgress = Math.Clamp(entry.videoProgress, 0, Math.Max(0, row.videoCount));
            }
        }
    }

    public void SaveValues()
    {
        var data = new NewPlayerGameData();
        foreach (var row in items)
        {
            // Entries are matched to rows by position alone when they are loaded again.
            data.itemDatas.Add(new ItemData { itemState = row.state, videoProgress = row.videoProgress });
        }
        Services.Prefs.SetString(RowsKey, TaskJson.Write(data));
    }

    public void SetSliderValues()
    {
        var count = CurrentCount();
        if (sliderTxt != null)
        {
            sliderTxt.Content = count.ToString(CultureInfo.InvariantCulture) + "/" + Target.ToString(CultureInfo.InvariantCulture);
        }
        if (slider != null)
        {
            // Float division is needed here: 350 of 1000 fills 0.35, while whole numbers would
            // give 0 until the target is reached.
            slider.FillAmount = Math.Clamp(count / (float)Target, 0f, 1f);
        }
    }

    /// <summary>
    /// The label's text holds the shown count, so during a count-up this returns the number on
    /// screen at that moment. A missing label or unreadable text counts as 0.
    /// </summary>
    private int CurrentCount() =>
        countTxt != null && int.TryParse(countTxt.Content, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>The claim key of a row: its day and its place in that day, both from 1.</summary>
    public static string ClaimKey(int index) =>
        string.Format(CultureInfo.InvariantCulture, "newcomer:d{0}:r{1}", index / 3 + 1, index % 3 + 1);

    /// <summary>
    /// A row claimed: its amount goes into the total under the row's claim key, and the rows are stored in
    /// the same frame, so a quit never leaves the row claimable again or the total without it.
    /// </summary>
    public void Pay(Item row)
    {
        // The position makes the claim key: index 4 gives 4 / 3 + 1 = 2 and 4 % 3 + 1 = 2, so
        // "newcomer:d2:r2". A row that is not in the list has no key and is not paid.
        var index = items.IndexOf(row);
        if (index < 0)
        {
            return;
        }
        // The count moves only when the ledger accepts the grant, so a refused claim never raises
        // the shown total.
        if (Core.Ledger.Grant(Core.Purse.ThreeDay, row.addMoney, "newcomer", ClaimKey(index)))
        {
            AddToTotal(row.addMoney);
        }
        // Writes row.state as it stands, so the caller must have marked the row as claimed before
        // calling Pay.
        SaveValues();
    }

    /// <summary>The total counts up by <paramref name="addMoney"/>; the ledger already holds it.</summary>
    public void AddToTotal(int addMoney)
    {
        var start = CurrentCount();
        var total = start + addMoney;
        if (total == Target && jiaTxt != null)
        {
            jiaTxt.Content = PayoutNote;
        }
        if (countTxt != null)
        {
            var label = countTxt;
            // Stops a count still running on this label, so that two tweens do not write to it at
            // once.
            countTxt.Node.DoKill();
            World.Tweens.To(start, total, 0.5f, v => label.Content = ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture), label.Node);
        }
        StartRoutine(SliderLater());
    }

    private IEnumerator SliderLater()
    {
        // Longer than the 0.5 second count-up, because SetSliderValues takes its number from the
        // label and needs the final one.
        yield return Wait.Seconds(1f);
        SetSliderValues();
    }

    /// <summary>True once the first visit is more than two days back: the entry button goes.</summary>
    public static bool IsClosePanel()
    {
        if (!TryFirstVisit(out var first))
        {
            return false;
        }
        // A first visit on the 1st gives 2 on the 3rd, so the entry stays, and 3 on the 4th, when
        // it goes. An unknown date also keeps the entry.
        return (Services.Now.Date - first.Date).Days > 2;
    }

    /// <summary>Opens the panel: it slides in from the right.</summary>
    public void Open()
    {
        _closing = false;
        // Drops a slide-out still in progress, whose completion would otherwise hide the panel
        // just after it was opened.
        Node.DoKill();
        Node.SetActive(true);
        SetPlayerInfo();
        Node.DoLocalMove(Vector2.Zero, SlideSeconds);
        list?.ScrollToStart();
        var today = TodaySection();
        if (list != null && today != null)
        {
            // Runs after ScrollToStart, so the list stays at its start when no section belongs to
            // today.
            list.ScrollIntoView(today, 10f, false);
        }
    }

    private Node? TodaySection()
    {
        if (!TryFirstVisit(out var first))
        {
            return null;
        }
        var d = (Services.Now.Date - first.Date).Days;
        // The day difference is the section's index: 0 to 2 find one, while a clock set back or a
        // later day gives null.
        return d >= 0 && d < daySections.Length ? daySections[d] : null;
    }

    public void OnCloseBtnClick()
    {
        // A second tap or back key during the slide-out does nothing, so the host call below is
        // made once per closing.
        if (_closing || !Node.ActiveSelf)
        {
            return;
        }
        _closing = true;
        AndroidCallBack.Instance?.ShowChaping();
        Node.DoKill();
        Node.DoLocalMove(ParkedPosition, SlideSeconds).OnComplete(() =>
        {
            _closing = false;
            // Deactivated only after the slide, as hiding the node at once would cut the movement
            // short; this also brings on OnDisable and its save.
            Node.SetActive(false);
        });
    }

    public void CloseByBack() => OnCloseBtnClick();

    public bool IsOpenForBack => IsShown;

    /// <summary>The calendar reminder: after the player allows calendar access, the host adds it.</summary>
    public void OnOpenCalendarClick()
    {
        if (spImg != null)
        {
            spImg.Sprite = sp;
        }
        // Stored at the tap, before access is asked for, so ChangeItme shows the tick again on a
        // later start.
        Services.Prefs.SetString(SpKey, "true");
        RequesPermessionPanel.BeforeCalendar(() => AdUtility.Universal(HostProtocol.Command.AddCalendar, new object[] { CalendarTitle, 12, 3 }));
    }

    /// <summary>Test keys: K, O and P move the first visit to three fixed days.</summary>
    public void OnKeyPressed(GameKey key)
    {
        if (!HostSettings.DebugKeys || !IsShown)
        {
            return;
        }
        var text = key switch
        {
            GameKey.K => "12 / 24 / 2022 4:26:30 PM",
            GameKey.O => "12 / 25 / 2022 4:26:30 PM",
            GameKey.P => "12 / 26 / 2022 4:26:30 PM",
            _ => null,
        };
        if (text != null)
        {
            // Only the stored date changes; the rows keep their states until ChangeItme runs
            // again.
            Services.Prefs.SetString(FirstVisitKey, text);
        }
    }

    // ---------- template ----------

    private static readonly (string Quest, int Money, bool Video, int Count)[] Rows =
    {
        ("登录游戏", 100, false, 0), ("观看1次视频", 100, true, 1), ("观看3次视频", 150, true, 3),
        ("登录游戏", 100, false, 0), ("观看2次视频", 100, true, 2), ("观看4次视频", 150, true, 4),
        ("登录游戏", 100, false, 0), ("观看3次视频", 100, true, 3), ("观看5次视频", 100, true, 5),
    };

    public Text? userNameTxt;
    public Image? userIcon;

    /// <summary>Copies the stored user name and the avatar into the panel's head.</summary>
    public void SetPlayerInfo()
    {
        if (NewWxCallback.instance is not { } wx)
        {
            return;
        }
        wx.newUserNameTxt = userNameTxt;
        wx.newUserIcon = userIcon;
        // Needs both targets assigned first. The fallbacks below come after it because they test
        // what it has left in the head.
        wx.SetNewPlayerInfo();
        // Before the host has named the player or sent a picture, the head still says whose it is.
        if (userNameTxt is { Content: "" })
        {
            userNameTxt.Content = GuestName;
        }
        // The "Me" text stands in for the picture and is hidden once the icon has one.
        userIcon?.Node.Find("Me")?.SetActive(userIcon.Picture == null);
    }

    /// <summary>The head's name while the host has given none.</summary>
    public const string GuestName = "游客";

    public static NewPlayerPanel Build(Node parent)
    {
        var root = UiKit.PanelFrame(parent, ObjectName, 960, 1560, "新人专享", out var card);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        // Starts where closing leaves the panel, so the first opening slides in like later ones.
        root.LocalPosition = ParkedPosition;
        var p = new NewPlayerPanel();

        var head = UiKit.Image(card, "Head", "ui/panel_dark", 0, 540, 880, 240).Node;
        var avatar = UiKit.Image(head, "newUserIcon", "ui/circle", -350, 50, 110, 110, Rgba.FromBytes(255, 236, 200));
        var name = UiKit.Label(head, "newUserNameTxt", "", -150, 70, 260, 50, UiKit.SmallSize, UiKit.Cream, TextAnchor.MiddleLeft);
        p.userNameTxt = name;
        p.userIcon = avatar;
        UiKit.Label(head, "Caption", "三天累计可领", -150, 24, 260, 40, UiKit.SmallSize - 6, UiKit.Gold, TextAnchor.MiddleLeft);
        UiKit.Label(avatar.Node, "Me", "我", 0, 0, 100, 100, UiKit.BodySize, UiKit.Ink);
        // Right-aligned, so the amount sits against its unit.
        p.countTxt = UiKit.Label(head, "countTxt", "0", 70, 50, 200, 90, 72, UiKit.MoneyRed, TextAnchor.MiddleRight);
        UiKit.Label(head, "Unit", "元", 195, 40, 50, 60, UiKit.BodySize, UiKit.MoneyRed);
        p.riliBtn = UiKit.Button(head, "riliBtn", "ui/button_secondary", 340, 70, 170, 70, "提醒我", 26f);
        p.riliBtn.Node.Find("Text")!.LocalPosition = new Vector2(20, 4);
        p.spImg = UiKit.Image(p.riliBtn.Node, "spImg", "icon/calendar", -58, 2, 42, 42);
        p.riliBtn.AddListener(p.OnOpenCalendarClick);
        p.slider = UiKit.ProgressBar(head, "slider", -40, -40, 700, 40);
        p.sliderTxt = UiKit.Label(p.slider.Node.Parent!, "sliderTxt", "0/1000", 0, 0, 680, 36, UiKit.SmallSize - 6, Rgba.White);
        p.sliderTxt.Outline = Rgba.FromBytes(90, 20, 20, 220);
        p.jiaTxt = UiKit.Label(head, "jiaTxt", "累计满1000元即可打款", 0, -92, 820, 44, UiKit.SmallSize - 4, UiKit.Cream);

        p.list = ScrollList.Create(card, "DayList", 0, -170, 900, 1140, barColor: UiKit.Ink.WithAlpha(0.5f));
        var sections = new Node[3];
        var locks = new Node[3];
        for (var day = 0; day < 3; day++)
        {
            // The height is a 60-unit title strip plus three rows; with the origin in the middle,
            // top is half of it.
            var section = UiKit.Node(p.list.Content, "day" + (day + 1).ToString(CultureInfo.InvariantCulture), 0, 0, 860, 60 + 3 * Item.RowHeight);
            var top = section.Size.Y / 2;
            UiKit.Label(section, "Title", string.Format(CultureInfo.InvariantCulture, "第{0}天", day + 1), 0, top - 30, 300, 56, UiKit.BodySize, UiKit.Ink);
            for (var r = 0; r < 3; r++)
            {
                // Runs from 0 to 8 across the days and is the row's place in both Rows and items;
                // ClaimKey depends on this order.
                var i = day * 3 + r;
                var (quest, money, video, count) = Rows[i];
                // The y value is the row's centre: below the 60-unit title strip, half a row down
                // for r = 0 and one row more for each next r.
                var row = Item.BuildRow(section, "Item" + i.ToString(CultureInfo.InvariantCulture), top - 60 - Item.RowHeight * (r + 0.5f), quest, money, video, count);
                p.items.Add(row.GetComponent<Item>()!);
            }
            // The lock dims the day's rows; its badge stands in the title row, beside the day's name, where
            // it reads clearly instead of lying on a row's texts.
            var lockMark = UiKit.Node(section, "dayLock", 0, 0, section.Size.X, section.Size.Y);
            // Moved down by half the title strip, so it covers the three rows exactly and leaves
            // the title clear.
            UiKit.Block(lockMark, "Cover", 0, -30, 840, 3 * Item.RowHeight, new Rgba(0.08f, 0.04f, 0.15f, 0.55f), 18f);
            var badge = UiKit.Block(lockMark, "Badge", 305, top - 30, 230, 56, new Rgba(0.1f, 0.05f, 0.2f, 0.9f), 28f);
            UiKit.Label(badge.Node, "Text", string.Format(CultureInfo.InvariantCulture, "第{0}天开启", day + 1), 0, 0, 220, 52, UiKit.SmallSize + 2, UiKit.Gold);
            lockMark.SetActive(false);
            sections[day] = section;
            locks[day] = lockMark;
        }
        p.daySections = sections;
        p.dayLock = locks;
        p.list.Stack(16f, 8f);

        var close = UiKit.CloseButton(card, 440, 740);
        close.Node.Name = "NewPlayerCloseBtn";
        p.closeBtn = close;
        root.SetActive(false);
        // Comes after the fields are filled: Awake calls ChangeItme, which works on the labels,
        // rows and lock marks set above.
        root.AddComponent(p);
        return p;
    }
}
