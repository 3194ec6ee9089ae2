/*
 * Drives a reward row from its state number: Refresh turns the state into the bar, the texts and
 * the one button shown, so code that changes state or progress must call it afterwards. BuildRow
 * makes the nodes and Start binds the buttons. GoDo requests a video, whose answer reaches
 * OnVideoAnswer and adds progress until the row is claimable; Claim then hands the row to
 * NewPlayerPanel for payment.
 */
using System.Globalization;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>
/// One row of the newcomer three-day panel. States: 0 open, 1 done and claimable, 2 claimed, 3 expired,
/// 4 not yet open. A video row is done after <see cref="videoCount"/> videos; any other row at once.
/// </summary>
public sealed class Item : Component
{
    public const int Open = 0;
    public const int Claimable = 1;
    public const int Claimed = 2;
    public const int Expired = 3;
    public const int Locked = 4;

    public int state;
    public Text? questText;
    public bool isVideo;
    public string quest = "";
    public int addMoney;
    public int videoCount;
    public Node? trueImg;
    public Node? falseImg;
    public Text? progressTxt;
    public Text? addMoneyTxt;
    public Text? yilingquTxt;
    public Button? lingquBtn;
    public Button? yilingquBtn;
    public Button? quwanchengBtn;
    public Image? progessImg;
    public string okprogess = "ui/bar_fill";
    public string noprogess = "ui/bar_bg";
    public int videoProgress;

    /// <summary>
    /// Created once in the constructor, so each video request from this row passes the same
    /// delegate instance.
    /// </summary>
    private readonly Action<string> _onVideo;
    private bool _bound;

    public Item() => _onVideo = OnVideoAnswer;

    protected override void Awake()
    {
        // This button only displays the claimed, expired or locked text, so it must not react to
        // presses.
        if (yilingquBtn != null)
        {
            yilingquBtn.Interactable = false;
        }
    }

    protected override void Start()
    {
        if (addMoneyTxt != null)
        {
            addMoneyTxt.Content = Core.Money.Gain(addMoney);
        }
        if (questText != null)
        {
            questText.Content = quest;
        }
        Refresh();
        // Listeners are added once per row; a second binding would run Claim and GoDo twice for
        // one press.
        if (!_bound)
        {
            _bound = true;
            lingquBtn?.AddListener(Claim);
            quwanchengBtn?.AddListener(GoDo);
        }
    }

    public void Refresh()
    {
        // Refresh can change the state too: an open row without a video becomes claimable here,
        // before anything below reads it.
        if (state == Open && !isVideo)
        {
            state = Claimable;
        }
        var open = state is Open or Claimable or Claimed;
        if (progessImg != null)
        {
            progessImg.Sprite = open ? okprogess : noprogess;
            // The zero check avoids a division by zero. With 1 of 3 videos closed the bar fills to
            // about 0.33; a claimable or claimed row with videoCount 0 is shown full instead.
            var ratio = videoCount > 0 ? Math.Clamp((float)videoProgress / videoCount, 0f, 1f) : 0f;
            progessImg.FillAmount = state is Claimable or Claimed && videoCount == 0 ? 1f : ratio;
        }
        if (progressTxt != null)
        {
            progressTxt.Content = isVideo
                ? Math.Min(videoProgress, videoCount).ToString(CultureInfo.InvariantCulture) + "/" + videoCount.ToString(CultureInfo.InvariantCulture)
                : state is Claimable or Claimed or Expired ? "1/1" : "0/1";
        }
        // The three buttons share one position, so these conditions must not overlap: each of the
        // five states shows exactly one.
        quwanchengBtn?.Node.SetActive(state == Open);
        lingquBtn?.Node.SetActive(state == Claimable);
        yilingquBtn?.Node.SetActive(state is Claimed or Expired or Locked);
        if (yilingquTxt != null)
        {
            yilingquTxt.Content = state switch
            {
                Claimed => "已领取",
                Expired => "已过期",
                _ => "待开启",
            };
        }
        trueImg?.SetActive(state == Claimed);
        falseImg?.SetActive(state != Claimed);
    }

    /// <summary>Go and do it: a video row asks for a video (each closed video counts), any other row is done.</summary>
    public void GoDo()
    {
        if (state != Open)
        {
            return;
        }
        if (!isVideo)
        {
            state = Claimable;
            Refresh();
            return;
        }
        // The callback is handed over before the video is requested, so even an immediate answer
        // finds it.
        AndroidCallBack.Instance?.InitActon(_onVideo, true);
        AdUtility.playRewardedVideo(0, 0, false);
    }

    private void OnVideoAnswer(string status)
    {
        // Only a close answer counts, and only while the row is still open, so late answers change
        // nothing once it is claimable or destroyed.
        if (status != HostProtocol.Status.Close || state != Open || IsDestroyed)
        {
            return;
        }
        // Capped at the target: with videoCount 3, the third close gives 3 and makes the row
        // claimable.
        videoProgress = Math.Min(videoProgress + 1, videoCount);
        if (videoProgress >= videoCount)
        {
            state = Claimable;
        }
        Refresh();
        NewPlayerPanel.instance?.SaveValues();
    }

    public void Claim()
    {
        // Without a panel nothing changes, and the row stays claimable for a later press.
        if (state != Claimable || NewPlayerPanel.instance is not { } panel)
        {
            return;
        }
        // Set before paying, so a repeated call is stopped by the check above.
        state = Claimed;
        panel.Pay(this);
        Refresh();
        TaskEvents.TaskFinished();
    }

    public const float RowHeight = 150f;

    public static Node BuildRow(Node parent, string name, float y, string quest, int addMoney, bool isVideo, int videoCount)
    {
        var row = UiKit.Image(parent, name, "ui/panel_dark", 0, y, 820, RowHeight - 14);
        var item = new Item { quest = quest, addMoney = addMoney, isVideo = isVideo, videoCount = videoCount };
        item.falseImg = UiKit.Image(row.Node, "falseImg", "ui/circle", -360, 0, 50, 50, Rgba.FromBytes(120, 110, 140)).Node;
        item.trueImg = UiKit.Image(row.Node, "trueImg", "ui/tick", -360, 0, 56, 56).Node;
        item.questText = UiKit.Label(row.Node, "questText", quest, -110, 28, 420, 50, UiKit.BodySize - 6, UiKit.Cream, TextAnchor.MiddleLeft);
        item.progessImg = UiKit.ProgressBar(row.Node, "progessImg", -170, -28, 300, 30);
        item.progressTxt = UiKit.Label(row.Node, "progressTxt", "0/1", 30, -28, 90, 36, UiKit.SmallSize - 4, UiKit.Gold, TextAnchor.MiddleLeft);
        item.addMoneyTxt = UiKit.Label(row.Node, "addMoneyTxt", "", 130, 0, 140, 60, UiKit.BodySize - 4, UiKit.MoneyRed);
        item.quwanchengBtn = UiKit.Button(row.Node, "quwanchengBtn", "ui/button_green", 300, 0, 170, 80, "去完成", 30f);
        item.lingquBtn = UiKit.Button(row.Node, "lingquBtn", "ui/button_primary", 300, 0, 170, 80, "领取", 30f);
        item.yilingquBtn = UiKit.Button(row.Node, "yilingquBtn", "ui/button_grey", 300, 0, 170, 80, "待开启", 30f);
        // Relies on the button having a child named "Text" that carries a Text component.
        item.yilingquTxt = item.yilingquBtn.Node.Find("Text")!.GetComponent<Text>();
        // Attached last, so Awake and Start find the widget fields filled.
        row.Node.AddComponent(item);
        return row.Node;
    }
}
