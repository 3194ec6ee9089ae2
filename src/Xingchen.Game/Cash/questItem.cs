using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Host;

namespace Xingchen.Game.Cash;

/// <summary>One quest of the challenge list: reach a game level, then claim it with a rewarded video.</summary>
public sealed class questItem : Component
{
    /// <summary>What the button reads in each state (the button art of states 0, 1 and 2).</summary>
    public static readonly string[] StateCaptions = { "未完成", "领取", "已领取" };

    public int questitemNum;
    public int levelCount;
    public int levelProgess;

    /// <summary>0 open, 1 claimable, 2 claimed.</summary>
    public int state;

    public Rgba InProgress = Rgba.FromBytes(255, 214, 120);
    public Rgba defBg = Rgba.FromBytes(255, 236, 200);
    public string[] btnsprite = { "ui/button_grey", "ui/button_green", "ui/button_secondary" };

    public Text questTxt = null!;
    public Text progessTxt = null!;
    public Text questNumTxt = null!;
    public Text moneybtnTxt = null!;
    public Text stateTxt = null!;
    public Image progessImg = null!;
    public Image btnSp = null!;
    public Image bg = null!;
    public QuestChallengePanel panel = null!;

    protected override void Awake() => btnSp.Node.GetComponent<Button>()?.AddListener(OnButtonClick);

    // What the row shows now; a refresh that would show the same again makes no new texts.
    private int _shownState = -1, _shownProgress = -1;

    public void Refresh()
    {
        if (state == _shownState && (state != 0 || levelProgess == _shownProgress))
        {
            return;
        }
        if (_shownState < 0)
        {
            questNumTxt.Content = "第" + questitemNum + "个任务";
        }
        _shownState = state;
        _shownProgress = levelProgess;
        switch (state)
        {
            case 1:
                moneybtnTxt.Content = "";
                questTxt.Content = "可领取奖励";
                progessTxt.Content = levelCount + "/" + levelCount;
                progessImg.FillAmount = 1f;
                break;
            case 2:
                moneybtnTxt.Content = "";
                questTxt.Content = "已领取奖励";
                progessTxt.Content = levelCount + "/" + levelCount;
                progessImg.FillAmount = 1f;
                btnSp.Node.GetChild(1).SetActive(false);
                break;
            default:
                questTxt.Content = "再过" + (levelCount - levelProgess) + "关可领取奖励";
                progessTxt.Content = levelProgess + "/" + levelCount;
                progessImg.FillAmount = levelCount > 0 ? Math.Clamp((float)levelProgess / levelCount, 0f, 1f) : 0f;
                break;
        }
        if (state >= 0 && state < btnsprite.Length)
        {
            btnSp.Sprite = btnsprite[state];
            stateTxt.Content = StateCaptions[state];
        }
    }

    /// <summary>The background that marks the quest the HUD's challenge line points at.</summary>
    public void ChangeSprite() => bg.Color = InProgress;

    private void OnButtonClick()
    {
        switch (state)
        {
            case 0:
                AndroidCallBack.Instance?.ShowTip("任务未完成");
                break;
            case 1:
                AndroidCallBack.Instance?.InitActon(status =>
                {
                    // Any other answer leaves the quest claimable.
                    if (status == HostProtocol.Status.Suss)
                    {
                        panel.OnQuestClaimed(this);
                    }
                }, true);
                AdUtility.playRewardedVideo(2, 0, false);
                break;
        }
    }

    /// <summary>A claimed quest: its plain background, state 2, redrawn.</summary>
    public void MarkClaimed()
    {
        bg.Color = defBg;
        state = 2;
        Refresh();
    }
}
