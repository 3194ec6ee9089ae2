using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;

namespace Xingchen.Engine.Platform;

/// <summary>
/// Opens web addresses in the system browser. Addresses come from the host or from stored keys, so only
/// http and https are opened, and the address is passed as one argument to the opener, never to a shell.
/// </summary>
[ProcessWide("the platform's browser launcher")]
public static class SystemBrowser
{
    private static readonly ILogger Log = GameLog.For("Browser");

    private static readonly Func<ProcessStartInfo, bool> DefaultLauncher = StartProcess;

    /// <summary>Starts the opener; replaced in tests so nothing is launched.</summary>
    public static Func<ProcessStartInfo, bool> Launcher { get; set; } = DefaultLauncher;

    /// <summary>How long an opener that gives up (no browser behind it) takes at most to say so.</summary>
    public static readonly TimeSpan WatchTime = TimeSpan.FromSeconds(5);

    /// <summary>True when the text is an absolute http or https address with nothing that could split it.</summary>
    public static bool IsOpenable(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048)
        {
            return false;
        }
        foreach (var c in url)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                return false;
            }
        }
        return Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host);
    }

    /// <summary>Opens the address; false (with a log line) when it is refused or no browser starts.</summary>
    public static bool Open(string? url)
    {
        if (!IsOpenable(url))
        {
            Log.LogWarning("Refused to open an address that is not a plain web address");
            return false;
        }
        var start = new ProcessStartInfo { FileName = OpenerProgram(), UseShellExecute = false };
        start.ArgumentList.Add(url!);
        return Launcher(start);
    }

    /// <summary>
    /// Opens the address and reports, from a worker thread, whether a browser took it: false when the
    /// opener exits with a failure within <see cref="WatchTime"/> (an opener with no browser behind it
    /// does). Answers false at once, without a report, when nothing could be started.
    /// </summary>
    public static bool OpenWatched(string url, Action<bool> outcome)
    {
        if (!ReferenceEquals(Launcher, DefaultLauncher))
        {
            // A replaced launcher (tests) answers for itself.
            var ok = Open(url);
            if (ok)
            {
                outcome(true);
            }
            return ok;
        }
        if (!IsOpenable(url))
        {
            Log.LogWarning("Refused to open an address that is not a plain web address");
            return false;
        }
        var start = new ProcessStartInfo { FileName = OpenerProgram(), UseShellExecute = false };
        start.ArgumentList.Add(url);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.LogWarning("No browser could be started: {Reason}", ex.Message);
            return false;
        }
        if (process == null)
        {
            return false;
        }
        _ = Task.Run(async () =>
        {
            using (process)
            {
                using var wait = new CancellationTokenSource(WatchTime);
                bool ok;
                try
                {
                    await process.WaitForExitAsync(wait.Token).ConfigureAwait(false);
                    ok = process.ExitCode == 0;
                    if (!ok)
                    {
                        Log.LogWarning("The browser opener gave up (exit code {Code})", process.ExitCode);
                    }
                }
                catch (OperationCanceledException)
                {
                    ok = true; // still running: a browser has it
                }
                outcome(ok);
            }
        });
        return true;
    }

    private static string OpenerProgram()
    {
        if (OperatingSystem.IsWindows())
        {
            return "explorer.exe";
        }
        return OperatingSystem.IsMacOS() ? "open" : "xdg-open";
    }

    private static bool StartProcess(ProcessStartInfo start)
    {
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.LogWarning("No browser could be started: {Reason}", ex.Message);
            return false;
        }
    }
}
