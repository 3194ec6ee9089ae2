/*
 * Builds a scrolling list of level quests and keeps one state per quest in preferences. Build
 * assembles the parked panel and its row template; Awake stamps out the rows and restores their
 * states; a delayed routine from Start then brings them up to the current level, updates the HUD
 * and hides the panel. Opening the panel repeats the level check, and a claim arrives through
 * OnQuestClaimed. The stored record is a bare list, so a quest's place in questItems is its
 * identity. State 1 marks a reached quest and 2 a claimed one, which level checks leave alone.
 */
using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Input;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Cash;

/// <summary>
/// The quest challenge: 99 quests in a scrolling list, the n-th asking for level 5 × n. A reached quest
/// is claimed with a rewarded video; the first open quest drives the HUD's challenge line.
/// </summary>
public sealed class QuestChallengePanel : Component, IKeyListener
{
    public const string ObjectName = "QuestChallengePanel";
    public const int QuestCount = 99;
    /// <summary>
    /// Quest n asks for level 5 × n, so quest 1 needs level 5 and quest 99 needs level 495.
    /// </summary>
    public const int LevelsPerQuest = 5;
    public const float LoadDelaySeconds = 1f;
    public const float RowGap = 14f;

    /// <summary>
    /// Doubles as a marker: SetUpLater hides the panel only while it still stands exactly here.
    /// </summary>
    public static readonly Vector2 ParkedPosition = new(-2300, 0);

    private static readonly ILogger Log = GameLog.For("QuestChallenge");

    public static QuestChallengePanel? instance => WorldObjects.Current<QuestChallengePanel>();

    public readonly List<questItem> questItems = new();
    public Button closeBtn = null!;
    public Node parent = null!;
    public Template item = null!;
    public Text customsMoneyTxt = null!;
    public Node bg = null!;
    public ScrollList list = null!;
    public QuestrewardPanel? rewardPanel => QuestrewardPanel.instance;
    public GamePanel? gamePanel => GamePanel.instance;

    private readonly PanelClose _close = new();

    /// <summary>
    /// Derived from the node's name, so renaming the node makes the states already stored
    /// unreachable.
    /// </summary>
    public string DataKey => Node.Name + "Datas";

    /// <summary>
    /// Being active is not enough: during start-up the node is active but parked, and must not take
    /// the back key or debug keys.
    /// </summary>
    public bool IsOpen => Node.ActiveSelf && Node.LocalPosition == Vector2.Zero;

    protected override void Awake()
    {
        var stored = Services.Prefs.GetString(DataKey, "");
        var data = LevelRewardJson.Read<ChallengeNewData>(stored);
        // An empty string is a first run and passes without a warning; only text that is present
        // but unreadable is reported.
        if (data == null && stored != "")
        {
            Log.LogWarning("Stored quest states do not parse ({Length} chars); every quest starts open, the text is kept under {Key}", stored.Length, DataKey + ".unreadable");
            // Must come before the SaveData below, which overwrites the record under DataKey.
            Services.Prefs.SetString(DataKey + ".unreadable", stored);
        }
        for (var n = 1; n <= QuestCount; n++)
        {
            var node = item.Instantiate(parent);
            node.Name = "questItem" + n;
            var quest = node.GetComponent<questItem>()!;
            quest.panel = this;
            quest.questitemNum = n;
            quest.levelCount = LevelsPerQuest * n;
            // Quest n sits at index n - 1. With no record, or one shorter than the list, the state
            // falls back to 0.
            quest.state = LevelRewardJson.StateAt(data?.itemState, n - 1);
            quest.Refresh();
            questItems.Add(quest);
        }
        list.Stack(RowGap, RowGap / 2);
        // Writes a starting record only when none could be read; a readable one stays untouched
        // until SetUpLater.
        if (data == null)
        {
            SaveData();
        }
        closeBtn.AddListener(OnCloseClick);
        BackKey.Join(Node, OnCloseClick, () => IsOpen);
    }

    protected override void OnEnable() => World.AddKeyListener(this);

    protected override void OnDisable() => World.RemoveKeyListener(this);

    protected override void Start() => StartRoutine(SetUpLater());

    private IEnumerator SetUpLater()
    {
        yield return Wait.Seconds(LoadDelaySeconds);
        // The rows are first filled a slice a frame: all their texts at once cost one frame some 17 KB.
        for (var i = 0; i < questItems.Count; i++)
        {
            // The level is read anew for each row because frames pass between the slices and it
            // may change meanwhile.
            Progress(questItems[i], LevelRewardPanel.CurrentLevel);
            if ((i + 1) % RowsPerFrame == 0)
            {
                yield return null;
            }
        }
        SaveData();
        ChangeMainUI();
        yield return Wait.Seconds(0.1f);
        // OnOpenClick moves the node to zero, so a panel the player opened during the wait fails
        // this test and stays open.
        if (Node.LocalPosition == ParkedPosition)
        {
            Node.LocalPosition = Vector2.Zero;
            Node.SetActive(false);
        }
    }

    /// <summary>Every quest learns the current level; reached ones become claimable. Stored at once.</summary>
    public void RefreshProgess()
    {
        var level = LevelRewardPanel.CurrentLevel;
        foreach (var q in questItems)
        {
            Progress(q, level);
        }
        SaveData();
    }

    /// <summary>
    /// With 99 quests the routine pauses after rows 20, 40, 60 and 80, then finishes the last 19
    /// without another pause.
    /// </summary>
    private const int RowsPerFrame = 20;

    private static void Progress(questItem q, int level)
    {
        q.levelProgess = level;
        // At level 12, quest 2 (level 10) becomes claimable while quest 3 (level 15) keeps its
        // state. Nothing here lowers a state, so a quest once claimable stays so even if the level
        // drops.
        if (q.levelProgess >= q.levelCount && q.state != 2)
        {
            q.state = 1;
        }
        q.Refresh();
    }

    /// <summary>The first quest not yet claimed: the HUD's challenge line points at it and it is highlighted.</summary>
    public void ChangeMainUI()
    {
        var next = FirstOpen();
        // With every quest claimed there is nothing to point at, and the HUD line keeps its last
        // text.
        if (next == null)
        {
            return;
        }
        GamePanel.instance?.ChangeChallengUI(next.levelCount);
        next.ChangeSprite();
    }

    /// <summary>
    /// Quests can be claimed out of order: if quest 2 is claimed before quest 1, this still returns
    /// quest 1.
    /// </summary>
    public questItem? FirstOpen() => questItems.FirstOrDefault(q => q.state != 2);

    /// <summary>A quest's video was watched: claimed, stored, the HUD moves on; the host's reward shows in the quest popup.</summary>
    public void OnQuestClaimed(questItem quest)
    {
        // Marked first, so that ChangeMainUI skips this quest and SaveData stores it as claimed.
        quest.MarkClaimed();
        ChangeMainUI();
        SaveData();
        if (rewardPanel != null && AndroidCallBack.Instance is { } receiver)
        {
            var number = quest.questitemNum;
            // Only leaves a callback: the popup opens when the receiver hands over a reward, with
            // the quest number captured now.
            receiver.rewardTaker = reward => rewardPanel.Show(number, reward);
        }
    }

    /// <summary>
    /// Rewrites the whole list in questItems order; inserting or reordering quests would shift
    /// stored states onto other quests.
    /// </summary>
    public void SaveData()
    {
        var data = new ChallengeNewData();
        foreach (var q in questItems)
        {
            data.itemState.Add(q.state);
        }
        Services.Prefs.SetString(DataKey, LevelRewardJson.Write(data));
    }

    public void OnOpenClick()
    {
        AudioManager.PlayVideo(6);
        _close.Reset();
        Node.LocalPosition = Vector2.Zero;
        Node.SetActive(true);
        // The level may have risen since the last check, so states are renewed before FirstOpen
        // picks the row to scroll to.
        RefreshProgess();
        bg.ScaleUniform = 0f;
        Tools.OpenPanelAnimator(bg);
        list.ScrollToStart();
        if (FirstOpen() is { } next)
        {
            list.ScrollIntoView(next.Node, RowGap, smooth: false);
        }
    }

    public void OnCloseClick() => _close.Close(Node, bg, interstitial: true);

    public void OnKeyPressed(GameKey key)
    {
        if (!HostSettings.DebugKeys || !IsOpen)
        {
            return;
        }
        switch (key)
        {
            case GameKey.I when StarGameMainView.Instance?.m_context is { } context:
                context.level++;
                // Keeps both sources of LevelRewardPanel.CurrentLevel in step. The rows do not
                // follow until RefreshProgess runs, which the O key does.
                T.level = context.level;
                break;
            case GameKey.O:
                RefreshProgess();
                break;
            case GameKey.P:
                ChangeMainUI();
                break;
        }
    }

    // ---------- template ----------

    private static readonly Rgba Muted = Rgba.FromBytes(150, 100, 70);

    public static QuestChallengePanel Build(Node screen)
    {
        var root = UiKit.PanelFrame(screen, ObjectName, 980, 1640, "闯关挑战", out var card);
        root.AddComponent<SortingOverride>().Order = LevelRewardPanel.SortOrder;
        root.LocalPosition = ParkedPosition;
        var p = new QuestChallengePanel { bg = card };
        p.customsMoneyTxt = UiKit.Label(card, "customsMoneyTxt", "每过5关可看视频领一次奖励", 0, 640, 880, 60, UiKit.BodySize - 4, UiKit.Ink);
        p.list = ScrollList.Create(card, "QuestList", 0, -90, 900, 1380, barColor: Muted.WithAlpha(0.6f));
        p.parent = p.list.Content;
        p.item = new Template("questItem", BuildQuest);
        p.closeBtn = UiKit.CloseButton(card, 450, 780);
        p.closeBtn.Node.Name = "QuestCloseBtn";
        // Attached last, once the fields are filled: Awake relies on item, parent, list and
        // closeBtn.
        root.AddComponent(p);
        return p;
    }

    /// <summary>
    /// Makes one detached row for the template. Its texts start empty because Awake numbers each
    /// copy and then calls Refresh.
    /// </summary>
    private static Node BuildQuest()
    {
        var row = UiKit.Node(null, "questItem", 0, 0, 880, 170);
        var q = new questItem();
        q.bg = UiKit.Block(row, "Bg", 0, 0, 880, 170, q.defBg, 22f);
        q.questNumTxt = UiKit.Label(row, "questNumTxt", "", -170, 48, 480, 50, 36, UiKit.Ink, TextAnchor.MiddleLeft);
        q.questTxt = UiKit.Label(row, "questTxt", "", -170, 2, 480, 40, 28, Muted, TextAnchor.MiddleLeft);
        q.progessImg = UiKit.ProgressBar(row, "progessImg", -130, -48, 560, 32);
        // Placed on the bar image's parent, so the text is a sibling of the image rather than its
        // child.
        q.progessTxt = UiKit.Label(q.progessImg.Node.Parent!, "progessTxt", "", 0, 0, 540, 28, 22, Rgba.White);
        q.progessTxt.Outline = Rgba.FromBytes(90, 40, 20, 200);
        var button = UiKit.Button(row, "btnSp", q.btnsprite[0], 322, 0, 200, 96);
        q.btnSp = button.Node.GetComponent<Image>()!;
        // Children: the amount text, the video mark (hidden once claimed), the state caption.
        q.moneybtnTxt = UiKit.Label(button.Node, "moneybtnTxt", "", 0, 30, 180, 30, 22, Rgba.White);
        UiKit.Image(button.Node, "Video", "icon/video", -68, 0, 44, 44);
        q.stateTxt = UiKit.Label(button.Node, "stateTxt", "", 24, 2, 124, 70, 32, Rgba.White);
        q.stateTxt.Outline = Rgba.FromBytes(60, 40, 20, 160);
        row.AddComponent(q);
        return row;
    }
}
