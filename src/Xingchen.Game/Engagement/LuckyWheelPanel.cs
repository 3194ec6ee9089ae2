using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Input;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The simple lucky wheel: ten sectors; a push sets it turning and it slows down by itself, then names the
/// sector under the pointer. It pays nothing: it is the free "try your luck" wheel.
/// </summary>
public sealed class LuckyWheelPanel : Component, IKeyListener
{
    public const string ObjectName = "LuckyWheelPanel";
    public const int SortOrder = 700;
    public const float StartAdds = 4f;

    /// <summary>The sector texts, 1 to 10 clockwise from the pointer at rest.</summary>
    public static readonly string[] SectorTexts = { "好运", "加油", "大吉", "再来", "好运", "开心", "大吉", "加油", "好运", "惊喜" };

    public static LuckyWheelPanel? Instance => WorldObjects.Current<LuckyWheelPanel>();

    private static readonly ILogger Log = GameLog.For("LuckyWheelPanel");

    public Image wheel = null!;
    public Button startBtn = null!;
    public Button back = null!;
    public Text? resultText;
    public bool startTurn;
    public float rotate;
    public float times;
    public float adds = 5f;

    /// <summary>The sector the last spin stopped on (1 to 10), 0 before the first.</summary>
    public int lastSector;

    private int _tickSector;

    protected override bool WantsUpdate => startTurn && adds >= 0f;

    protected override void Start()
    {
        back.AddListener(Close);
        startBtn.AddListener(StartEvent);
    }

    protected override void OnEnable() => World.AddKeyListener(this);

    protected override void OnDisable() => World.RemoveKeyListener(this);

    public void StartEvent()
    {
        if (startTurn)
        {
            return;
        }
        T.ButtonSound();
        adds = StartAdds;
        startTurn = true;
        startBtn.Interactable = false;
        if (resultText != null)
        {
            resultText.Content = "";
        }
        T.PlayEffect("Resources://Music/mofa");
    }

    public void Close()
    {
        if (startTurn)
        {
            return;
        }
        Node.SetActive(false);
    }

    public override void Update()
    {
        times += World.Clock.DeltaTime;
        rotate += adds;
        // Positive turns counter-clockwise: the sector at the same angle clockwise from the top reaches the pointer.
        wheel.Node.Rotation = rotate;
        // Once it slows down, a tick for each sector edge that passes the pointer.
        var sector = (int)(rotate / 36f);
        if (sector != _tickSector)
        {
            _tickSector = sector;
            if (adds < 2f)
            {
                T.PlayEffect(T.MusicButton);
            }
        }
        if (rotate >= 360f)
        {
            rotate = 0f;
        }
        if (times >= 0.1f)
        {
            times = 0f;
            adds -= 0.1f;
            if (adds <= 0f)
            {
                JudgeGiveValue(rotate);
            }
        }
    }

    /// <summary>Names the sector (1 to 10) under the pointer for a wheel turned to <paramref name="rat"/> degrees.</summary>
    public void JudgeGiveValue(float rat)
    {
        startTurn = false;
        adds = -1f;
        lastSector = SectorOf(rat);
        Log.LogInformation("end=={Sector}", lastSector);
        startBtn.Interactable = true;
        if (resultText != null)
        {
            resultText.Content = "转到了：" + SectorTexts[lastSector - 1];
        }
        T.PlayEffect("Resources://Music/win");
    }

    /// <summary>ceiling(angle ÷ 36), kept within 1..10 (a wheel at exactly 0° shows sector 1's edge).</summary>
    public static int SectorOf(float rat) => Math.Clamp((int)MathF.Ceiling(rat / 36f), 1, 10);

    /// <summary>S starts and P stops and judges, as test controls.</summary>
    public void OnKeyPressed(GameKey key)
    {
        if (!HostSettings.DebugKeys)
        {
            return;
        }
        if (key == GameKey.S)
        {
            StartEvent();
        }
        else if (key == GameKey.P && startTurn)
        {
            JudgeGiveValue(rotate);
        }
    }

    public void Open() => Node.SetActive(true);

    // ---------- template ----------

    public static LuckyWheelPanel Build(Node parent)
    {
        var root = UiKit.PanelFrame(parent, ObjectName, 900, 1200, "幸运小转盘", out var card);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        var p = new LuckyWheelPanel();
        UiKit.Label(card, "Hint", "转一转，看看今天的运气", 0, 458, 800, 60, UiKit.SmallSize + 2, UiKit.Ink);
        p.wheel = UiKit.Image(card, "wheel", "draw/wheel10", 0, 0, 680, 680);
        for (var i = 0; i < 10; i++)
        {
            // Sector i + 1 spans [36 i, 36 (i + 1)] degrees; turning the wheel counter-clockwise by the angle
            // brings the sector of that angle under the pointer.
            var mid = (i * 36f + 18f) * MathF.PI / 180f;
            var label = UiKit.Label(p.wheel.Node, "Sector" + (i + 1), SectorTexts[i], MathF.Sin(mid) * 236, MathF.Cos(mid) * 236, 140, 50, 34, i % 2 == 0 ? UiKit.Ink : Rgba.White);
            label.Node.Rotation = -(i * 36f + 18f);
        }
        UiKit.Image(card, "Pointer", "draw/pointer", 0, 362, 80, 110);
        UiKit.Image(card, "Hub", "draw/hub", 0, 0, 120, 120);
        p.resultText = UiKit.Label(card, "resultText", "", 0, -360, 800, 70, 46, UiKit.MoneyRed);
        p.startBtn = UiKit.BigButton(card, "startBtn", "转一转", 0, -480, 420, 120);
        p.back = UiKit.CloseButton(card, 400, 560);
        p.back.Node.Name = "WheelBack";
        BackKey.Join(root, p.Close, () => !p.startTurn);
        root.SetActive(false);
        root.AddComponent(p);
        return p;
    }
}
