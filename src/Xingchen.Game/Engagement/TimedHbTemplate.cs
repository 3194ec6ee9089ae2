using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>Where the timed red packets join the game screen: their rail entries, band widgets and panels.</summary>
public static class TimedHbTemplate
{
    public const string RainCaption = "红包雨";
    public const string OnlineCaption = "在线红包";

    /// <summary>
    /// The entries beside and below the board; call once the screen has its "HudRails" node. Answers the
    /// dividend entry, which <see cref="BuildPanels"/> hands to the dividend.
    /// </summary>
    public static HudRails.Entry BuildEntries(Node screen, StarGameMainView view)
    {
        // Each caption names its packet; the pill on the icon says "免费领取" or how long is left.
        var rain = HudRails.Add(screen, HudEntry.RedRain, "HbBtn", "rain/icon", RainCaption, () => HbBtn.instance?.StartHbRainEvent());
        var rainMask = UiKit.Image(rain.Node, "mask", "ui/circle", 0, 0, HudRails.EntrySize, HudRails.EntrySize, new Rgba(0, 0, 0, 0.45f)).Node;
        rainMask.SetActive(false);
        var rainButton = new HbBtn { GameCountTimeText = HudRails.Pill(rain, CountdownLabel.FreeText), tip = rain.RedPoint, mask = rainMask };
        rain.Node.AddComponent(rainButton);

        var online = HudRails.Add(screen, HudEntry.CountdownHb, "DJSHb", "hb/online", OnlineCaption, () => DJSHb.Istance?.StartHbRainEvent());
        online.Node.AddComponent<DJSHb>().GameCountTimeText = HudRails.Pill(online, CountdownLabel.FreeText);

        // The first-start guide hand points at the online red packet until the first red-packet panel opens.
        var hand = UiKit.Image(online.Node, "guildShou", "ui/hand", 34, 22, 64, 64).Node;
        hand.AddComponent<PulseAnimation>();
        hand.SetActive(false);
        view.guildShou = hand;

        // Packets flown into the local balance land on the dividend entry, whose panel shows that balance.
        var dividend = HudRails.Add(screen, HudEntry.Dividend, "FenHongBtn", "fenhong/icon", MeiRiFenHongView.EntryCaption, () => MeiRiFenHongView.Instance?.OnEntryClick());
        LianDianHB.Build(screen, dividend.Node);

        if (screen.Find("GamePanel")?.GetComponent<Cash.GamePanel>() is { } hud)
        {
            QiPaoBubbles.Build(screen, hud);
        }
        return dividend;
    }

    /// <summary>The full-screen panels, above everything else of the screen.</summary>
    public static void BuildPanels(Node screen, HudRails.Entry dividend)
    {
        var rain = RedRainPanel.Build(screen);
        MeiRiFenHongView.Build(screen, dividend);
        var bubblePopup = QiPaoPanel.Build(screen);
        if (screen.Find("GamePanel")?.GetComponent<Cash.GamePanel>() is { } hud)
        {
            hud.qipaoPanel = bubblePopup.Node;
        }
        if (screen.Find("HudRails/HbBtn")?.GetComponent<HbBtn>() is { } button)
        {
            button.redRainPanel = rain;
        }
    }
}
