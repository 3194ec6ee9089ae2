using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Input;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Cash;

/// <summary>
/// The level reward ladder: milestones of game levels with cash amounts. A reached milestone is claimed
/// into a running total shown on the panel; only the first three unclaimed ones are unlocked at a time.
/// The total never leaves the panel: its withdraw button answers with a message.
/// </summary>
public sealed class LevelRewardPanel : Component, IKeyListener
{
    public const string ObjectName = "LevelRewardPanel";
    public const string DataKey = "LevelPanelData";
    public const string AutoPayText = "到达26级自动提现至微信";
    public const string StartContentText = "累计领满1000元即可提现";

    /// <summary>The total at which the panel announces the automatic payout.</summary>
    public const int FullTotal = 1000;

    public const int UnlockedAtOnce = 3;

    /// <summary>Draw order of the three level reward panels: over the game screen's own panels, under the withdrawal panel.</summary>
    public const int SortOrder = 600;
    public const float ToastSlideSeconds = 1.5f;
    public const float CountSeconds = 0.5f;
    public const float LoadDelaySeconds = 1f;

    /// <summary>Where the panel waits, invisible, while it sets itself up after the game starts.</summary>
    public static readonly Vector2 ParkedPosition = new(-2300, 0);

    /// <summary>The milestones in display order: game level, reward in yuan, user level shown.</summary>
    public static readonly (int Level, int Money, int UserLevel)[] Milestones =
    {
        (10, 5, 1), (20, 10, 2), (30, 20, 3), (40, 30, 4), (60, 50, 5),
        (80, 85, 6), (100, 100, 7), (150, 200, 8), (200, 200, 9), (300, 300, 10),
    };

    public static readonly Vector2 ToastCardRest = new(0, 120);
    public static readonly Vector2 ToastCardStart = ToastCardRest + new Vector2(0, 370);

    private static readonly ILogger Log = GameLog.For("LevelReward");

    public static LevelRewardPanel? instance => WorldObjects.Current<LevelRewardPanel>();

    public Node bg = null!;
    public List<LevelItem> levelItems = new();
    public ScrollList gridLayout = null!;
    public Text allMoneyTxt = null!;
    public Text mainLevelTxt = null!;
    public Node toastPanel = null!;
    public Node toastCardUI = null!;
    public Text addMoneyTxt = null!;
    public Text toastTitleTxt = null!;
    public Text contentTxt = null!;

    private int _total;
    private bool _loaded;
    private readonly PanelClose _close = new();
    private Routine? _loader;

    /// <summary>The current game level (the game screen's, else the stored one).</summary>
    public static int CurrentLevel => StarGameMainView.Instance?.m_context?.level ?? Math.Max(1, T.level);

    /// <summary>The running total in yuan, as stored (the label may still be counting up to it).</summary>
    public int Total => _total;

    public bool IsOpen => Node.ActiveSelf && Node.LocalPosition == Vector2.Zero;

    protected override void Awake()
    {
        BackKey.Join(Node, OnCloseClick, () => IsOpen && !toastPanel.ActiveSelf);
        BackKey.Join(toastPanel, CloseToastPanel);
    }

    protected override void OnEnable() => World.AddKeyListener(this);

    // Opened by the player before it was ever shown, it is loaded already and must stay open.
    protected override void Start()
    {
        if (!IsOpen)
        {
            _loader = StartRoutine(LoadLater());
        }
    }

    protected override void OnDisable()
    {
        World.RemoveKeyListener(this);
        // Every change is stored when it happens; this save only repeats it, and a world torn down after
        // its store has closed has nothing to add.
        if (_loaded && Services.HasPrefs)
        {
            SaveItemData();
        }
    }

    private IEnumerator LoadLater()
    {
        yield return Wait.Seconds(LoadDelaySeconds);
        Load();
        Node.LocalPosition = Vector2.Zero;
        Node.SetActive(false);
    }

    /// <summary>Reads the stored total and states (storing the start state when there is none).</summary>
    public void Load()
    {
        if (_loaded)
        {
            return;
        }
        _loaded = true;
        StopRoutine(_loader);
        var prefs = Services.Prefs;
        if (prefs.GetString(DataKey, "") == "")
        {
            SaveItemData();
        }
        var text = prefs.GetString(DataKey, "");
        var data = LevelRewardJson.Read<LevelPanelData>(text);
        if (data == null)
        {
            // Kept aside, never lost: the next save writes a fresh record under the key.
            Log.LogWarning("Stored level rewards do not parse ({Length} chars); starting from nothing, the text is kept under {Key}", text.Length, DataKey + ".unreadable");
            prefs.SetString(DataKey + ".unreadable", text);
            data = new LevelPanelData();
        }
        for (var i = 0; i < levelItems.Count; i++)
        {
            levelItems[i].state = LevelRewardJson.StateAt(data.itemState, i);
            levelItems[i].ChangeItem();
        }
        _total = ParseTotal(data.allMoney);
        allMoneyTxt.Content = Money.Trimmed(_total);
        if (_total == FullTotal)
        {
            contentTxt.Content = AutoPayText;
        }
        GetTargetLevel();
        GamePanel.instance?.ShowRewardTargetTxt();
    }

    private static int ParseTotal(string? text)
    {
        if (!Money.TryParse(text, out var yuan) || yuan < 0 || yuan > int.MaxValue)
        {
            if (!string.IsNullOrEmpty(text))
            {
                Log.LogWarning("Stored level reward total {Text} is not an amount; 0 is shown", text.Length > 20 ? text[..20] : text);
            }
            return 0;
        }
        return (int)Math.Round(yuan);
    }

    public void OnOpenClick()
    {
        Load();
        // The start-up load parks the panel when it is done: opened before then, it stays open.
        StopRoutine(_loader);
        AudioManager.PlayVideo(10);
        _close.Reset();
        Node.LocalPosition = Vector2.Zero;
        bg.ScaleUniform = 0f;
        Node.SetActive(true);
        Tools.OpenPanelAnimator(bg);
        ChangeItmes();
        gridLayout.ScrollToStart();
        var next = levelItems.FirstOrDefault(i => i.state != 2);
        if (next != null)
        {
            gridLayout.ScrollIntoView(next.Node, 10f, smooth: false);
        }
    }

    public void OnCloseClick() => _close.Close(Node, bg, interstitial: true);

    /// <summary>The total is not paid out from here: the button only explains why.</summary>
    public void OnTiXianClick() =>
        AndroidCallBack.Instance?.ShowTip(_total == FullTotal ? "用户等级不足" : "金额不足");

    /// <summary>Redraws every milestone; the first three not yet claimed are unlocked, later ones locked.</summary>
    public void ChangeItmes()
    {
        mainLevelTxt.Content = "当前等级:" + AdUtility.GetUserLevel() + "级";
        var open = 0;
        foreach (var item in levelItems)
        {
            var wasClaimed = item.state == 2;
            item.ChangeItem();
            if (wasClaimed)
            {
                item.maskObj.SetActive(false);
                continue;
            }
            item.maskObj.SetActive(open >= UnlockedAtOnce);
            open++;
        }
    }

    /// <summary>A claim: the total is stored at once; the toast shows and the label counts up when it closes.</summary>
    public void AddMoney(int addValue)
    {
        _total = (int)Math.Clamp((long)_total + addValue, 0, int.MaxValue);
        SaveItemData();
        ChangeItmes();
        addMoneyTxt.Content = Money.Trimmed(addValue);
        toastTitleTxt.Content = "现金红包入账" + Money.Yuan(addValue);
        toastCardUI.DoKill();
        toastCardUI.LocalPosition = ToastCardStart;
        toastCardUI.DoLocalMove(ToastCardRest, ToastSlideSeconds);
        toastPanel.SetActive(true);
    }

    public void CloseToastPanel()
    {
        if (!toastPanel.ActiveSelf)
        {
            return;
        }
        toastPanel.SetActive(false);
        StartRoutine(CountUp());
    }

    private IEnumerator CountUp()
    {
        yield return null;
        var from = Money.TryParse(allMoneyTxt.Content, out var shown) ? (float)shown : 0f;
        var to = _total;
        allMoneyTxt.Node.DoKill();
        World.Tweens.To(from, to, CountSeconds, v => allMoneyTxt.Content = Money.Trimmed((int)MathF.Round(v)), allMoneyTxt.Node)
            .SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                // Checked once the count has arrived, not while it is still on its way.
                allMoneyTxt.Content = Money.Trimmed(to);
                if (to == FullTotal)
                {
                    contentTxt.Content = AutoPayText;
                }
                GamePanel.instance?.ShowRewardTargetTxt();
                SaveItemData();
            });
    }

    /// <summary>
    /// Levels to pass before the next milestone; 0 when one can be claimed now (its amount goes to the
    /// HUD's <see cref="GamePanel.levelMoney"/>) or when every one is claimed.
    /// </summary>
    public int GetTargetLevel()
    {
        foreach (var item in levelItems)
        {
            switch (item.state)
            {
                case 2:
                    continue;
                case 1:
                    if (GamePanel.instance is { } hud)
                    {
                        hud.levelMoney = item.rewardMoney;
                    }
                    return 0;
                default:
                    return item.targetLevel - CurrentLevel;
            }
        }
        return 0;
    }

    public void SaveItemData()
    {
        var data = new LevelPanelData { allMoney = Money.Trimmed(_total) };
        foreach (var item in levelItems)
        {
            data.itemState.Add(item.state);
        }
        Services.Prefs.SetString(DataKey, LevelRewardJson.Write(data));
    }

    public void OnKeyPressed(GameKey key)
    {
        if (key == GameKey.P && HostSettings.DebugKeys && IsOpen)
        {
            AddMoney(100);
        }
    }

    // ---------- template ----------

    private static readonly Rgba Paper = Rgba.FromBytes(255, 236, 200);
    private static readonly Rgba Muted = Rgba.FromBytes(150, 100, 70);

    /// <summary>The pill over the rail entry's icon that says what the next reward is.</summary>
    public static void DecorateEntry(HudRails.Entry entry, Node screen) => HudRails.Pill(entry, "", "Image");

    public static LevelRewardPanel Build(Node screen)
    {
        var root = UiKit.PanelFrame(screen, ObjectName, 980, 1640, "等级奖励", out var card);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        root.LocalPosition = ParkedPosition;
        var p = new LevelRewardPanel { bg = card };

        var head = UiKit.Block(card, "TotalCard", 0, 590, 900, 250, Rgba.FromBytes(214, 48, 40), 28f).Node;
        UiKit.Label(head, "Caption", "累计奖励", -230, 80, 380, 50, UiKit.SmallSize, Paper);
        p.allMoneyTxt = UiKit.Label(head, "allMoneyTxt", "0", -260, 5, 320, 100, 84, UiKit.Gold, TextAnchor.MiddleRight);
        UiKit.Label(head, "Unit", "元", -60, -5, 70, 70, UiKit.BodySize, UiKit.Gold, TextAnchor.MiddleLeft);
        p.mainLevelTxt = UiKit.Label(head, "mainLevelTxt", "当前等级:1级", 250, 80, 340, 50, UiKit.SmallSize, Paper);
        var withdraw = UiKit.Button(head, "LevelTiXianBtn", "ui/button_primary", 250, 0, 260, 96, "提现", 44f);
        withdraw.AddListener(p.OnTiXianClick);
        p.contentTxt = UiKit.Label(head, "contentTxt", StartContentText, 0, -85, 860, 50, UiKit.SmallSize, Rgba.White);

        p.gridLayout = ScrollList.Create(card, "LevelList", 0, -165, 900, 1180, barColor: Muted.WithAlpha(0.6f));
        for (var i = 0; i < Milestones.Length; i++)
        {
            var (level, money, user) = Milestones[i];
            p.levelItems.Add(BuildItem(p.gridLayout.Content, p, i, level, money, user));
        }
        p.gridLayout.Stack(16f, 8f);

        var close = UiKit.CloseButton(card, 450, 780);
        close.Node.Name = "LevelRewardCloseBtn";
        close.AddListener(p.OnCloseClick);

        (p.toastPanel, p.toastCardUI, p.toastTitleTxt, p.addMoneyTxt) = BuildToast(root, p);
        root.AddComponent(p);
        return p;
    }

    private static LevelItem BuildItem(Node content, LevelRewardPanel panel, int index, int level, int money, int userLevel)
    {
        var row = UiKit.Node(content, "LevelItem" + (index + 1), 0, 0, 880, 200);
        UiKit.Block(row, "Bg", 0, 0, 880, 200, Paper, 22f);
        var item = new LevelItem { targetLevel = level, rewardMoney = money, userTargetLevel = userLevel, panel = panel };
        UiKit.Image(row, "IconRing", "ui/circle", -360, 28, 112, 112, UiKit.Gold);
        // The player's own avatar once the host has sent it; a plain disc until then.
        var avatar = new CircleImage_New { Color = Rgba.FromBytes(120, 90, 180) };
        UiKit.Node(row, "userIcon", -360, 28, 100, 100).AddComponent(avatar);
        item.userIcon = avatar;
        var lvPill = UiKit.Block(row, "LvPill", -360, -58, 110, 40, UiKit.MoneyRed, 20f).Node;
        item.userLevelTxt = UiKit.Label(lvPill, "userLevelTxt", "Lv." + userLevel, 0, 0, 104, 36, 26, Rgba.White);
        item.moneyTxt = UiKit.Label(row, "moneyTxt", "", -40, 56, 400, 64, 50, UiKit.MoneyRed, TextAnchor.MiddleLeft);
        item.contentTxt = UiKit.Label(row, "contentTxt", "", -40, 2, 400, 44, 28, UiKit.Ink, TextAnchor.MiddleLeft);
        item.slider = UiKit.ProgressBar(row, "slider", 0, -54, 480, 34);
        item.progressTxt = UiKit.Label(item.slider.Node.Parent!, "progressTxt", "", 0, 0, 460, 30, 22, Rgba.White);
        item.progressTxt.Outline = Rgba.FromBytes(90, 40, 20, 200);
        item.rewardBtn = UiKit.Button(row, "rewardBtn", item.btnSprite[0], 334, 0, 180, 92);
        item.btnTxt = UiKit.Label(item.rewardBtn.Node, "btnTxt", "去完成", 0, 2, 170, 80, 36, Rgba.White);
        item.btnTxt.Outline = Rgba.FromBytes(60, 40, 20, 160);

        // Opaque: the locked row's own texts must not show through the cover.
        var mask = UiKit.Block(row, "maskObj", 0, 0, 880, 200, Rgba.FromBytes(60, 36, 90), 22f, raycast: true).Node;
        mask.AddComponent<Button>();
        item.maskObj = mask;
        item.unLockTxt = UiKit.Label(mask, "unLockTxt", "", -150, 18, 420, 110, 96, UiKit.Gold);
        UiKit.Label(mask, "Tip", "完成上一个任务解锁", 150, -58, 520, 44, 28, Paper);
        UiKit.Label(mask, "Lock", "未解锁", 300, 28, 200, 60, UiKit.BodySize, Paper);
        mask.SetActive(false);
        row.AddComponent(item);
        return item;
    }

    private static (Node Panel, Node Card, Text Title, Text Amount) BuildToast(Node root, LevelRewardPanel p)
    {
        var panel = UiKit.Node(root, "toastPanel", 0, 0, 1080, 1920);
        UiKit.Dim(panel, new Rgba(0, 0, 0, 0.6f));
        var card = UiKit.Image(panel, "toastCardUI", "ui/panel", ToastCardRest.X, ToastCardRest.Y, 760, 760, raycast: true).Node;
        UiKit.Image(card, "Light", "ui/light", 0, 130, 520, 520, Rgba.White.WithAlpha(0.8f));
        UiKit.Image(card, "Packet", "hb/open", 0, 150, 240, 280);
        var title = UiKit.Label(card, "toastTitleTxt", "", 0, -60, 700, 70, 44, UiKit.Ink);
        var amountLine = UiKit.Node(card, "AmountLine", 0, -160, 700, 110);
        var amount = UiKit.Label(amountLine, "addMoneyTxt", "", -30, 0, 400, 110, 96, UiKit.MoneyRed, TextAnchor.MiddleRight);
        UiKit.Label(amountLine, "Unit", "元", 200, -10, 80, 70, UiKit.BodySize, UiKit.MoneyRed, TextAnchor.MiddleLeft);
        var take = UiKit.BigButton(card, "ToastTakeBtn", "开心收下", 0, -290, 460, 120);
        take.AddListener(p.CloseToastPanel);
        panel.SetActive(false);
        return (panel, card, title, amount);
    }
}
