using System.Diagnostics.CodeAnalysis;
using Xingchen.Game.Core;

namespace Xingchen.HostSim;

/// <summary>
/// Compiles the host's advertisement screens on a worker once the host is installed. The first
/// full-screen video otherwise compiles them inside the frame it is asked for (the frame a level-pass
/// red packet is closed in, 1–2 ms) and the frame after it. Only compilation: no state is touched.
/// </summary>
internal static class OverlayWarmUp
{
    public static void Start()
    {
        if (!CodeWarmUp.HasJit)
        {
            return;
        }
        var worker = new Thread(Run) { IsBackground = true, Name = "Host overlay warm-up" };
        worker.Start();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Reached only where code is compiled at run time; the trimmed native build has no JIT and skips it.")]
    private static void Run()
    {
        CodeWarmUp.PrepareDeclared(typeof(AdOverlay));
        CodeWarmUp.PrepareDeclared(typeof(CardAdStrip));
        CodeWarmUp.PrepareDeclared(typeof(AdRequest));
    }
}
