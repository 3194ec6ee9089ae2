namespace Xingchen.Engine.Storage;

/// <summary>What a preference store's writer thread has done: transactions run (saved or not) and time spent in them.</summary>
public readonly record struct PreferenceWriterStats(long Batches, TimeSpan BusyTime)
{
    public TimeSpan AveragePerBatch => Batches == 0 ? TimeSpan.Zero : BusyTime / Batches;
}
