/*
 * Checks short visual effects and the screen-fitting maths by stepping a game harness through game
 * time and reading the scene between steps. A test builds its harness with Up, hangs bare nodes
 * under the world root with Spot and adds the component it studies. Timed results are checked
 * shortly before and shortly after the expected moment, not at the moment itself. The flight event
 * and the reported screen size are static and outlive a harness, so the tests that change them put
 * them back in a finally block.
 */
using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Ui;

public class EffectTests
{
    private static GameHarness Up()
    {
        var h = new GameHarness();
        h.Frame();
        return h;
    }

    private static Node Spot(GameHarness h, string name, float x, float y)
    {
        var n = new Node(name) { LocalPosition = new Vector2(x, y) };
        n.SetParent(h.World.Root);
        return n;
    }

    /// <summary>
    /// Has no behaviour of its own; it gives StartRoutine an owner whose node can be destroyed
    /// under it.
    /// </summary>
    private sealed class Probe : Component
    {
    }

    /// <summary>
    /// Destroys the owner from a nested routine, so that two routines are on the stack when the
    /// node goes. If the runner resumed this outer one, it would reach the throw.
    /// </summary>
    private static System.Collections.IEnumerator DestroysItsNode(Node node)
    {
        yield return null;
        yield return Inner(node);
        yield return null; // never reached: the owner is gone
        throw new InvalidOperationException("ran on after its node was destroyed");
    }

    private static System.Collections.IEnumerator Inner(Node node)
    {
        node.Destroy();
        // Yields a wait after the destroy, so the runner is handed a new instruction by a routine
        // whose owner is already gone.
        yield return Xingchen.Engine.Routines.Wait.Seconds(1f);
    }

    [Fact]
    public void Routines_whose_node_is_destroyed_in_their_own_step_end_quietly()
    {
        // The harness fails the test on any error logged, such as a routine stepping an emptied stack.
        using var h = Up();
        var effect = Spot(h, "fx", 0, 0).AddComponent<EffectDestroy>();
        effect.SetDelayTime(0.1f);
        var nested = Spot(h, "nested", 0, 0);
        nested.AddComponent<Probe>().StartRoutine(DestroysItsNode(nested));
        var coins = CoinAniControll.Create(Spot(h, "canvas", 0, 0), null, Spot(h, "target", 300, 300));
        // Six seconds outlast the waits involved: the 0.1 s delay, the 1 s wait in Inner and a
        // flight of at most 1.5 s.
        h.Step(6);
        Assert.True(effect.Node.IsDestroyed);
        Assert.True(nested.IsDestroyed);
        Assert.True(coins.Node.IsDestroyed);
    }

    [Fact]
    public void The_coin_flight_after_a_reward_draws_over_the_board_and_under_the_panels()
    {
        using var h = Up();
        BoardFixture.Load(h, BoardFixture.Build(BoardFixture.Checker));
        var reward = (Xingchen.Game.Rewards.RewardPanel)AndroidCallBack.Instance!.rewardPanel!;
        reward.ShowRewardPanel(new AllReward { coinsReward = new CoinData { number = 3200 } }, 0);
        h.Step(2);
        // The tap on the reward button starts the flight, and after one more frame its node can be
        // looked up in the draw list.
        h.Tap(reward.btnList[0]);
        h.Frame();
        var list = new List<Node>();
        // The list is in draw order, so a higher index is drawn later and lies on top.
        h.World.BuildDrawList(list, new List<Node>());
        var flight = list.FindIndex(n => n.Name == "CoinAni");
        Assert.True(flight >= 0);
        var stars = h.Game.AllStars().Select(s => list.IndexOf(s.Node)).ToList();
        Assert.True(stars.Max() < flight, "a star draws over the flight");
        var settings = h.World.Root.FindDeep("SettingPanel");
        Assert.True(settings == null || !settings.ActiveInHierarchy || list.IndexOf(settings) > flight);
        // The install panel is not opened here, so its sort order stands in for a place in the
        // draw list.
        Assert.True(Xingchen.Game.Ui.CoinAniControll.FlightOrder < Xingchen.Game.Host.InstallPanel.SortOrder);
    }

    [Fact]
    public void BgTween_blinks_in_after_a_second_and_turns_once_per_speed_seconds()
    {
        using var h = Up();
        var light = Spot(h, "light", 0, 0);
        var spin = light.AddComponent<BgTween>();
        // Four seconds a turn is 90 degrees a second, clockwise being negative.
        spin.speed = 4f;
        h.Frame();
        Assert.False(light.ActiveSelf);
        h.Step(0.9);
        Assert.False(light.ActiveSelf);
        h.Step(0.2);
        Assert.True(light.ActiveSelf);
        h.Step(0.9); // two seconds in: half a turn, clockwise
        // The turn is counted from the start, not from when the light appears: 2 s × 90 = 180
        // degrees. The margin of 5 degrees is about 0.056 s of turning.
        Assert.InRange(light.Rotation, -185f, -175f);
        h.Step(3); // five seconds in: the second turn is a quarter done
        // 5 s × 90 = 450 degrees, which reads as -90 because the rotation is kept within one turn.
        Assert.InRange(light.Rotation, -95f, -85f);
    }

    [Fact]
    public void Shake_makes_five_small_offsets_a_tenth_of_a_second_apart_then_restores_the_position()
    {
        using var h = Up();
        var node = Spot(h, "shaky", 100, 200);
        var shake = node.AddComponent<Shakeable>();
        h.Frame();
        var home = node.WorldPosition;
        shake.Shake();
        // Starts with the position read straight after the call, so an offset applied at once is
        // counted too.
        var seen = new List<Vector2> { node.WorldPosition };
        // Forty frames are about two thirds of a second, enough for five steps of 0.1 s and the
        // return. Only changes of position are recorded, so the last entry is the resting place.
        for (var i = 0; i < 40; i++)
        {
            h.Frame();
            if (node.WorldPosition != seen[^1])
            {
                seen.Add(node.WorldPosition);
            }
        }
        Assert.Equal(home, seen[^1]);
        var offsets = seen.Take(seen.Count - 1).ToList();
        Assert.Equal(5, offsets.Count);
        Assert.All(offsets, p =>
        {
            // Each axis may move by 0.1 at most; the extra 0.0001 absorbs float rounding at
            // coordinates such as 100 and 200.
            Assert.InRange(MathF.Abs(p.X - home.X), 0f, 0.1001f);
            Assert.InRange(MathF.Abs(p.Y - home.Y), 0f, 0.1001f);
        });

        // A shake over a shake, or one cut short by hiding, still ends where the node began.
        shake.Shake();
        h.Step(0.25);
        // The second shake starts while the node is still displaced. Taking that position as home
        // would leave the node off its place for good.
        shake.Shake();
        h.Step(0.6);
        Assert.Equal(home, node.WorldPosition);
        shake.Shake();
        h.Step(0.15);
        // No frame runs between hiding and the check, so the position has to be restored by the
        // deactivation itself.
        node.SetActive(false);
        Assert.Equal(home, node.WorldPosition);
    }

    /// <summary>
    /// The first flag brings ten item_jia entries and stretches the flight from 1.0 to 1.5 s; the
    /// second brings ten item_zhen entries and leaves the time alone. With both set there are 20
    /// children.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, 0, 1.0)]
    [InlineData(true, false, 10, 0, 1.5)]
    [InlineData(false, true, 0, 10, 1.0)]
    [InlineData(true, true, 10, 10, 1.5)]
    public void Coin_flight_items_and_lifetime(bool fake, bool hostReward, int jia, int zhen, double lifetime)
    {
        using var h = Up();
        // Both flags are static, so each row sets both instead of relying on what an earlier test
        // left.
        GameListener.isFake = fake;
        UserDataDontDstroy.isAll = hostReward;
        h.Prefs.SetString("ReceiveNewUser", "true");
        var targetJia = Spot(h, "targetJia", -400, 800);
        var targetZhen = Spot(h, "targetZhen", 400, 800);
        var finished = 0;
        void OnFinished() => finished++;
        CoinAniControll.FlightFinished += OnFinished;
        try
        {
            // Drops sounds made during start-up, so that the exact lists of voices below hold only
            // those of the flight.
            h.Audio.Clear();
            var ani = CoinAniControll.Create(h.World.Root, targetJia, targetZhen);
            h.Frame();
            Assert.Equal((jia, zhen), (ani.item_jia.Count, ani.item_zhen.Count));
            Assert.Equal(jia + zhen, ani.Node.ChildCount);
            Assert.All(ani.Node.Children, c =>
            {
                Assert.InRange(c.LocalPosition.X, -310f, 310f);
                Assert.InRange(c.LocalPosition.Y, -500f, 0f);
            });
            Assert.Equal(new[] { 1 }, h.Audio.Voices);

            h.Step(0.8); // the first item of each kind has landed (0.05 + 0.7 s), the last is still out
            foreach (var items in new[] { ani.item_jia, ani.item_zhen })
            {
                if (items.Count > 0)
                {
                    Assert.True(items[0].IsDestroyed);
                    Assert.False(items[^1].IsDestroyed);
                }
            }

            // Stops 0.05 s short of the end, and the next step passes it by the same amount. For a
            // lifetime of 1.0 this steps 0.15 s, to about 0.95 s.
            h.Step(lifetime - 0.8 - 0.05);
            Assert.False(ani.Node.IsDestroyed);
            Assert.Equal(0, finished);
            h.Step(0.1);
            Assert.True(ani.Node.IsDestroyed);
            Assert.Equal(1, finished);
            Assert.Equal(new[] { 1, 9 }, h.Audio.Voices);
            Assert.Equal("false", h.Prefs.GetString("ReceiveNewUser"));
        }
        finally
        {
            CoinAniControll.FlightFinished -= OnFinished;
        }
    }

    [Fact]
    public void Two_coin_flights_each_remove_only_themselves()
    {
        using var h = Up();
        var first = CoinAniControll.Create(h.World.Root, null, null);
        h.Step(0.5);
        var second = CoinAniControll.Create(h.World.Root, null, null);
        // At 1.1 s the first flight is past its 1 s lifetime, while the second is only 0.6 s old.
        h.Step(0.6);
        Assert.True(first.Node.IsDestroyed);
        Assert.False(second.Node.IsDestroyed);
        h.Step(0.5);
        Assert.True(second.Node.IsDestroyed);
        Assert.Equal(2, h.Audio.Voices.Count(v => v == 1));
        Assert.DoesNotContain(9, h.Audio.Voices);
    }

    /// <summary>
    /// The expected number is the height scaled to a width of 1080, rounded, and never below 1920.
    /// For 1000 × 2001 that is 2001 × 1080 / 1000 = 2161.08, so 2161; 1920 × 1080 would give 607.5
    /// and is raised to 1920.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1920)] // the design shape
    [InlineData(720, 1280, 1920)] // same shape, smaller
    [InlineData(1920, 1080, 1920)] // wider than tall
    [InlineData(1080, 2400, 2400)]
    [InlineData(1000, 2001, 2161)] // 2161.08
    [InlineData(2000, 3575, 1930)] // 1930.5: a half goes to the even neighbour, down
    [InlineData(2000, 3625, 1958)] // 1957.5: and up
    public void Camera_field_of_view_factor(int w, int h, int b) =>
        Assert.Equal(b / 1080f, CameraScale.FieldOfViewFactor(w, h));

    /// <summary>
    /// A match of 0 scales by width / 1080 and 1 by height / 1920, and the smaller scale wins. At
    /// 2160 × 3000 the width would give 2.0, making the canvas 3840 high; the height gives 1.5625,
    /// which fits.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1, 1f)]
    [InlineData(1000, 1920, 0, 1000 / 1080f)] // narrower: fit the width
    [InlineData(1920, 1080, 1, 1080 / 1920f)] // wider: fit the height
    [InlineData(720, 1600, 0, 720 / 1080f)]
    [InlineData(2160, 3000, 1, 3000 / 1920f)]
    public void Canvas_matches_the_side_that_keeps_it_all_on_screen(int w, int h, float match, float scale)
    {
        Assert.Equal(match, CanvasScalerEx.MatchFor(w, h, 1080, 1920));
        Assert.Equal(scale, CanvasScalerEx.ScaleFor(w, h, 1080, 1920, match), 4);
    }

    [Fact]
    public void Screen_adaptation_components_follow_the_reported_screen()
    {
        using var h = Up();
        try
        {
            // Reported before the components exist, because the camera reads the size only at its
            // start.
            ScreenSize.Report(1080, 2400);
            var camera = Spot(h, "Camera", 0, 0).AddComponent<CameraScale>();
            var scaler = Spot(h, "Scaler", 0, 0).AddComponent<CanvasScalerEx>();
            h.Frame();
            Assert.Equal(60f * 2400 / 1080, camera.fieldOfView, 3);
            Assert.Equal(0f, scaler.matchWidthOrHeight);
            ScreenSize.Report(1600, 900); // a window resize
            // No frame has run since the report, so the scaler must show the new size at once.
            Assert.Equal(1f, scaler.matchWidthOrHeight);
            Assert.Equal(900 / 1920f, scaler.scaleFactor, 4);
            Assert.Equal(60f * 2400 / 1080, camera.fieldOfView, 3); // the camera adapts once, at start
        }
        finally
        {
            // Puts the design shape back for tests that run later in the same process.
            ScreenSize.Report(1080, 1920);
        }
    }
}
