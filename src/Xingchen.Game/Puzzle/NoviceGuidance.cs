using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Puzzle;

/// <summary>
/// The newcomer guidance on the board: a darkening mask, two tips, stars of one colour lifted above the
/// mask so only they take taps, and a click blocker.
/// </summary>
public sealed class NoviceGuidance : Component
{
    /// <summary>Draw order of lifted stars, above the mask.</summary>
    public const int LiftedOrder = 1;

    public static NoviceGuidance? Instance => WorldObjects.Current<NoviceGuidance>();

    public Node? mask;
    public Node? noClick;
    public readonly List<Node> alltip = new();
    public bool isNoviceGuidance;
    public readonly List<Star> maxCountStar = new();
    public readonly List<Star> secondsStar = new();

    protected override void Awake()
    {
        WorldObjects.Keep(this);
        Services.Prefs.SetString("NewPlayer", "true");
    }

    /// <summary>
    /// Runs step one only for a player not yet marked as new; creation has just marked every player, so a
    /// template that wants the guidance presets <see cref="isNoviceGuidance"/> and drives the steps itself.
    /// </summary>
    protected override void Start()
    {
        var prefs = Services.Prefs;
        if (prefs.GetString("NewPlayer", "") != "true" && prefs.GetString("IsNoviceGuidance", "false") == "false")
        {
            isNoviceGuidance = true;
            GetStarList();
            NoviceGuidanceOne();
            prefs.SetString("NewPlayer", "true");
        }
    }

    /// <summary>The board's yellow and red stars, in row-major order.</summary>
    public void GetStarList()
    {
        maxCountStar.Clear();
        secondsStar.Clear();
        var game = StarGameMainView.Instance;
        if (game == null)
        {
            return;
        }
        foreach (var s in game.AllStars())
        {
            if (s.m_color == StarColorEnum.YELLOW)
            {
                maxCountStar.Add(s);
            }
            else if (s.m_color == StarColorEnum.RED)
            {
                secondsStar.Add(s);
            }
        }
    }

    public void NoviceGuidanceOne()
    {
        MaskSwitch(true);
        ShowTip(0, true);
        ShowTip(1, false);
        AddStarCanvas(maxCountStar);
    }

    public void NoviceGuidanceTwo()
    {
        MaskSwitch(true);
        ShowTip(0, false);
        ShowTip(1, true);
        noClick?.SetActive(false);
        AddStarCanvas(secondsStar);
    }

    private void ShowTip(int i, bool on)
    {
        if (i < alltip.Count)
        {
            alltip[i].SetActive(on);
        }
    }

    /// <summary>Lifts the stars above the mask with their own draw order, still tappable.</summary>
    public void AddStarCanvas(List<Star> list)
    {
        foreach (var s in list)
        {
            if (s.IsDestroyed)
            {
                continue;
            }
            var sorting = s.Node.GetComponent<SortingOverride>() ?? s.Node.AddComponent<SortingOverride>();
            sorting.Order = LiftedOrder;
            sorting.Raycastable = true;
        }
    }

    public void MaskSwitch(bool isopen) => mask?.SetActive(isopen);

    public void FinishNoviceGuidance()
    {
        Services.Prefs.SetString("IsNoviceGuidance", "true");
        noClick?.SetActive(false);
    }

    /// <summary>The guidance's mask, tips and click blocker over the board.</summary>
    public static NoviceGuidance Build(Node parent)
    {
        var root = UiKit.Node(parent, "NoviceGuidance", 0, 0, 1080, 1920);
        var guidance = new NoviceGuidance
        {
            mask = UiKit.Block(root, "mask", 0, 0, 1080 * 1.6f, 1920 * 1.6f, new Rgba(0, 0, 0, 0.6f), raycast: true).Node,
        };
        guidance.mask.SetActive(false);
        var tip0 = UiKit.Image(root, "tip0", "ui/toast", 0, 560, 900, 130).Node;
        UiKit.Label(tip0, "Text", "点击相连的黄色星星即可消除", 0, 0, 860, 110, UiKit.BodySize, Rgba.White);
        tip0.SetActive(false);
        var tip1 = UiKit.Image(root, "tip1", "ui/toast", 0, 560, 900, 130).Node;
        UiKit.Label(tip1, "Text", "再消除相连的红色星星", 0, 0, 860, 110, UiKit.BodySize, Rgba.White);
        tip1.SetActive(false);
        guidance.alltip.Add(tip0);
        guidance.alltip.Add(tip1);
        guidance.noClick = UiKit.Block(root, "noClick", 0, 0, 1080 * 1.6f, 1920 * 1.6f, Rgba.Clear, raycast: true).Node;
        guidance.noClick.AddComponent<SortingOverride>().Order = 5;
        guidance.noClick.SetActive(false);
        root.AddComponent(guidance);
        return guidance;
    }
}
