using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>Where the timed red packets join the game screen: their band widgets, their bubble popup and what their rail entries carry.</summary>
public static class TimedHbTemplate
{
    public const string RainCaption = "红包雨";
    public const string OnlineCaption = "在线红包";

    /// <summary>The tap red packet and the bubbles in the band below the board; call once the screen has its "HudRails" node.</summary>
    public static void BuildBands(Node screen)
    {
        // Its packets fly to the dividend entry, which the dividend's line hands it once the rails are laid out.
        LianDianHB.Build(screen);
        if (screen.Find("GamePanel")?.GetComponent<Cash.GamePanel>() is { } hud)
        {
            QiPaoBubbles.Build(screen, hud);
        }
    }

    /// <summary>The tap red packet's bonus popup, handed to the tap red packet (built with the bands, before the table's panels).</summary>
    public static LianDianRewardView BuildTapBonus(Node screen)
    {
        var tap = screen.FindDeep(LianDianHB.ObjectName)!.GetComponent<LianDianHB>()!;
        tap.rewardView = LianDianRewardView.Build(screen, tap);
        return tap.rewardView;
    }

    /// <summary>The bubbles' popup, which the HUD's bubbles open.</summary>
    public static QiPaoPanel BuildBubblePopup(Node screen)
    {
        var popup = QiPaoPanel.Build(screen);
        if (screen.Find("GamePanel")?.GetComponent<Cash.GamePanel>() is { } hud)
        {
            hud.qipaoPanel = popup.Node;
        }
        return popup;
    }

    /// <summary>The rain entry: its button, the pill saying "免费领取" or how long is left, and the mask while it counts.</summary>
    public static void DecorateRain(HudRails.Entry entry, Node screen)
    {
        var mask = UiKit.Image(entry.Node, "mask", "ui/circle", 0, 0, HudRails.EntrySize, HudRails.EntrySize, new Rgba(0, 0, 0, 0.45f)).Node;
        mask.SetActive(false);
        entry.Node.AddComponent(new HbBtn
        {
            GameCountTimeText = HudRails.Pill(entry, CountdownLabel.FreeText),
            tip = entry.RedPoint,
            mask = mask,
            redRainPanel = RedRainPanel.Instance!,
        });
    }

    /// <summary>The online red packet is its entry's own button.</summary>
    public static DJSHb BuildOnline(Node entry) => entry.AddComponent(new DJSHb());

    /// <summary>The online entry's pill, and the first-start guide hand that points at it until the first red-packet panel opens.</summary>
    public static void DecorateOnline(HudRails.Entry entry, Node screen)
    {
        entry.Node.GetComponent<DJSHb>()!.GameCountTimeText = HudRails.Pill(entry, CountdownLabel.FreeText);
        var hand = UiKit.Image(entry.Node, "guildShou", "ui/hand", 34, 22, 64, 64).Node;
        hand.AddComponent<PulseAnimation>();
        hand.SetActive(false);
        if (screen.GetComponent<StarGameMainView>() is { } view)
        {
            view.guildShou = hand;
        }
    }

    /// <summary>The dividend entry: its caption counts the period down, its red point waits for the starter red packet, the tap packets land on it.</summary>
    public static void DecorateDividend(HudRails.Entry entry, Node screen)
    {
        if (MeiRiFenHongView.Instance is { } dividend)
        {
            dividend.entryCaption = entry.Caption;
            dividend.entryRedPoint = entry.RedPoint;
        }
        if (screen.FindDeep(LianDianHB.ObjectName)?.GetComponent<LianDianHB>() is { } tap)
        {
            tap.targetPos = entry.Node;
        }
    }
}
