using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Host;

/// <summary>
/// The long-lived objects of the scene: "GameRoot" with the reward receiver and the global listener and
/// their toast, loading cover and level-up notice; the login receiver; the run-time flags; the ladder data.
/// </summary>
public static class GameRootTemplate
{
    /// <summary>Draw order of the toast and loading cover: above every panel, below the host's own overlays.</summary>
    public const int ToastOrder = 900;

    public static void Build(Node sceneRoot, int index)
    {
        var data = new Node("UserDataDontDstroy");
        data.AddComponent<UserDataDontDstroy>();
        data.SetParent(sceneRoot, index);

        var wx = new Node(NewWxCallback.ObjectName);
        wx.AddComponent<NewWxCallback>();
        wx.SetParent(sceneRoot, index + 1);

        var gameRoot = new Node(HostProtocol.Receiver.GameRoot) { Size = new System.Numerics.Vector2(1080, 1920) };
        var callBack = gameRoot.AddComponent<AndroidCallBack>();
        var listener = new GameListener();

        var cover = UiKit.Block(gameRoot, "LoadingPanel", 0, 0, 1080 * 1.6f, 1920 * 1.6f, new Rgba(0, 0, 0, 0.45f), raycast: true).Node;
        cover.AddComponent<SortingOverride>().Order = ToastOrder - 1;
        var spinner = UiKit.Image(cover, "Card", "ui/panel_dark", 0, 0, 420, 160);
        UiKit.Label(spinner.Node, "Text", "加载中…", 0, 0, 380, 120, UiKit.BodySize, Rgba.White);
        cover.SetActive(false);
        callBack.loadingPanel = cover;

        var tip = UiKit.Image(gameRoot, "TipWindow", "ui/toast", 0, -260, 900, 120);
        tip.Node.AddComponent<SortingOverride>().Order = ToastOrder;
        callBack.tipText = UiKit.Label(tip.Node, "tipText", "", 0, 0, 860, 100, UiKit.BodySize, Rgba.White);
        tip.Node.SetActive(false);
        callBack.tipWindow = tip.Node;

        // The panels of the feature table that live here (the level-up notice, the level-pass red packet,
        // the reward popups, the account and withdrawal panels, the host-facing panels, the sign-in panels,
        // the task hub and its boards ...), each with its own draw order; the lines that name a close slot
        // fill the listener's close list.
        Core.FeatureTable.Build(Core.FeatureHome.GameRoot, gameRoot);
        Core.FeatureTable.FillCloseSlots(listener);
        // The newcomer counters, beside the task hub.
        Engagement.TaskTemplate.Build(gameRoot);
        gameRoot.AddComponent(listener);
        gameRoot.SetParent(sceneRoot, index + 2);

        var ladder = new Node("TiXianDataUnreal");
        ladder.AddComponent<Cash.TiXianDataUnreal>();
        ladder.AddComponent<Connet>();
        ladder.SetParent(sceneRoot, index + 3);

        var offline = new Node(Rewards.PropTimers.OfflineTimeManager.ObjectName);
        offline.AddComponent<Rewards.PropTimers.OfflineTimeManager>();
        offline.SetParent(sceneRoot, index + 4);
        var playTime = new Node("GetTime");
        playTime.AddComponent<Rewards.PropTimers.GetTime>();
        playTime.SetParent(sceneRoot, index + 5);
    }
}
