using System.Collections;
using System.Numerics;
using Xingchen.Engine;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;

namespace Xingchen.Game.Ui;

/// <summary>
/// One coin flight: items fly to the balance displays, then the animation removes itself. Fake items fly
/// in the fake-reward mode, real ones once a host reward has been shown.
/// </summary>
public sealed class CoinAniControll : Component
{
    public const int ItemCount = 10;
    public const float LaunchGap = 0.05f;
    public const float FlightTime = 0.7f;
    public const float Linger = 1f;

    /// <summary>Raised as each flight ends, where the newcomer red-packet display is refreshed.</summary>
    public static event Action? FlightFinished;

    /// <summary>
    /// The event is static and outlives each flight, so it is emptied with the world's other
    /// statics; otherwise handlers of an ended world would stay subscribed.
    /// </summary>
    static CoinAniControll() => WorldStatics.Register<CoinAniControll>(() => FlightFinished = null);

    public Template? itemPre_jia;
    public Template? itemPre_zhen;
    public readonly List<Node> item_jia = new();
    public readonly List<Node> item_zhen = new();
    public Node? target_jia;
    public Node? target_zhen;
    public bool isAll;

    protected override void Start()
    {
        var fake = GameListener.isFake;
        if (fake)
        {
            Spawn(itemPre_jia, item_jia);
        }
        isAll = UserDataDontDstroy.isAll;
        if (isAll)
        {
            Spawn(itemPre_zhen, item_zhen);
            StartRoutine(Fly(item_zhen, target_zhen));
        }
        StartRoutine(FirstFlight(fake));
    }

    private void Spawn(Template? template, List<Node> into)
    {
        if (template == null)
        {
            return;
        }
        var rnd = Services.Random;
        for (var i = 0; i < ItemCount; i++)
        {
            var item = template.Instantiate(Node);
            item.LocalPosition = new Vector2(rnd.Range(-310f, 310f), rnd.Range(-500f, 0f));
            into.Add(item);
        }
    }

    private IEnumerator FirstFlight(bool fake)
    {
        AudioManager.PlayVideo(1);
        if (fake)
        {
            // Runs the nested flight to its end: ten gaps of 0.05 s plus the 1 s linger, about 1.5
            // s. The last item leaves at about 0.5 s and lands at about 1.2 s, before Finish.
            yield return Fly(item_jia, target_jia);
        }
        else
        {
            // Real items may be flying meanwhile; this wait does not depend on them, so one
            // launched after about 0.3 s is still moving when Finish runs.
            yield return Wait.Seconds(Linger);
        }
        Finish();
    }

    /// <summary>Launches the items one by one, then lingers a second.</summary>
    private static IEnumerator Fly(List<Node> items, Node? target)
    {
        for (var i = 0; i < items.Count; i++)
        {
            yield return Wait.Seconds(LaunchGap);
            var item = items[i];
            if (item.IsDestroyed)
            {
                continue;
            }
            // With no target left, the item is destroyed at its launch turn instead of hanging on
            // screen.
            if (target == null || target.IsDestroyed)
            {
                item.Destroy();
                continue;
            }
            // The target's position is read once, at launch, so an item does not follow a target
            // that moves later.
            item.DoMove(target.WorldPosition, FlightTime).SetEase(Ease.Linear).OnComplete(item.Destroy);
        }
        yield return Wait.Seconds(Linger);
    }

    private void Finish()
    {
        FlightFinished?.Invoke();
        GameListener.Instance?.ChangeRedAmount();
        var prefs = Services.Prefs;
        // Writing "false" back makes this sound play once for each time the flag is set to "true".
        if (prefs.GetString("ReceiveNewUser", "") == "true")
        {
            AudioManager.PlayVideo(9);
            prefs.SetString("ReceiveNewUser", "false");
        }
        // Items still in flight go with it.
        Node.Destroy();
    }

    /// <summary>Draw order of a flight: above the board and the HUD, below the lowest panel.</summary>
    public const int FlightOrder = 550;

    /// <summary>A coin flight under <paramref name="parent"/>, flying to the two targets.</summary>
    public static CoinAniControll Create(Node parent, Node? targetJia, Node? targetZhen)
    {
        var root = new Node("CoinAni") { Size = new Vector2(1080, 1920) };
        var ani = new CoinAniControll
        {
            itemPre_jia = new Template("item_jia", () => BuildItem("icon/hb", 84, 100)),
            itemPre_zhen = new Template("item_zhen", () => BuildItem("icon/coin", 90, 90)),
            target_jia = targetJia,
            target_zhen = targetZhen,
        };
        // Over the board and the HUD it crosses, under every panel; it takes no taps.
        var sort = root.AddComponent<SortingOverride>();
        sort.Order = FlightOrder;
        sort.Raycastable = false;
        root.AddComponent(ani);
        root.SetParent(parent);
        return ani;
    }

    private static Node BuildItem(string sprite, float w, float h)
    {
        var node = new Node("item") { Size = new Vector2(w, h) };
        var img = node.AddComponent<Image>();
        img.Sprite = sprite;
        img.RaycastTarget = false;
        return node;
    }
}
