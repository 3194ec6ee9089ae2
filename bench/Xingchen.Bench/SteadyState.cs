using System.Globalization;
using System.Runtime;

namespace Xingchen.Bench;

/// <summary>
/// Brings a sequence's code to the state a long-running game has it in before its warm figures are taken.
/// The JIT compiles a method quickly first, and only after a number of calls promotes it, through a profiling
/// version, to optimised code; code that runs once a sequence gets one call a repetition, so a handful of
/// repetitions would measure the early versions.
/// </summary>
public static class SteadyState
{
    /// <summary>
    /// The runtime promotes a method after 30 calls: a run of quiet repetitions shorter than that could hide a
    /// method called once a repetition that is still counting its way to the next version.
    /// </summary>
    public const int QuietRepetitions = 30;

    public const int MaxRepetitions = 400;

    /// <summary>
    /// Longer than the runtime's 100 ms tiering delay: while code keeps being compiled the runtime neither
    /// counts calls nor promotes, and back-to-back repetitions would keep it from ever doing so.
    /// </summary>
    private const int DelayMillis = 120;

    /// <summary>Lets the background compiler pick up a promotion that came due at the end of a repetition.</summary>
    private const int PauseMillis = 5;

    /// <param name="Repetitions">Repetitions run before the measured ones.</param>
    /// <param name="Settled">Whether the last <see cref="QuietRepetitions"/> of them, and a tiering delay after them, compiled nothing.</param>
    /// <param name="Compiled">Methods compiled on any thread during those repetitions (first versions and promotions).</param>
    public readonly record struct Settling(int Repetitions, bool Settled, long Compiled)
    {
        public override string ToString() => Settled
            ? string.Create(CultureInfo.InvariantCulture, $"steady after {Repetitions} repetitions ({Compiled:N0} {Methods} compiled in them, none in the last {QuietRepetitions})")
            : string.Create(CultureInfo.InvariantCulture, $"NOT steady: still compiling after {Repetitions} repetitions ({Compiled:N0} {Methods} compiled in them)");

        private string Methods => Compiled == 1 ? "method" : "methods";
    }

    /// <summary>
    /// Runs <paramref name="repetition"/> until <see cref="QuietRepetitions"/> in a row compile no method on any
    /// thread and a tiering delay after them compiles none either, or <see cref="MaxRepetitions"/> have run.
    /// </summary>
    public static Settling Reach(Action repetition)
    {
        var start = Compiled();
        var quiet = 0;
        var repetitions = 0;
        while (repetitions < MaxRepetitions)
        {
            var before = Compiled();
            repetition();
            repetitions++;
            Thread.Sleep(PauseMillis);
            if (Compiled() != before)
            {
                // Let the delay run out, so that counting and promotions go on before the next repetition.
                Thread.Sleep(DelayMillis);
                quiet = 0;
                continue;
            }
            if (++quiet < QuietRepetitions)
            {
                continue;
            }
            // Nothing may be on its way either: a promotion held back by the delay.
            Thread.Sleep(DelayMillis);
            if (Compiled() == before)
            {
                return new Settling(repetitions, true, before - start);
            }
            quiet = 0;
        }
        return new Settling(repetitions, false, Compiled() - start);
    }

    private static long Compiled() => JitInfo.GetCompiledMethodCount(currentThread: false);
}
