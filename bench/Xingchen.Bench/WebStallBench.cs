/*
 * Times the game's frames while its web requests get no usable answer. Measure starts a loopback
 * StallServer of the chosen kind, points the static HostSettings addresses at it before booting
 * the game, then ticks the world on the calling thread while the server's accept and trickle loops
 * run on the thread pool. Only the ticks after a warm-up are timed, and they become the returned
 * Figures. Because those addresses are shared by the whole process, two measurements must not
 * overlap.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xingchen.Engine.Audio;
using Xingchen.Engine.Resources;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Timing;
using Xingchen.Game.Core;
using Xingchen.Game.Engagement;
using Xingchen.Game.Host;
using Xingchen.HostSim;

namespace Xingchen.Bench;

/// <summary>
/// The slowest frame while every web address the game uses (time service, configuration documents,
/// avatars) is dead (refused), hangs (accepts and never answers) or trickles (a byte at a time): the game
/// runs in real time and every reader of the time service and the avatar is started on purpose.
/// </summary>
internal static class WebStallBench
{
    public const double TargetMillis = 100;

    public enum Kind
    {
        Dead,
        Hanging,
        Trickling,
    }

    public readonly record struct Figures(Kind Kind, double MaxMillis, double MedianMillis, int Frames)
    {
        /// <summary>
        /// Judged on the single slowest frame: one of 101 ms among hundreds of short ones fails the
        /// run, and exactly 100 ms passes.
        /// </summary>
        public bool Holds => MaxMillis <= TargetMillis;
    }

    /// <summary>
    /// Needs a positive duration, since the figures are read from a list that must hold at least
    /// one frame.
    /// </summary>
    public static Figures Measure(string dir, Kind kind, double seconds = 8)
    {
        // Declared first, so disposed last: the stalled connections stay open until the game is
        // shut down and the preferences are closed.
        using var server = new StallServer(kind);
        var address = "http://127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture) + "/";
        HostSettings.TimeServiceUrl = address + "getSysTime.do";
        HostSettings.QQConfigUrl = address + "qq.json";
        HostSettings.LadderConfigUrl = address + "ladder.json";
        HostSettings.DebugConfigUrl = address + "debug.json";
        var data = Path.Combine(dir, "stall-" + kind);
        Directory.CreateDirectory(data);
        using var prefs = SqlitePreferenceStore.Open(Path.Combine(data, "prefs.db"));
        var options = new HostSimOptions { DataDir = data, LoginDelaySeconds = 0.5f, Seed = 29 };
        HostBridgeRegistry.ClassName = options.BridgeClassName;
        // Filled in by the OnSceneCreated callback, so it can still be null in the finally block.
        SimulatedHost? host = null;
        var world = GameHost.Boot(new GamePlatform(prefs, new SilentAudio(), new GameRandom(29), new SystemDateTimeSource(), new ResourceStore(ResourceStore.LocateAssets()))
        {
            DataDir = data,
            OnSceneCreated = w => host = SimulatedHost.Install(w, options, new Uri(address)),
        });
        try
        {
            const float dt = 1f / 60f;
            // The start's own first frames compile code; they are not what is measured.
            for (var i = 0; i < 120; i++)
            {
                world.Tick(dt, dt);
                Thread.Sleep(1);
            }
            SignInPanel.Instance?.onSplashClose();
            TreasureChestPanel.Instance?.Open();
            LianDianHB.Instance?.JudgeNowDay();
            MeiRiFenHongView.Instance?.JudgeNowDay();
            // The avatar address and the player's name travel as one comma-separated string; the
            // address leads back to the stall server.
            HostMessages.Send(NewWxCallback.ObjectName, "wxCallBack", address + "avatar.png,名字");
            var times = new List<double>();
            var clock = Stopwatch.StartNew();
            var frame = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                frame.Restart();
                world.Tick(dt, dt);
                times.Add(frame.Elapsed.TotalMilliseconds);
                // The tick's time is already recorded, so pacing never counts. A 4.2 ms tick
                // leaves 12.5 and sleeps 12 ms; one of 16 ms goes straight on.
                var left = 16.7 - frame.Elapsed.TotalMilliseconds;
                if (left > 1)
                {
                    Thread.Sleep((int)left);
                }
            }
            times.Sort();
            // Sorted ascending, so the last entry is the maximum; with 480 frames the median is
            // entry 240, the upper of the middle two.
            return new Figures(kind, times[^1], times[times.Count / 2], times.Count);
        }
        finally
        {
            GameHost.Shutdown(world);
            host?.Dispose();
            HostSettings.TimeServiceUrl = HostSettings.QQConfigUrl = HostSettings.LadderConfigUrl = HostSettings.DebugConfigUrl = "";
        }
    }

    /// <summary>A web address that refuses, hangs or trickles.</summary>
    private sealed class StallServer : IDisposable
    {
        private readonly TcpListener? _listener;
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Keeps accepted connections referenced, so that none is finalised and closed mid-run.
        /// Serve adds and Dispose walks the list on different threads, both under its lock.
        /// </summary>
        private readonly List<TcpClient> _held = new();

        public StallServer(Kind kind)
        {
            // Port 0 lets the system pick a free port, which is known only after Start.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            if (kind == Kind.Dead)
            {
                probe.Stop(); // nothing listens: every connection is refused
                return;
            }
            _listener = probe;
            _ = Task.Run(() => Serve(kind));
        }

        public int Port { get; }

        private async Task Serve(Kind kind)
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener!.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception) when (_stop.IsCancellationRequested)
                {
                    return;
                }
                catch (SocketException)
                {
                    return;
                }
                lock (_held)
                {
                    _held.Add(client);
                }
                if (kind == Kind.Trickling)
                {
                    // Runs apart from the accept loop, so one slow answer does not hold up the
                    // next connection.
                    _ = Task.Run(() => Trickle(client));
                }
            }
        }

        private async Task Trickle(TcpClient client)
        {
            try
            {
                var stream = client.GetStream();
                // The head promises 100,000 bytes; at one every 200 ms that takes over five hours,
                // so the body cannot complete during a run.
                var head = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 100000\r\n\r\n");
                await stream.WriteAsync(head, _stop.Token);
                while (!_stop.IsCancellationRequested)
                {
                    await stream.WriteAsync(new[] { (byte)' ' }, _stop.Token);
                    await Task.Delay(200, _stop.Token);
                }
            }
            catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
                // The game gave up on it, or the run ended.
            }
        }

        public void Dispose()
        {
            // Cancelled before the listener stops, so that whatever the pending accept throws
            // passes Serve's filter and ends its loop quietly.
            _stop.Cancel();
            _listener?.Stop();
            lock (_held)
            {
                foreach (var c in _held)
                {
                    c.Dispose();
                }
            }
        }
    }
}
