using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Game.Cash;
using Xingchen.Game.Engagement;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Game;

/// <summary>The game screen is built after the boot's long-lived objects and takes them while it is built.</summary>
public sealed class BuildOrderTests
{
    [Fact]
    public void In_boot_order_the_screen_hands_its_texts_and_entries_to_gameroots_objects()
    {
        using var h = new GameHarness();
        h.Step(0.5);
        var screen = h.Game.Node;
        var listener = GameListener.Instance!;
        Assert.Same(screen.FindDeep("ClockInBtn")!.Find("clockTip"), listener.clockTip);
        Assert.Same(screen.FindDeep("GamePanel")!.GetComponent<GamePanel>()!.goldTxt, listener.goldTxt);
        Assert.Same(SignInPanel.Instance!.Node, screen.FindDeep("FiveDayQianDao")!.GetComponent<FiveDayQianDao>()!.view);
    }

    [Theory]
    // A calendar no longer under GameRoot: the sign-in entry would open nothing.
    [InlineData("calendar", "screen", "The sign-in entry needs the SignInPanel that the boot builds")]
    [InlineData("listener", "screen", "The clock-in entry needs the GameListener that the boot builds")]
    // The money display joins the listener when it wakes on the screen.
    [InlineData("listener", "money display", "The money display needs the GameListener that the boot builds")]
    // The board preloads its effects into the pool when the screen wakes.
    [InlineData("pool", "woken screen", "The board's effect preload needs the ObjectPool that the boot builds")]
    public void A_screen_built_without_the_boots_objects_fails_naming_what_it_missed(string missing, string built, string message)
    {
        using var h = new GameHarness();
        h.Step(0.5);
        switch (missing)
        {
            case "calendar":
                SignInPanel.Instance!.Node.Destroy();
                break;
            case "listener":
                var listener = GameListener.Instance!;
                listener.Node.RemoveComponent(listener);
                break;
            default:
                ObjectPool.me!.Node.Destroy();
                break;
        }
        var e = Assert.Throws<InvalidOperationException>(() =>
        {
            switch (built)
            {
                case "screen":
                    StarGameMainViewTemplate.Build();
                    break;
                case "woken screen":
                    StarGameMainViewTemplate.Build().SetParent(Services.Scene.Root);
                    break;
                default:
                    var screen = new Node("Screen");
                    GamePanel.Build(screen);
                    screen.SetParent(Services.Scene.Root);
                    break;
            }
        });
        Assert.StartsWith(message, e.Message);
    }
}
