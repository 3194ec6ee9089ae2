using System.Diagnostics;
using Xingchen.Engine.Platform;

namespace Xingchen.Tests.Harness;

/// <summary>Stands in for the system browser until disposed, keeping every launch it was asked for.</summary>
public sealed class BrowserStandIn : IDisposable
{
    private readonly Func<ProcessStartInfo, bool> _previous = SystemBrowser.Launcher;

    /// <param name="opens">What each launch answers: false plays a machine without a browser.</param>
    public BrowserStandIn(bool opens = true) =>
        SystemBrowser.Launcher = p =>
        {
            Launched.Add(p);
            return opens;
        };

    public List<ProcessStartInfo> Launched { get; } = new();

    public void Dispose() => SystemBrowser.Launcher = _previous;
}
