using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Host;

/// <summary>
/// Asks the player before the game asks the host for the calendar permission. Callers that add a calendar
/// reminder go through <see cref="BeforeCalendar"/>: the panel shows the first time, and the reminder is
/// added once the player agreed.
/// </summary>
public sealed class RequesPermessionPanel : Component, IBackClosable
{
    public const string ObjectName = "RequesPermessionPanel";

    /// <summary>Set once the player agreed, so the question is asked only once.</summary>
    public const string AgreedKey = "CalendarPermissionAgreed";

    public static RequesPermessionPanel? Instance => WorldObjects.Current<RequesPermessionPanel>();

    public Button okBtn = null!;
    public Button backBtn = null!;

    /// <summary>What waits for the player's yes (the reminder a caller wants to add).</summary>
    private Action? _afterYes;

    /// <summary>
    /// Runs <paramref name="addCalendar"/> (for example the "addCalendar" call) once the calendar may be used:
    /// at once when the player agreed before, else after the player confirms the panel; declining drops it.
    /// </summary>
    public static void BeforeCalendar(Action addCalendar)
    {
        if (Services.Prefs.GetInt(AgreedKey, 0) == 1 || Instance == null)
        {
            addCalendar();
            return;
        }
        Instance.Open(addCalendar);
    }

    public void Open(Action? afterYes = null)
    {
        _afterYes = afterYes;
        Core.FeatureTable.Show(this, () => Node.SetActive(true));
    }

    public void OnOkClick()
    {
        AdUtility.CalendarPermissions();
        Services.Prefs.SetInt(AgreedKey, 1);
        var then = _afterYes;
        Hide();
        then?.Invoke();
    }

    public void Hide()
    {
        _afterYes = null;
        Node.SetActive(false);
    }

    public void CloseByBack() => Hide();

    public const int SortOrder = 740;

    public static RequesPermessionPanel Build(Node gameRoot)
    {
        var root = UiKit.PanelFrame(gameRoot, ObjectName, 860, 760, "开启日历提醒", out var card);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        var p = new RequesPermessionPanel();
        UiKit.Image(card, "Icon", "icon/calendar", 0, 150, 160, 160);
        UiKit.Label(card, "Text", "允许使用日历，每天准时提醒你回来领红包", 0, -10, 720, 120, UiKit.BodySize, UiKit.Ink);
        UiKit.Label(card, "Note", "只会添加提醒，不会读取你的日程", 0, -90, 720, 60, UiKit.SmallSize, Rgba.FromBytes(150, 100, 70));
        p.backBtn = UiKit.Button(card, "backBtn", "ui/button_secondary", -190, -250, 320, 110, "暂不开启", 38f);
        p.okBtn = UiKit.Button(card, "okBtn", "ui/button_primary", 190, -250, 320, 110, "允许", 42f);
        p.okBtn.AddListener(p.OnOkClick);
        p.backBtn.AddListener(p.Hide);
        root.AddComponent(p);
        root.SetActive(false);
        return p;
    }
}
