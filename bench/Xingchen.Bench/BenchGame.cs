/*
 * Boots the complete game without a window for the benchmarks and holds what has to be released
 * afterwards. Boot starts the loopback web services, points the static host settings at them,
 * creates the world with the substitute host installed through a callback, and ticks it past
 * start-up. Callers then tick World themselves and read Host's call log; the preference store they
 * passed in stays theirs to dispose.
 */
using Xingchen.Engine.Audio;
using Xingchen.Engine.Resources;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Timing;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.HostSim;

namespace Xingchen.Bench;

/// <summary>The game as the desktop runs it, headless: on the substitute host, with its web services on loopback.</summary>
internal sealed class BenchGame : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly EmbeddedWebServices _web;

    private BenchGame(SceneWorld world, SimulatedHost host, EmbeddedWebServices web)
    {
        World = world;
        Host = host;
        _web = web;
    }

    public SceneWorld World { get; }

    public SimulatedHost Host { get; }

    /// <summary>Boots the game and lets the banner, the slide-in, the start toast, the login and the downloads finish.</summary>
    public static BenchGame Boot(SqlitePreferenceStore prefs, string dataDir, int seed)
    {
        var hostOptions = new HostSimOptions { DataDir = dataDir, LoginDelaySeconds = 0.5f, Seed = seed };
        var web = EmbeddedWebServices.Start(hostOptions);
        // These settings are static, so they are filled in before GameHost.Boot runs, and a later
        // Boot in the same process overwrites them.
        HostSettings.TimeServiceUrl = web.TimeServiceAddress;
        HostSettings.QQConfigUrl = web.QQConfigAddress;
        HostSettings.LadderConfigUrl = web.LadderConfigAddress;
        HostSettings.DebugConfigUrl = web.DebugConfigAddress;
        HostBridgeRegistry.ClassName = hostOptions.BridgeClassName;
        SimulatedHost? host = null;
        var world = GameHost.Boot(new GamePlatform(prefs, new SilentAudio(), new GameRandom(seed), new SystemDateTimeSource(), new ResourceStore(ResourceStore.LocateAssets()))
        {
            DataDir = dataDir,
            OnSceneCreated = w => host = SimulatedHost.Install(w, hostOptions, web.BaseAddress),
        });
        // No BenchGame exists yet to own the web services, so this path disposes them itself.
        if (host == null)
        {
            web.Dispose();
            throw new InvalidOperationException("The substitute host was not installed.");
        }
        // 300 ticks of 1/60 s make 5 s of game time, of which the 0.5 s login delay takes about 30
        // ticks; the sleep also lets real time pass for the loopback requests.
        for (var i = 0; i < 300; i++)
        {
            world.Tick(Dt, Dt);
            Thread.Sleep(1);
        }
        return new BenchGame(world, host, web);
    }

    public void Dispose()
    {
        Host.Dispose();
        _web.Dispose();
    }
}
