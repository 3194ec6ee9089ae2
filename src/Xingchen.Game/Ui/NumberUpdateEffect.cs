/*
 * Animates an integer label by adding a fixed step each frame until the end value or the time
 * limit is reached. ShowEffect reads the label's current number, reuses or adds the component on
 * its node and calls Init, which sets the step; Update then does the counting. Calling Init again
 * restarts the roll with new values.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;

namespace Xingchen.Game.Ui;

/// <summary>Rolls a label's integer to a new value: about fifteen steps, or the duration, whichever ends first.</summary>
public sealed class NumberUpdateEffect : Component
{
    private static readonly ILogger Log = GameLog.For("NumberUpdateEffect");

    public int m_startNum;
    public int m_endNum;
    public int m_curNum;
    public float m_duration;
    public Text? m_text;
    public int perFrameNum;
    public bool isStart;
    public float costTime;

    protected override bool WantsUpdate => true;

    public static void ShowEffect(Text text, int finalNum, float duration)
    {
        var effect = text.Node.GetComponent<NumberUpdateEffect>() ?? text.Node.AddComponent<NumberUpdateEffect>();
        if (!int.TryParse(text.Content, NumberStyles.Integer, CultureInfo.InvariantCulture, out var current))
        {
            Log.LogError("this Text is no a Number text!");
            return;
        }
        if (current == finalNum)
        {
            return;
        }
        effect.Init(text, current, finalNum, duration);
    }

    public void Init(Text text, int startNum, int endNum, float duration)
    {
        m_text = text;
        m_startNum = startNum;
        m_endNum = endNum;
        m_duration = duration;
        var diff = endNum - startNum;
        // Integer division truncates: 0 to 100 gives a step of 6, while a difference of 7 gives 0
        // and falls back to 1 or -1 below.
        perFrameNum = diff / 15;
        if (perFrameNum == 0)
        {
            perFrameNum = Math.Sign(diff);
        }
        costTime = 0f;
        m_curNum = startNum;
        isStart = true;
    }

    public override void Update()
    {
        if (!isStart || m_text == null)
        {
            return;
        }
        costTime += World.Clock.DeltaTime;
        // Time wins over steps: the label jumps to the end value, and a zero duration does so on
        // the first update.
        if (costTime >= m_duration)
        {
            Show(m_endNum);
            isStart = false;
            return;
        }
        m_curNum += perFrameNum;
        // Overshoot is clamped: with step 6 towards 100, the count goes 96, 102 and is shown as
        // 100. Landing exactly on the end stops the roll one update later.
        if ((perFrameNum > 0 && m_curNum > m_endNum) || (perFrameNum < 0 && m_curNum < m_endNum))
        {
            m_curNum = m_endNum;
            isStart = false;
        }
        Show(m_curNum);
    }

    private void Show(int value) => m_text!.Content = value.ToString(CultureInfo.InvariantCulture);
}
