using System.Collections;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Cash;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The "QiPao" row of bubbles below the board: the free bubble red packet (back a minute after it is
/// popped) and the two video bubbles that open the bubble popup.
/// </summary>
public sealed class QiPaoBubbles : Component
{
    public const float RespawnSeconds = 60f;
    public static readonly System.Numerics.Vector2 FreeSlot = new(-100, 0);

    public Template freeBubble = null!;

    private bool _waiting;

    protected override void Start() => EnsureFreeBubble();

    /// <summary>Puts a free bubble back when none is there, after the wait.</summary>
    public void EnsureFreeBubble()
    {
        if (Node.Find(QPHB.ObjectName) is { IsDestroyed: false } || _waiting)
        {
            return;
        }
        var bubble = freeBubble.Instantiate(Node);
        bubble.Name = QPHB.ObjectName;
        bubble.LocalPosition = FreeSlot;
    }

    /// <summary>Called when the free bubble has been popped.</summary>
    public void Popped()
    {
        if (!_waiting)
        {
            StartRoutine(Respawn());
        }
    }

    private IEnumerator Respawn()
    {
        _waiting = true;
        yield return Wait.Seconds(RespawnSeconds);
        _waiting = false;
        EnsureFreeBubble();
    }

    /// <summary>The row in the band below the board, right of the tap red packet.</summary>
    public static QiPaoBubbles Build(Node screen, GamePanel hud)
    {
        var row = HudRails.BottomBand(screen, "QiPao", GamePanel.QiPaoPosition.X, 300, 150);
        HudRails.MoveBand(row, GamePanel.QiPaoPosition);
        var bubbles = new QiPaoBubbles();
        bubbles.freeBubble = new Template(QPHB.ObjectName, () => BuildFree(bubbles));
        Bubble(row, "QiPaoHb", "bubble/hb", "气泡红包", 0, () => hud.PlayVideoEvent(0));
        var random = Bubble(row, "SuiJiHb", "bubble/random", "随机红包", 100, () => { });
        var sjhb = random.AddComponent<SJHB>();
        var randomButton = random.GetComponent<Button>()!;
        randomButton.RemoveAllListeners();
        randomButton.AddListener(() =>
        {
            // The popup reads which bubble opened it; the holder then shows it.
            hud.index = 1;
            sjhb.View = hud.qipaoPanel;
            sjhb.OpenView();
        });
        hud.qiPao = row;
        row.AddComponent(bubbles);
        return bubbles;
    }

    private static Node BuildFree(QiPaoBubbles owner)
    {
        var node = Bubble(null, QPHB.ObjectName, "bubble/free", "免费红包", 0, () => { });
        var qphb = node.AddComponent<QPHB>();
        var button = node.GetComponent<Button>()!;
        button.RemoveAllListeners();
        button.AddListener(() =>
        {
            qphb.DianJi();
            owner.Popped();
        });
        return node;
    }

    private static Node Bubble(Node? parent, string name, string sprite, string caption, float x, Action onClick)
    {
        var img = UiKit.Image(parent, name, sprite, x, 8, 92, 92, raycast: true);
        img.Node.AddComponent<Button>().AddListener(onClick);
        var pulse = img.Node.AddComponent<PulseAnimation>();
        pulse.Amplitude = 0.05f;
        pulse.Period = 1.2f;
        var label = UiKit.Label(img.Node, "Caption", caption, 0, -58, 110, 30, 22, UiKit.Gold);
        label.Outline = Rgba.FromBytes(40, 20, 80, 230);
        label.Node.AddComponent<ReadableLabel>();
        return img.Node;
    }
}
