using System.Globalization;
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The login-streak bonus: counts the local days on which the game was opened and shows that day's
/// bonus; its claim asks the host to pay out the coins of the day before.
/// </summary>
public sealed class NewSignPanel : Component, IMessageReceiver
{
    public const string ObjectName = HostProtocol.Receiver.NewSignPanel;
    public const int SortOrder = 720;
    public const string Tail = "\n  玩儿的越久，赚得越多！";

    /// <summary>A stored count above this (or below 0) is not believed.</summary>
    public const int MaxCount = 100000;

    public static NewSignPanel? Instance => WorldObjects.Current<NewSignPanel>();

    public Text? numberText;
    public Text? todeyText;
    public Text? contentText;
    public Button? closeBtn;
    public Button? receiveBtn;
    public int count;

    private bool _bound;

    protected override void Start() => Bind();

    private void Bind()
    {
        if (_bound)
        {
            return;
        }
        _bound = true;
        var bg = Node.Find("Bg");
        numberText = bg?.Find("TodayText")?.GetComponent<Text>();
        todeyText = bg?.Find("NumberText")?.GetComponent<Text>();
        contentText = bg?.Find("ContentText")?.GetComponent<Text>();
        closeBtn = bg?.Find("CloseBtn")?.GetComponent<Button>();
        count = Services.Prefs.GetIntInRange("NewSignCount", 0, 0, MaxCount);
        closeBtn?.AddListener(() =>
        {
            AdUtility.Universal(HostProtocol.Command.CloseHbNativeAd);
            Node.SetActive(false);
        });
        receiveBtn?.AddListener(GetReward);
    }

    public bool ReceiveMessage(string method, string argument)
    {
        if (method == HostProtocol.Answer.OnSplashClose)
        {
            onSplashClose();
            return true;
        }
        return false;
    }

    /// <summary>Reached by the host's message at the end of its splash screen.</summary>
    public void onSplashClose() => ShowPanel();

    /// <summary>Counts today once and shows the bonus for the streak so far.</summary>
    public void ShowPanel()
    {
        // Reached before the panel was ever shown, the count still comes from the store.
        Bind();
        if (GetTimeState() && count < MaxCount)
        {
            count++;
            Services.Prefs.SetInt("NewSignCount", count);
        }
        var (today, content) = Texts(count);
        if (numberText != null)
        {
            numberText.Node.SetActive(today != null);
            if (today != null)
            {
                numberText.Content = today;
            }
        }
        if (contentText != null)
        {
            contentText.Content = content;
        }
        if (todeyText != null)
        {
            todeyText.Content = count.ToString(CultureInfo.InvariantCulture);
        }
        Core.FeatureTable.Show(this, () =>
        {
            Node.LocalPosition = System.Numerics.Vector2.Zero;
            Node.SetActive(true);
        });
    }

    /// <summary>True the first time on a local day of the month; only the day number is compared.</summary>
    public static bool GetTimeState()
    {
        var day = Services.Now.Day;
        var stored = Services.Prefs.GetInt("NewSignPanel", 0);
        if (stored != 0 && stored == day)
        {
            return false;
        }
        Services.Prefs.SetInt("NewSignPanel", day);
        return true;
    }

    /// <summary>The today's-bonus label (null: hidden) and the content line for a streak count.</summary>
    public static (string? Today, string Content) Texts(int count) => count switch
    {
        <= 1 => (null, "连续登录2天，加成5%" + Tail),
        <= 3 => ("今日加成5%", "连续登录4天，加成10%" + Tail),
        <= 6 => ("今日加成10%", "连续登录7天，加成10%" + Tail),
        7 => ("今日加成15%", "连续登录7天，加成15%" + Tail),
        _ => ("今日加成15%", "连续登录超过7天，加成已满级" + Tail),
    };

    /// <summary>The claim: yesterday's coins from the host, then the saved run resumes from the second claim on.</summary>
    public void GetReward()
    {
        AdUtility.Universal(HostProtocol.Command.ReceiveAllYesterdayCoins);
        var prefs = Services.Prefs;
        if (prefs.GetString("IsOneShowContineue", "") != "true")
        {
            prefs.SetString("IsOneShowContineue", "true");
        }
        else
        {
            StarMainMenuView.Instance?.ShowContineuePanel();
        }
        AdUtility.Universal(HostProtocol.Command.CloseHbNativeAd);
        Node.SetActive(false);
    }

    public void PlayVideoEvent() => AndroidCallBack.Instance?.PlayVideoEvent();

    public static NewSignPanel Build(Node parent)
    {
        var root = UiKit.PanelFrame(parent, ObjectName, 820, 860, null, out var card);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        card.Name = "Bg";
        var p = new NewSignPanel();
        var bar = UiKit.Image(card, "TitleBar", "ui/title_bar", 0, 370, 780, 110);
        UiKit.Label(bar.Node, "Title", "连续登录奖励", 0, 0, 700, 100, UiKit.TitleSize, Rgba.White).Outline = Rgba.FromBytes(140, 30, 10, 200);
        UiKit.Label(card, "DayCaption", "已登录天数", 0, 240, 600, 60, UiKit.SmallSize + 4, UiKit.Ink);
        UiKit.Image(card, "DayBadge", "ui/circle", 0, 120, 170, 170, UiKit.MoneyRed);
        UiKit.Label(card, "NumberText", "0", 0, 120, 150, 120, 84, UiKit.Gold).Outline = Rgba.FromBytes(120, 20, 10, 220);
        var today = UiKit.Label(card, "TodayText", "", 0, -20, 600, 70, UiKit.BodySize + 4, UiKit.MoneyRed);
        today.Node.SetActive(false);
        UiKit.Label(card, "ContentText", "", 0, -140, 720, 140, UiKit.SmallSize + 2, UiKit.Ink);
        p.receiveBtn = UiKit.BigButton(card, "ReceiveBtn", "领取昨日金币", 0, -320, 520, 120);
        var closeButton = UiKit.CloseButton(card, 370, 390);
        closeButton.Node.Name = "CloseBtn";
        root.SetActive(false);
        root.AddComponent(p);
        BackKey.JoinCloseButton(root, closeButton);
        return p;
    }
}
