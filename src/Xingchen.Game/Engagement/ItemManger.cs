using System.Globalization;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Rewards;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The daily withdrawal view's task rows: their day change, their progress from the game's events, and
/// the video that claims a reached step (a local red packet, <see cref="GiveHBDoubleView"/>).
/// </summary>
public sealed class ItemManger : Component
{
    public static ItemManger? Instance => WorldObjects.Current<ItemManger>();

    private static readonly ILogger Log = GameLog.For("ItemManger");

    public MeiRiTiXianView? meiRiTiXianView;
    public List<ItemController> itemControllers = new();
    public bool isComplete;
    public Template? tip;

    private VideoGate? _gate;
    private readonly Action<string, int> _onEvent;

    public ItemManger() => _onEvent = OnTaskEvent;

    public VideoGate Gate => _gate ??= new VideoGate(Node.Name, VideoCallback, ShowTip);

    public int addnoAD => Gate.addnoAD;

    public bool isthreeOk => Gate.isthreeOk;

    protected override bool WantsUpdate => !Gate.isthreeOk;

    public override void Update() => Gate.Tick(World.Clock.DeltaTime);

    protected override void Awake()
    {
        WorldObjects.Keep(this);
        TaskEvents.Happened += _onEvent;
        GetItemState();
        // The day's first start may have been counted before this view was listening.
        if (TaskEvents.Today(TaskEvents.Login) > 0)
        {
            OnTaskEvent(TaskEvents.Login, 0);
        }
    }

    protected override void OnDestroy()
    {
        TaskEvents.Happened -= _onEvent;
    }

    protected override void OnEnable() => Gate.ReadyGG();

    /// <summary>A new local day drops the saved progress of rows "1" to "7" (and their step and look).</summary>
    public void GetItemState()
    {
        var p = Services.Prefs;
        if (Services.Now.Day != p.GetInt("NowDay", 0))
        {
            for (var i = 1; i <= 7; i++)
            {
                var name = i.ToString(CultureInfo.InvariantCulture);
                p.DeleteKey(name);
                p.DeleteKey(name + "HBType");
                p.DeleteKey(name + "index");
            }
            return;
        }
        foreach (var row in itemControllers)
        {
            row.Init();
        }
    }

    private void OnTaskEvent(string kind, int level)
    {
        foreach (var row in itemControllers)
        {
            if (row.kind != kind)
            {
                continue;
            }
            // The login row counts the day's first start once.
            if (kind == TaskEvents.Login && row.currentTask > 0)
            {
                continue;
            }
            row.SetTaskProgress(1);
        }
    }

    /// <summary>The step a video was asked for (its claim), until the video's answer.</summary>
    public string? asked;

    public void ShowGG() => Gate.ShowGG();

    public void ReadyGG() => Gate.ReadyGG();

    private void ShowTip()
    {
        if (tip != null && meiRiTiXianView != null)
        {
            FloatingTip.Show(tip, meiRiTiXianView.Node);
        }
    }

    public void VideoCallback(string status)
    {
        if (status == HostProtocol.Status.Suss)
        {
            var row = itemControllers.Find(r => r.Node.Name == T.hbType.ToString(CultureInfo.InvariantCulture));
            var claim = asked;
            asked = null;
            // One answer pays the step it was asked for, once: a repeated answer finds nothing asked.
            if (claim == null || row?.ClaimKey() != claim)
            {
                Log.LogInformation("A video answer for task row {Row} with no step to claim; nothing paid", T.hbType);
                return;
            }
            StarGameMainView.Instance?.AddMeiRiRenWu(2);
            row!.JudgeOnClick();
            OpenNextPanel(claim);
            AdUtility.Report("NX_ad_reward_show,place,payoff,level," + T.reportlevel.ToString(CultureInfo.InvariantCulture));
            return;
        }
        Gate.HandleFailure(status);
    }

    /// <summary>The red packet of a claimed step; the view steps aside while it shows and comes back after.</summary>
    public void OpenNextPanel(string claim)
    {
        T.doubleviewType = GiveHBDoubleView.FromTasks;
        // Aside only for a packet that opens: a claim already settled opens nothing to come back from.
        if (GiveHBDoubleView.Open(GiveHBDoubleView.FromTasks, claim))
        {
            meiRiTiXianView?.StepAsideForPacket();
        }
    }

    public void ShowItemState(int index)
    {
    }
}
