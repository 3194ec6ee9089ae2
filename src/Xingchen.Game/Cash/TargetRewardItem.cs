using System.Globalization;
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Rewards;

namespace Xingchen.Game.Cash;

/// <summary>One red-packet target of the target panel: pass a number of levels, then open a red packet.</summary>
public sealed class TargetRewardItem : Component
{
    public TargetReward targetReward = null!;

    /// <summary>Levels to pass: 5, 10, 25, 50, 100 or 300.</summary>
    public int targetCount;

    /// <summary>0 locked, 1 claimable, 2 claimed.</summary>
    public int itemState;

    public Node redImg = null!;
    public Node okImg = null!;
    public Node haveRe = null!;
    public Button receiveBtn = null!;
    public Image value = null!;
    public Text text = null!;
    public float addValue;
    public bool isReceive;
    public int oldCount;
    public int index = 1;

    public string FillKey => Node.Name + "_Fill";

    protected override void Awake()
    {
        addValue = targetCount > 0 ? 1f / targetCount : 0f;
        receiveBtn.AddListener(OnReceiveClick);
        Load();
    }

    /// <summary>Shows the state: claimable targets glow, claimed ones carry their mark instead of the button.</summary>
    public void InitState() => Open(itemState);

    /// <summary>The look of a state, without changing the state.</summary>
    public void Open(int state)
    {
        switch (state)
        {
            case 1:
                isReceive = true;
                SetButtonSprite("ui/button_primary");
                okImg.SetActive(false);
                haveRe.SetActive(false);
                redImg.SetActive(true);
                receiveBtn.Node.SetActive(true);
                break;
            case 2:
                okImg.SetActive(true);
                haveRe.SetActive(true);
                receiveBtn.Node.SetActive(false);
                redImg.SetActive(false);
                break;
            default:
                isReceive = false;
                SetButtonSprite("ui/button_grey");
                redImg.SetActive(false);
                okImg.SetActive(false);
                haveRe.SetActive(false);
                receiveBtn.Node.SetActive(true);
                break;
        }
    }

    private void SetButtonSprite(string sprite)
    {
        if (receiveBtn.GetComponent<Image>() is { } img)
        {
            img.Sprite = sprite;
        }
    }

    public void SetItemState(int state)
    {
        itemState = state;
        InitState();
        targetReward.CanReceive(false);
        targetReward.SaveJson();
    }

    /// <summary>The bar and its text from the stored fill and the levels passed so far.</summary>
    public void Load()
    {
        var level = LevelRewardPanel.CurrentLevel;
        oldCount = level - 1;
        if (level - 1 < targetCount)
        {
            var stored = Services.Prefs.GetFloat(FillKey, 0f);
            if (stored != 0f && float.IsFinite(stored))
            {
                value.FillAmount = Math.Clamp(stored, 0f, 1f);
            }
            text.Content = ShownCaption(Passed(level));
        }
        else
        {
            value.FillAmount = 1f;
            text.Content = ShownCaption(targetCount);
        }
    }

    /// <summary>
    /// Brings the bar up to the levels passed: full once the target is passed, else passed ÷ target.
    /// Worked out from the best level reached, so calling it again never adds twice.
    /// </summary>
    public void AddValue()
    {
        var level = LevelRewardPanel.CurrentLevel;
        var passed = Passed(level);
        var fill = targetCount < level - 1 || passed >= targetCount ? 1f : addValue * passed;
        if (fill < value.FillAmount)
        {
            // Starting again from level 1 never takes back what the best run reached.
            return;
        }
        value.FillAmount = fill;
        Services.Prefs.SetFloat(FillKey, fill);
        text.Content = ShownCaption(Math.Min(passed, targetCount));
        oldCount = level - 1;
    }

    /// <summary>Levels passed: the best level whose target was reached, or those passed in this run.</summary>
    private int Passed(int level)
    {
        var best = Services.Prefs.GetInt("MaxLevel", level - 1);
        return Math.Clamp(Math.Max(best, level - 1), 0, targetCount);
    }

    // Every level start refreshes every row: the caption is made again only when its figures change.
    private (int Passed, int Target) _captionOf = (-1, -1);
    private string _caption = "";

    private string ShownCaption(int passed)
    {
        if (_captionOf != (passed, targetCount))
        {
            (_captionOf, _caption) = ((passed, targetCount), Caption(passed));
        }
        return _caption;
    }

    public string Caption(int passed) =>
        "<color=#5B225F>完成关卡</color><color=#51BA32> " + passed + "</color><color=#a541aa>/" + targetCount + "</color>";

    private void OnReceiveClick()
    {
        if (!isReceive)
        {
            AndroidCallBack.Instance?.ShowTip("完成" + targetCount + "关领取红包");
            return;
        }
        isReceive = false;
        if (targetCount == TargetReward.LastTarget)
        {
            Services.Prefs.SetString(TargetReward.AllResultKey, "True");
            targetReward.CloserGame();
        }
        SetItemState(2);
        Services.Prefs.SetInt(TargetReward.ClaimedKey(targetCount), 1);
        targetReward.tip.SetActive(false);
        Services.Prefs.SetString(TargetReward.TipsKey, "False");
        T.isOpenTargetHB = true;
        // The red packet draws above this panel, which stays open under it with the target now claimed.
        OpenNextPanel();
    }

    public const string Source = "目标红包";

    /// <summary>The claim of a target's red packet: one per target, ever.</summary>
    public static string ClaimKey(int target) => "target:" + target.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The local red packet, marked as opened by a target: drawn and owed in the frame the target is
    /// stored as claimed, so a quit before it is collected leaves it to be offered at the next start.
    /// </summary>
    public void OpenNextPanel()
    {
        var claim = ClaimKey(targetCount);
        var units = LocalBalance.Units(Money.FromYuan(RedPacketAmount.Draw(T.playerYuE)));
        if (Ledger.Offer(Purse.Cash, units, Source, claim))
        {
            GiveHBPanel.Open(GiveHBPanel.FromTarget, claim);
        }
    }
}
