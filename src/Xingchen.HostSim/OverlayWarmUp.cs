using System.Reflection;
using System.Runtime.CompilerServices;

namespace Xingchen.HostSim;

/// <summary>
/// Compiles the host's advertisement screens on a worker once the host is installed. The first
/// full-screen video otherwise compiles them inside the frame it is asked for (the frame a level-pass
/// red packet is closed in, 1–2 ms) and the frame after it. Only compilation: no state is touched.
/// </summary>
internal static class OverlayWarmUp
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    public static void Start()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled)
        {
            return;
        }
        var worker = new Thread(Run) { IsBackground = true, Name = "Host overlay warm-up" };
        worker.Start();
    }

    private static void Run()
    {
        Prepare(typeof(AdOverlay).GetMethods(Declared));
        Prepare(typeof(CardAdStrip).GetMethods(Declared));
        Prepare(typeof(AdRequest).GetMethods(Declared));
        foreach (var constructor in typeof(AdRequest).GetConstructors(Declared))
        {
            Prepare(constructor);
        }
    }

    private static void Prepare(MethodInfo[] methods)
    {
        foreach (var method in methods)
        {
            Prepare(method);
        }
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters)
        {
            return;
        }
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException)
        {
            // Nothing to prepare here; the first call compiles it as it always would.
        }
    }
}
