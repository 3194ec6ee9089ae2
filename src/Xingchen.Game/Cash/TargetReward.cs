using System.Numerics;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Cash;

/// <summary>
/// Six red-packet targets at 5, 10, 25, 50, 100 and 300 passed levels. A target becomes claimable when
/// the level after it starts; claiming opens the local red packet. After the last one the panel and its
/// HUD entry go for good.
/// </summary>
public sealed class TargetReward : Component
{
    public const string ObjectName = "TargetReward";
    public const string DataKey = "TargetReward";
    public const string AllResultKey = "AllResult";
    public const string TipsKey = "TipsIsOpen";

    /// <summary>
    /// Ascending, with the last entry ending the whole feature. Stored states are matched by
    /// position, so inserting or reordering targets would give saved states to other rows.
    /// </summary>
    public static readonly int[] Targets = { 5, 10, 25, 50, 100, 300 };
    public static int LastTarget => Targets[^1];

    /// <summary>
    /// Keyed by the level count, not the row index: the third target uses LevelTrue25.
    /// </summary>
    public static string ClaimedKey(int target) => "LevelTrue" + target;

    public static readonly Vector2 ParkedPosition = new(-2300, 0);

    private static readonly ILogger Log = GameLog.For("TargetReward");

    public static TargetReward? Instance => WorldObjects.Current<TargetReward>();

    public readonly List<TargetRewardItem> receiveBtns = new();

    /// <summary>The HUD entry and its red dot (the dot follows <see cref="HasNewTarget"/>).</summary>
    public Node btn = null!;
    public Node tip = null!;
    public Node bg = null!;
    public int index;

    private bool _loaded;
    private readonly PanelClose _close = new();
    private bool _finished;
    private bool _newTarget;

    /// <summary>A new best level made a target claimable and it has not been claimed yet: the entry's red point.</summary>
    public bool HasNewTarget => _newTarget;

    /// <summary>
    /// Being active is not enough, since the panel is also active while parked before Start.
    /// </summary>
    public bool IsOpen => Node.ActiveSelf && Node.LocalPosition == Vector2.Zero;

    protected override void Awake() => BackKey.Join(Node, OnCloseClick, () => IsOpen);

    protected override void Start()
    {
        Load();
        // If OnOpenClick has already moved the panel to the centre, the position differs and Start
        // leaves it open.
        if (Node.LocalPosition == ParkedPosition)
        {
            Node.LocalPosition = Vector2.Zero;
            Node.SetActive(false);
        }
    }

    /// <summary>The red dot, the finished flag and the stored states; a claimed key always wins.</summary>
    public void Load()
    {
        if (_loaded)
        {
            return;
        }
        _loaded = true;
        var prefs = Services.Prefs;
        _newTarget = prefs.GetString(TipsKey, "") == "True";
        if (prefs.GetString(AllResultKey, "") == "True")
        {
            CloserGame();
        }
        var stored = prefs.GetString(DataKey, "");
        var data = LevelRewardJson.Read<TargetDatas>(stored);
        if (data == null && stored != "")
        {
            Log.LogWarning("Stored targets do not parse ({Length} chars); every target starts locked, the text is kept under {Key}", stored.Length, DataKey + ".unreadable");
            prefs.SetString(DataKey + ".unreadable", stored);
        }
        for (var i = 0; i < receiveBtns.Count; i++)
        {
            var s = data?.targetItems is { } items && i < items.Count && items[i] is { state: >= 0 and <= 2 } t ? t.state : 0;
            receiveBtns[i].SetItemState(s);
        }
        for (var i = 0; i < receiveBtns.Count && i < Targets.Length; i++)
        {
            if (prefs.GetInt(ClaimedKey(Targets[i]), 0) == 1 && receiveBtns[i].itemState != 2)
            {
                // The claim key is written with the claim; a claimed target is never claimable again.
                receiveBtns[i].SetItemState(2);
            }
        }
    }

    /// <summary>Closes the panel and takes its HUD entry away.</summary>
    public void CloserGame()
    {
        _finished = true;
        Node.SetActive(false);
        btn.SetActive(false);
    }

    /// <summary>
    /// Called at each level start: the bars catch up, and at the level after a target (6, 11, 26, 51,
    /// 101, 301) that target becomes claimable.
    /// </summary>
    public void IsComplete(int level)
    {
        // A level can start before Start has run; without loading first, a claimed row would still
        // look locked and be unlocked again.
        Load();
        AddValues();
        // Level 26 looks up 25 and finds row 2; level 25 looks up 24, finds nothing and only the
        // bars change.
        var at = Array.IndexOf(Targets, level - 1);
        if (at < 0 || at >= receiveBtns.Count)
        {
            return;
        }
        // A claimed target stays claimed when a later run passes it again.
        if (receiveBtns[at].itemState != 0)
        {
            return;
        }
        CanReceive(true);
        receiveBtns[at].SetItemState(1);
    }

    /// <summary>The red dot: shown on a new best level; hidden when nothing is left to claim.</summary>
    public void CanReceive(bool isOpen)
    {
        var prefs = Services.Prefs;
        if (isOpen)
        {
            var level = LevelRewardPanel.CurrentLevel;
            var max = prefs.GetInt("MaxLevel", 0);
            Log.LogInformation("StarGameMainView.Instance.m_context.level=={Level}", level);
            Log.LogInformation("MaxLevel=={Max}", max);
            if (level > max)
            {
                _newTarget = true;
                prefs.SetString(TipsKey, "True");
            }
            return;
        }
        if (receiveBtns.Any(i => i.itemState == 1))
        {
            return;
        }
        _newTarget = false;
        prefs.SetString(TipsKey, "False");
    }

    public void SaveJson()
    {
        var data = new TargetDatas();
        foreach (var item in receiveBtns)
        {
            // Written in row order, the order in which Load reads them back.
            data.targetItems.Add(new TargetItems { state = item.itemState });
        }
        Services.Prefs.SetString(DataKey, LevelRewardJson.Write(data));
    }

    public void AddValues()
    {
        foreach (var item in receiveBtns)
        {
            item.AddValue();
        }
    }

    public void OnOpenClick()
    {
        Load();
        if (_finished)
        {
            return;
        }
        _close.Reset();
        AddValues();
        Node.LocalPosition = Vector2.Zero;
        bg.ScaleUniform = 0f;
        Node.SetActive(true);
        Tools.OpenPanelAnimator(bg);
    }

    public void OnCloseClick() => OnCloseClick(null);

    public void OnCloseClick(Action? then) => _close.Close(Node, bg, then: then);

    // ---------- template ----------

    private static readonly Rgba Paper = Rgba.FromBytes(255, 236, 200);

    /// <summary>The rail entry the table made for the panel: it hides for good once every target is claimed.</summary>
    public static void AttachEntry(HudRails.Entry entry, Node screen)
    {
        if (screen.Find(ObjectName)?.GetComponent<TargetReward>() is { } panel)
        {
            panel.btn = entry.Node;
            panel.tip = entry.RedPoint;
        }
    }

    public static TargetReward Build(Node screen)
    {
        var root = UiKit.PanelFrame(screen, ObjectName, 960, 1420, "目标红包", out var card);
        root.AddComponent<SortingOverride>().Order = LevelRewardPanel.SortOrder;
        root.LocalPosition = ParkedPosition;
        var p = new TargetReward { bg = card };
        UiKit.Label(card, "Caption", "通关越多，红包越大", 0, 560, 860, 60, UiKit.BodySize, UiKit.Ink);
        for (var i = 0; i < Targets.Length; i++)
        {
            p.receiveBtns.Add(BuildItem(card, p, i, Targets[i]));
        }
        var close = UiKit.CloseButton(card, 440, 670);
        close.Node.Name = "TargetCloseBtn";
        close.AddListener(p.OnCloseClick);
        root.AddComponent(p);
        return p;
    }

    private static TargetRewardItem BuildItem(Node card, TargetReward panel, int i, int target)
    {
        // The row's name is also the base of the preference key for its stored bar fill, so
        // renaming it loses that progress. The step of 180 leaves 20 between rows 160 high.
        var row = UiKit.Block(card, "TargetRewardItem" + target, 0, 430 - i * 180, 880, 160, Paper, 22f).Node;
        // The target is set before the row is attached because the row's Awake divides by it and
        // loads the bar.
        var item = new TargetRewardItem { targetReward = panel, targetCount = target };
        item.redImg = UiKit.Image(row, "redImg", "ui/light", -350, 0, 200, 200, Rgba.White.WithAlpha(0.9f)).Node;
        UiKit.Image(row, "Packet", "hb/packet", -350, 0, 100, 120);
        item.haveRe = UiKit.Image(row, "haveRe", "hb/open", -350, 0, 100, 120).Node;
        item.text = UiKit.Label(row, "text", "", -60, 34, 440, 56, 36, UiKit.Ink, TextAnchor.MiddleLeft);
        item.value = UiKit.ProgressBar(row, "value", -30, -34, 500, 32);
        item.receiveBtn = UiKit.Button(row, "receiveBtn", "ui/button_primary", 330, 0, 180, 92, "领取", 38f);
        // Takes the same place as the claim button; the row's state decides which of the two is
        // shown.
        var stamp = UiKit.Block(row, "okImg", 330, 0, 170, 80, Rgba.FromBytes(150, 150, 150), 18f).Node;
        UiKit.Label(stamp, "Text", "已领取", 0, 0, 160, 70, 36, Rgba.White);
        item.okImg = stamp;
        row.AddComponent(item);
        return item;
    }
}
