using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>Where the sign-in features sit: their panels in the scene and their two entries on the game screen.</summary>
public static class EngagementTemplate
{
    /// <summary>The scene's panels, hidden until shown, under "GameRoot".</summary>
    public static void Build(Node gameRoot, GameListener listener)
    {
        var calendar = SignInPanel.Build(gameRoot);
        var streak = NewSignPanel.Build(gameRoot);
        var clock = ClockInPanel.Build(gameRoot);
        var tomorrow = ToromrrowPanel.Build(gameRoot);
        // The calendar's close button shows 3 s after it opens; until then the back key passes it by too.
        BackKey.JoinCloseButton(calendar.Node, calendar.close!);
        BackKey.JoinCloseButton(streak.Node, streak.Node.Find("Bg/CloseBtn")!.GetComponent<Button>()!);

        listener.clockInPanel = clock;
        listener.SetClosePanel(ClosePanelSlot.ClockInPanel, clock.Node);

        // From the clock-in panel, yesterday's coins: the clock-in panel closes first so the two never stack.
        var card = clock.bg!;
        var link = UiKit.Button(card, "YesterdayBtn", "ui/button_secondary", 0, -360, 420, 70, "领取昨日金币 >", 30f);
        link.AddListener(() =>
        {
            clock.ClosePanel();
            PopupQueue.Show(tomorrow.Node, () => tomorrow.Node.SetActive(true));
        });
        clock.progressTxt!.Node.LocalPosition = new System.Numerics.Vector2(0, -440);
    }

    /// <summary>The launcher and the clock-in entry on the left rail of the game screen.</summary>
    public static void BuildHud(Node screen, Puzzle.StarGameMainView view)
    {
        var launcher = new FiveDayQianDao { view = GameRootTemplate.Built<SignInPanel>("The sign-in entry").Node };
        var sign = HudRails.Add(screen, HudEntry.SignIn, "FiveDayQianDao", "icon/calendar", "签到", launcher.OnClick);
        launcher.redPoint = sign.RedPoint;
        sign.Node.AddComponent(launcher);

        var clock = HudRails.Add(screen, HudEntry.ClockIn, "ClockInBtn", "icon/alarm", "打卡", view.OpenClockPanel);
        var tick = UiKit.Image(clock.Node, "clockTip", "ui/tick", -HudRails.EntrySize * 0.36f, HudRails.EntrySize * 0.36f, 34, 34).Node;
        tick.SetActive(false);
        var listener = GameRootTemplate.Built<GameListener>("The clock-in entry");
        listener.clockTip = tick;
        tick.SetActive(listener.isSign);
    }
}
