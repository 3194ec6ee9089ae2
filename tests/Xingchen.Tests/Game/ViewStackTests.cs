/*
 * Checks how views are stacked, reused and destroyed, and how the effect pool recycles nodes. Most
 * tests call SetupScene, which installs a bare world, a canvas and two view templates in the
 * static Services, and then create the managers through Singleton. UIManager has to exist before
 * ContextManager, whose creation already enters the main menu. The views built from the templates
 * write their callbacks to one static list, which the stack test compares in order. The main menu
 * test runs the full game scene instead, as it needs the real animator.
 */
using System.Numerics;
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Timing;
using Xingchen.Game.Core;
using Xingchen.Game.Ui;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Game;

/// <summary>Push, pop and reuse rules of the view stack, the view manager and the effect pool.</summary>
public class ViewStackTests : LogWatchedTests
{
    /// <summary>
    /// Writes down each callback as node name and method. The template builds its node without a
    /// name, so names such as "Other" show that the view was named after its UIType.
    /// </summary>
    private sealed class RecordingView : BaseView
    {
        /// <summary>
        /// Static because the templates build the views and the test holds no reference to them. It
        /// outlives a test, so SetupScene clears it.
        /// </summary>
        public static readonly List<string> Calls = new();

        public override void OnEnter(BaseContext context) => Calls.Add(Node.Name + ".OnEnter");

        public override void OnExit(BaseContext context) => Calls.Add(Node.Name + ".OnExit");

        public override void OnPause(BaseContext context) => Calls.Add(Node.Name + ".OnPause");

        public override void OnResume(BaseContext context) => Calls.Add(Node.Name + ".OnResume");
    }

    private static readonly UIType Other = new("View/Other");

    /// <summary>
    /// Resets the game state first, so the world and registry installed afterwards are not touched
    /// by the reset. The canvas must hang in the world before UIManager is created.
    /// </summary>
    private static SceneWorld SetupScene(out Node canvas)
    {
        GameState.ResetAll();
        RecordingView.Calls.Clear();
        var world = new SceneWorld(new FrameClock(new ManualDateTimeSource(new DateTime(2026, 1, 1))));
        Services.Scene = world;
        var registry = new TemplateRegistry();
        // Runs once per created copy, so no two views share a node.
        Node Build()
        {
            var n = new Node();
            n.AddComponent<RecordingView>();
            return n;
        }
        registry.Register(UIType.StarMainMenu.Path, Build);
        registry.Register(Other.Path, Build);
        Services.Templates = registry;
        canvas = new Node("Canvas");
        canvas.SetParent(world.Root);
        return world;
    }

    [Fact]
    public void Descriptor_name_is_the_last_path_part()
    {
        Assert.Equal("StarGameMainView_OC", UIType.StarGameMainOC.Name);
        Assert.Equal("path : View/StarMainMenuView name : StarMainMenuView", UIType.StarMainMenu.ToString());
    }

    [Fact]
    public void Push_pop_and_reuse_follow_the_stack_order()
    {
        SetupScene(out var canvas);
        new Node("LeftOver").SetParent(canvas);
        // Created before the context manager, which needs it to show the main menu.
        Singleton<UIManager>.Create();
        Assert.Equal(0, canvas.ChildCount); // the canvas is cleared when the manager starts

        // Creating the manager enters the main menu by itself; the stack is already one deep
        // before the first Push below.
        var stack = Singleton<ContextManager>.Create();
        Assert.Equal(new[] { "StarMainMenuView.OnEnter" }, RecordingView.Calls); // no pause on an empty stack

        RecordingView.Calls.Clear();
        stack.Push(new BaseContext(Other));
        stack.Push(new BaseContext(Other));
        // The second push of the same type adds a context but reuses the node, so one view is
        // paused and then entered again.
        Assert.Equal(new[] { "StarMainMenuView.OnPause", "Other.OnEnter", "Other.OnPause", "Other.OnEnter" }, RecordingView.Calls);
        Assert.Single(canvas.Children, c => c.Name == "Other");

        RecordingView.Calls.Clear();
        stack.Pop();
        stack.Pop();
        stack.Pop();
        stack.Pop();
        // Three contexts lie on the stack. The first two pops give an exit and a resume each, the
        // third an exit with nothing below to resume, and the fourth finds the stack empty and
        // does nothing: five calls in all.
        Assert.Equal(new[] { "Other.OnExit", "Other.OnResume", "Other.OnExit", "StarMainMenuView.OnResume", "StarMainMenuView.OnExit" }, RecordingView.Calls);
        Assert.Null(stack.PeekOrNull());
        Assert.Equal(2, canvas.ChildCount); // popping never destroys a view
    }

    [Fact]
    public void The_main_menu_animates_out_when_covered_and_back_in_when_uncovered()
    {
        using var h = new Xingchen.Tests.Harness.GameHarness();
        h.Frame();
        var animator = Xingchen.Game.Puzzle.StarMainMenuView.Instance!.Node.GetComponent<ViewAnimator>()!;
        Assert.Equal("OnExit", animator.LastTrigger); // paused by the game screen's push
        Singleton<ContextManager>.Instance!.Pop();
        Assert.Equal("OnEnter", animator.LastTrigger); // resumed
    }

    [Fact]
    public void A_destroyed_view_is_created_afresh()
    {
        SetupScene(out _);
        var ui = Singleton<UIManager>.Create();
        var first = ui.GetSingleUI(Other);
        Assert.Same(first, ui.GetSingleUI(Other));
        // Destroyed without telling the manager, which must notice the dead node instead of
        // handing it out again.
        first.Destroy();
        var second = ui.GetSingleUI(Other);
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
        ui.DestroySingleUI(Other);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void Singleton_is_empty_until_created()
    {
        // Clears what an earlier use may have left, as the static outlives a test, and shows that
        // destroying nothing is allowed.
        Singleton<List<int>>.Destroy();
        Assert.Null(Singleton<List<int>>.Instance);
        var made = Singleton<List<int>>.Create();
        Assert.Same(made, Singleton<List<int>>.Instance);
        Singleton<List<int>>.Destroy();
        Assert.Null(Singleton<List<int>>.Instance);
    }

    [Fact]
    public void Pool_keeps_up_to_its_cap_and_destroys_the_rest_after_the_delay()
    {
        var world = SetupScene(out _);
        var poolNode = new Node("ObjectPool");
        var pool = poolNode.AddComponent<ObjectPool>();
        poolNode.SetParent(world.Root);
        Assert.Same(pool, ObjectPool.me);
        var fx = new Template("fx", () => new Node());

        var fresh = pool.GetObject(fx, new Vector2(1, 2), 0, new Vector2(5, 5));
        Assert.True(pool.pool.ContainsKey("fx")); // a queue appears for a template never preloaded
        // World units become canvas units at 100 to 1, so (1, 2) lands on (100, 200); the offset
        // (5, 5) is left out.
        Assert.Equal(new Vector2(100, 200), fresh.LocalPosition); // no offset on a new copy

        // Fills the queue to its cap of ten, so the copy put back next would be the eleventh.
        pool.Preload(fx, 10);
        pool.PutObject(fresh, 0.6f);
        // 0.5 s is short of the 0.6 s delay; the next tick brings the total to 0.7 s and passes
        // it.
        world.Tick(0.5f, 0.5f);
        Assert.False(fresh.IsDestroyed);
        world.Tick(0.2f, 0.2f);
        Assert.True(fresh.IsDestroyed); // the queue was full

        var reused = pool.GetObject(fx, new Vector2(1, 0), 0, new Vector2(5, 0));
        Assert.True(reused.ActiveSelf);
        // A reused copy does get the offset: 1 × 100 + 5 = 105.
        Assert.Equal(new Vector2(105, 0), reused.LocalPosition);
        // Taking this copy left nine in the queue, so there is room for it and it is switched off
        // and kept.
        pool.PutObject(reused, 0.6f);
        world.Tick(0.7f, 0.7f);
        Assert.False(reused.IsDestroyed);
        Assert.False(reused.ActiveSelf);
        Assert.Equal(10, pool.pool["fx"].Count);
    }
}
