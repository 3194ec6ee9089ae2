namespace Xingchen.Engine.Timing;

/// <summary>The date-time source; tests replace it to move "now".</summary>
public interface IDateTimeSource
{
    DateTime Now { get; }
}

public sealed class SystemDateTimeSource : IDateTimeSource
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A date-time source that only moves when told to.</summary>
public sealed class ManualDateTimeSource : IDateTimeSource
{
    public ManualDateTimeSource(DateTime start) => Now = start;

    public DateTime Now { get; set; }

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>Frame time: scaled and unscaled deltas and totals, plus the wall-clock source.</summary>
public sealed class FrameClock
{
    public FrameClock(IDateTimeSource? dates = null) => Dates = dates ?? new SystemDateTimeSource();

    public IDateTimeSource Dates { get; set; }
    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Total scaled seconds, in double so long sessions keep their precision.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }
    public DateTime Now => Dates.Now;

    internal void Advance(float scaledBeforeTimeScale, float unscaled)
    {
        DeltaTime = scaledBeforeTimeScale * TimeScale;
        UnscaledDeltaTime = unscaled;
        Time += DeltaTime;
        UnscaledTime += unscaled;
        FrameCount++;
    }
}
