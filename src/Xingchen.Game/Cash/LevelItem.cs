using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;

namespace Xingchen.Game.Cash;

/// <summary>One milestone of the level reward ladder: a game level to reach for a cash amount.</summary>
public sealed class LevelItem : Component
{
    /// <summary>Milestones whose user level is above this never become claimable.</summary>
    public const int MaxClaimableUserLevel = 8;

    public int targetLevel;
    public int rewardMoney;
    public int userTargetLevel;

    /// <summary>0 level not reached, 1 claimable, 2 claimed.</summary>
    public int state;

    public Text contentTxt = null!;
    public Text moneyTxt = null!;
    public Text userLevelTxt = null!;
    public Text progressTxt = null!;
    public Text btnTxt = null!;
    public Text unLockTxt = null!;
    public Button rewardBtn = null!;
    public Image slider = null!;
    public Node maskObj = null!;
    public string[] btnSprite = { "ui/button_secondary", "ui/button_green", "ui/button_grey" };
    public IPictureGraphic? userIcon;
    public LevelRewardPanel panel = null!;

    protected override void Awake()
    {
        unLockTxt.Content = Money.Trimmed(rewardMoney) + "<size=60>元</size>";
        moneyTxt.Content = Money.Yuan(rewardMoney);
        maskObj.GetComponent<Button>()?.AddListener(() => AndroidCallBack.Instance?.ShowTip("需完成上一个任务才能解锁"));
        rewardBtn.AddListener(OnRewardClick);
    }

    protected override void OnEnable()
    {
        if (GameListener.Instance?.userIcon?.Picture is { } picture && userIcon != null)
        {
            userIcon.Picture = picture;
            if (userIcon is CircleImage_New disc)
            {
                disc.Color = Rgba.White;
            }
        }
        userLevelTxt.Content = "Lv." + userTargetLevel;
    }

    private void OnRewardClick()
    {
        switch (state)
        {
            case 0:
                // Not reached yet: back to the board to play on.
                panel.OnCloseClick();
                break;
            case 1:
                state = 2;
                panel.AddMoney(rewardMoney);
                break;
        }
    }

    /// <summary>Redraws the milestone for the current game level; a reached one becomes claimable.</summary>
    public void ChangeItem()
    {
        var level = LevelRewardPanel.CurrentLevel;
        if (state == 2)
        {
            contentTxt.Content = "已领取奖励";
            btnTxt.Content = "已领取";
            SetButtonSprite(2);
            slider.FillAmount = 1f;
            progressTxt.Content = targetLevel + "/" + targetLevel;
            return;
        }
        if (level < targetLevel || userTargetLevel > MaxClaimableUserLevel)
        {
            slider.FillAmount = targetLevel > 0 ? Math.Clamp(1f / targetLevel * level, 0f, 1f) : 0f;
            progressTxt.Content = level + "/" + targetLevel;
            // A milestone held back by the user level would read a negative count once the level is passed.
            contentTxt.Content = level < targetLevel ? "再过" + (targetLevel - level) + "关可领取奖励" : "用户等级不足";
            state = 0;
            btnTxt.Content = "去完成";
            SetButtonSprite(0);
            return;
        }
        contentTxt.Content = "可领取奖励";
        progressTxt.Content = targetLevel + "/" + targetLevel;
        btnTxt.Content = "<color=#407A19>领取</color>";
        slider.FillAmount = 1f;
        state = 1;
        SetButtonSprite(1);
    }

    /// <summary>Levels still to pass before this milestone.</summary>
    public int GetRewardTarget() => targetLevel - LevelRewardPanel.CurrentLevel;

    private void SetButtonSprite(int index)
    {
        if (rewardBtn.GetComponent<Image>() is { } img && index < btnSprite.Length)
        {
            img.Sprite = btnSprite[index];
        }
    }
}
