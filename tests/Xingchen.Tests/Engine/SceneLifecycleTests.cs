/*
 * Checks the scene layer through small node trees built by hand: component lifecycle, lookup, draw
 * order, pointer hits and message delivery. A test makes a SceneWorld with NewWorld, hangs nodes
 * under world.Root, then drives it through Tick, the Pointer or SendMessage. Probe components
 * write their lifecycle calls to one static list, which a test has to clear before the step it
 * wants to observe. Draw order and hit testing are checked together, because the last node drawn
 * should be the first to take a tap.
 */
using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Timing;
using Xingchen.Engine.Widgets;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engine;

public class SceneLifecycleTests : LogWatchedTests
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// Static, so that calls from several nodes land in one list and their relative order can
        /// be compared. xUnit runs the tests of one class one after another, so their calls do not
        /// mix.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Tag = "";

        protected override bool WantsUpdate => true;

        protected override void Awake() => Calls.Add(Tag + ":awake");

        protected override void Start() => Calls.Add(Tag + ":start");

        protected override void OnEnable() => Calls.Add(Tag + ":enable");

        protected override void OnDisable() => Calls.Add(Tag + ":disable");

        protected override void OnDestroy() => Calls.Add(Tag + ":destroy");

        public override void Update() => Calls.Add(Tag + ":update");
    }

    private static SceneWorld NewWorld() => new(new FrameClock(new ManualDateTimeSource(new DateTime(2026, 1, 1))));

    private static Node WithProbe(string name, string tag)
    {
        var n = new Node(name);
        n.AddComponent(new Probe { Tag = tag });
        return n;
    }

    [Fact]
    public void Lifecycle_runs_in_order_across_activation_and_destruction()
    {
        Probe.Calls.Clear();
        var world = NewWorld();
        var parent = WithProbe("P", "p");
        parent.AddChild(WithProbe("C", "c"));
        Assert.Empty(Probe.Calls); // nothing runs off-scene

        // Joining the scene wakes the whole branch at once, and a node gets both awake and enable
        // before its child gets either.
        parent.SetParent(world.Root);
        Assert.Equal(new[] { "p:awake", "p:enable", "c:awake", "c:enable" }, Probe.Calls);

        Probe.Calls.Clear();
        // Start waits for the first tick and comes right before that node's own first update, so p
        // is updated before c has started.
        world.Tick(0.1f, 0.1f);
        Assert.Equal(new[] { "p:start", "p:update", "c:start", "c:update" }, Probe.Calls);

        Probe.Calls.Clear();
        parent.SetActive(false);
        world.Tick(0.1f, 0.1f);
        Assert.Equal(new[] { "p:disable", "c:disable" }, Probe.Calls);

        Probe.Calls.Clear();
        // Being switched on again brings enable but no second awake or start.
        parent.SetActive(true);
        world.Tick(0.1f, 0.1f);
        Assert.Equal(new[] { "p:enable", "c:enable", "p:update", "c:update" }, Probe.Calls);

        Probe.Calls.Clear();
        // Destruction runs from the leaves up, without waiting for a tick: the child is disabled
        // and destroyed before its parent is even disabled.
        parent.Destroy();
        Assert.Equal(new[] { "c:disable", "c:destroy", "p:disable", "p:destroy" }, Probe.Calls);
        Assert.Null(world.Find("C"));
    }

    [Fact]
    public void Inactive_node_awakes_only_when_first_activated()
    {
        Probe.Calls.Clear();
        var world = NewWorld();
        var n = WithProbe("N", "n");
        n.SetActive(false);
        n.SetParent(world.Root);
        world.Tick(0.1f, 0.1f);
        Assert.Empty(Probe.Calls);
        // Activation alone triggers awake and enable; start is absent because no tick has
        // followed.
        n.SetActive(true);
        Assert.Equal(new[] { "n:awake", "n:enable" }, Probe.Calls);
    }

    [Fact]
    public void Find_by_name_and_path()
    {
        var world = NewWorld();
        var a = new Node("NewRewardBtn");
        a.SetParent(world.Root);
        var img = new Node("Image");
        img.SetParent(a);
        var text = new Node("Text");
        text.SetParent(img);
        // A path leaves out the name of the node where the search begins, so a.Find starts at
        // Image while FindPath starts below the root. world.Find takes a bare name and here finds
        // it two levels down.
        Assert.Same(text, a.Find("Image/Text"));
        Assert.Same(text, world.FindPath("NewRewardBtn/Image/Text"));
        Assert.Null(a.Find("Image/Missing"));
        Assert.Same(img, world.Find("Image"));
    }

    [Fact]
    public void Sorting_override_draws_and_takes_taps_above_the_tree()
    {
        var world = NewWorld();
        Node Box(string name, float x)
        {
            var n = new Node(name) { LocalPosition = new Vector2(x, 0), Size = new Vector2(100, 100) };
            n.AddComponent<Image>();
            n.AddComponent<Button>();
            n.SetParent(world.Root);
            return n;
        }
        var lifted = Box("lifted", 0);
        var cover = Box("cover", 0);
        // The boxes fill the same square, so the later sibling wins until an order lifts the
        // earlier one.
        Assert.Same(cover, world.Pointer.HitTest(Vector2.Zero));

        lifted.AddComponent<SortingOverride>().Order = 2;
        var list = new List<Node>();
        world.BuildDrawList(list, new List<Node>());
        Assert.Same(lifted, list[^1]);
        Assert.Same(lifted, world.Pointer.HitTest(Vector2.Zero));

        lifted.GetComponent<SortingOverride>()!.Raycastable = false;
        Assert.Same(cover, world.Pointer.HitTest(Vector2.Zero));
    }

    [Fact]
    public void A_sorting_layer_keeps_the_orders_inside_it_below_what_is_drawn_after_it()
    {
        var world = NewWorld();
        Node Box(string name, Node parent)
        {
            var n = new Node(name) { Size = new Vector2(100, 100) };
            n.AddComponent<Image>();
            n.AddComponent<Button>();
            n.SetParent(parent);
            return n;
        }
        var screen = new Node("screen") { IsSortingLayer = true };
        screen.SetParent(world.Root);
        // star comes before mask among the siblings and has the highest order in the scene. Its 5
        // counts only inside screen, so it passes mask but stays below panel and below toast,
        // whose order is just 1.
        var star = Box("star", screen);
        star.AddComponent<SortingOverride>().Order = 5; // lifted above the board's own mask
        var mask = Box("mask", screen);
        var panel = Box("panel", world.Root); // a panel opened over the screen, no order of its own
        var toast = Box("toast", world.Root);
        toast.AddComponent<SortingOverride>().Order = 1;

        var list = new List<Node>();
        world.BuildDrawList(list, new List<Node>());
        Assert.Equal(new[] { "screen", "mask", "star", "panel", "toast" }, list.Skip(1).Select(n => n.Name));
        Assert.Same(toast, world.Pointer.HitTest(Vector2.Zero));
        toast.SetActive(false);
        Assert.Same(panel, world.Pointer.HitTest(Vector2.Zero));
        panel.SetActive(false);
        Assert.Same(star, world.Pointer.HitTest(Vector2.Zero));
    }

    [Fact]
    public void Click_needs_release_on_the_same_button()
    {
        var world = NewWorld();
        var clicks = 0;
        var n = new Node("b") { Size = new Vector2(100, 100) };
        n.AddComponent<Image>();
        n.AddComponent<Button>().AddListener(() => clicks++);
        n.SetParent(world.Root);
        // The press lands on the button, but the release at (400, 400) is outside it, so no click
        // follows. The tap at (40, -40) counts because the 100 by 100 box is centred on the origin
        // and reaches 50 units each way.
        world.Pointer.Down(Vector2.Zero);
        world.Pointer.Up(new Vector2(400, 400));
        Assert.Equal(0, clicks);
        world.Pointer.Tap(new Vector2(40, -40));
        Assert.Equal(1, clicks);
        var group = n.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        world.Pointer.Tap(Vector2.Zero);
        Assert.Equal(1, clicks);
    }

    private sealed class Receiver : Component, IMessageReceiver
    {
        public readonly List<string> Got = new();

        public bool ReceiveMessage(string method, string argument)
        {
            // One case for each outcome the test needs: handled, failed by throwing, and not
            // recognised.
            switch (method)
            {
                case "ok":
                    Got.Add(argument);
                    return true;
                case "boom":
                    throw new FormatException("bad payload");
                default:
                    return false;
            }
        }
    }

    [Fact]
    public void SendMessage_reaches_the_handler_and_survives_a_throwing_one()
    {
        var world = NewWorld();
        var n = new Node("GameRoot");
        var r = n.AddComponent<Receiver>();
        n.SetParent(world.Root);
        Log.Expect("Message boom on GameRoot failed");
        Log.Expect("No handler for unknown on GameRoot");
        Log.Expect("Message ok for missing object Nobody dropped");
        Assert.True(world.SendMessage("GameRoot", "ok", "a"));
        // A handler that throws still counts as found, so the result is true and the exception
        // ends up in the log. False means that nobody took the message, because the handler
        // declined it or no such node exists.
        Assert.True(world.SendMessage("GameRoot", "boom", "x"));
        Assert.False(world.SendMessage("GameRoot", "unknown", "x"));
        Assert.False(world.SendMessage("Nobody", "ok", "x"));
        Assert.Equal(new[] { "a" }, r.Got);
        // The throwing handler is named in the log, with what it threw.
        Assert.Contains("Message boom on GameRoot failed", Assert.Single(Log.Errors).Message);
    }
}
