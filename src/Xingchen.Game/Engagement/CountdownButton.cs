using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Host;

namespace Xingchen.Game.Engagement;

/// <summary>
/// A daily red-packet button that counts down to its next free press: the label shows the time left, the
/// seconds left are stored under <see cref="TimeKey"/> as they pass, and a press while counting only tips.
/// </summary>
public abstract class CountdownButton : Component
{
    public const string NotFinishedTip = "倒计时未结束";

    public float GameTime;
    public float timer;
    public Text GameCountTimeText = null!;
    public bool isStartTime;
    public bool isStart;

    /// <summary>The stored seconds left, read back at the next start.</summary>
    protected abstract string TimeKey { get; }

    protected override bool WantsUpdate => isStartTime;

    /// <summary>The button offers its packet.</summary>
    protected virtual void SetFree()
    {
        GameCountTimeText.Content = CountdownLabel.FreeText;
        isStart = true;
    }

    /// <summary>Counts down from <paramref name="time"/> seconds.</summary>
    public virtual void StartTime(float time)
    {
        isStart = false;
        GameTime = time;
        timer = 0f;
        isStartTime = true;
        // Shown at once rather than after the first second, so the button never reads "free" while it is not.
        GameCountTimeText.Content = CountdownLabel.Format(time);
    }

    /// <summary>True, with the tip, while the countdown runs: the press does nothing else.</summary>
    protected bool StillCounting()
    {
        if (isStart)
        {
            return false;
        }
        AndroidCallBack.Instance?.ShowTip(NotFinishedTip);
        return true;
    }

    /// <summary>The countdown ran out.</summary>
    protected virtual void CountdownEnded() => SetFree();

    public override void Update()
    {
        if (!isStartTime)
        {
            return;
        }
        if (CountdownLabel.Step(ref GameTime, ref timer, World.Clock.DeltaTime, TimeKey, GameCountTimeText))
        {
            isStartTime = false;
            CountdownEnded();
        }
    }
}
