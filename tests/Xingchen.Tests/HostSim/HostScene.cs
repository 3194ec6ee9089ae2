/*
 * Builds a scene in which the simulated host can be driven frame by frame and its messages
 * inspected. The constructor fixes the options, places a recorder on each receiving object and
 * only then installs the host, so messages sent during installation are captured too. Tests reach
 * the host through Bridge, advance it with Frame, Step or Settle, and read the shared Messages
 * list. The scene service and the bridge registry are static, so scenes must not overlap, and each
 * must be disposed.
 */
using System.Numerics;
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Timing;
using Xingchen.Game.Host;
using Xingchen.HostSim;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.HostSim;

/// <summary>
/// A headless scene with the simulated host installed and receiver objects that record every message the
/// host sends them, in arrival order.
/// </summary>
internal sealed class HostScene : IDisposable
{
    public const string ClassName = "test.SimulatedHost";
    public const float Dt = 1f / 60f;

    /// <summary>
    /// Set only when the caller passed no folder. A folder passed in stays the caller's to delete,
    /// which lets a second scene open the same data.
    /// </summary>
    private readonly TempDir? _ownDir;
    private readonly TestLog.Watch _log = TestLog.Open();

    public sealed class Recorder : Component, IMessageReceiver
    {
        public List<(string Object, string Method, string Argument)> Log = null!;

        public bool ReceiveMessage(string method, string argument)
        {
            Log.Add((Node.Name, method, argument));
            return true;
        }
    }

    public HostScene(Func<DateTime, HostSimOptions>? options = null, TempDir? dataDir = null)
    {
        if (dataDir == null)
        {
            _ownDir = new TempDir();
            dataDir = _ownDir;
        }
        Dir = dataDir;
        var o = options?.Invoke(Now) ?? new HostSimOptions();
        // Only the settings copied from o are taken from the caller; folder, class name, splash
        // messages and wall clock are imposed here.
        Options = new HostSimOptions
        {
            DataDir = Dir.Path,
            BridgeClassName = ClassName,
            VideoSeconds = o.VideoSeconds,
            DailyVideoLimit = o.DailyVideoLimit,
            FillRate = o.FillRate,
            QueuedRate = o.QueuedRate,
            LoginOverride = o.LoginOverride,
            LoginDelaySeconds = o.LoginDelaySeconds,
            SplashMessages = false,
            Seed = o.Seed ?? 11,
            WallClock = () => Now,
        };
        // The frame clock receives the value Now has at this moment, whereas WallClock reads the
        // property on each call. Setting Now later therefore moves only the host's wall clock.
        World = new SceneWorld(new FrameClock(new ManualDateTimeSource(Now)));
        Services.Scene = World;
        foreach (var name in new[] { SimulatedHost.GameRoot, NewWxCallback.ObjectName, HostProtocol.Receiver.TiXianPanel, "SignPanel", HostProtocol.Receiver.SignInPanel, HostProtocol.Receiver.NewSignPanel })
        {
            var n = new Node(name);
            n.AddComponent(new Recorder { Log = Messages });
            n.SetParent(World.Root);
        }
        HostBridgeRegistry.Clear();
        // Has to equal BridgeClassName in the options, since Bridge looks the host up by this
        // name.
        HostBridgeRegistry.ClassName = ClassName;
        Host = SimulatedHost.Install(World, Options, new Uri("http://127.0.0.1:9/"));
    }

    public DateTime Now { get; set; } = new(2026, 4, 1, 8, 0, 0);
    public TempDir Dir { get; }
    public HostSimOptions Options { get; }
    public SceneWorld World { get; }
    public SimulatedHost Host { get; }
    public List<(string Object, string Method, string Argument)> Messages { get; } = new();

    public AdOverlay Ads => Host.Driver.Ads;

    /// <summary>The bridge as the game reaches it: looked up by class name.</summary>
    public IHostBridge Bridge => HostBridgeRegistry.Resolve()!;

    public void Frame() => World.Tick(Dt, Dt);

    public void Step(double seconds)
    {
        // Rounding matters because the float Dt is slightly more than 1/60: 0.5 / Dt is about
        // 29.999999, which a bare cast would cut to 29 frames instead of 30.
        for (var i = 0; i < (int)Math.Round(seconds / Dt); i++)
        {
            Frame();
        }
    }

    /// <summary>Steps until every queued answer has arrived.</summary>
    public void Settle()
    {
        // Gives up after 30 frames, half a second, without failing, so an answer with a longer
        // delay may still be pending.
        for (var i = 0; i < 30 && Host.Driver.PendingCount > 0; i++)
        {
            Frame();
        }
        Frame();
    }

    public void Tap(Node node)
    {
        var (min, max) = node.LocalRect;
        World.Pointer.Tap(Vector2.Transform((min + max) / 2, node.CanvasMatrix));
    }

    /// <summary>
    /// Evaluated lazily: each enumeration reads the list as it is then, including messages that
    /// arrived after the call.
    /// </summary>
    public IEnumerable<string> Methods(string obj) => Messages.Where(m => m.Object == obj).Select(m => m.Method);

    /// <summary>The answers of one method, in order.</summary>
    public List<string> Arguments(string method) => Messages.Where(m => m.Method == method).Select(m => m.Argument).ToList();

    /// <summary>Declares that the test provokes an error line containing this text; any other error fails it.</summary>
    public void ExpectLoggedError(string fragment) => _log.Expect(fragment);

    /// <summary>
    /// The host is disposed before its folder is deleted, and the log is closed last so that errors
    /// raised during shutdown are still seen.
    /// </summary>
    public void Dispose()
    {
        World.Teardown();
        Host.Dispose();
        HostBridgeRegistry.Clear();
        _ownDir?.Dispose();
        _log.Close();
    }
}
