using System.Numerics;
using Xingchen.Engine;
using Xingchen.Engine.Audio;
using Xingchen.Engine.Resources;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Timing;
using Xingchen.Game.Core;
using Xingchen.Game.Puzzle;

namespace Xingchen.Tests.Harness;

/// <summary>
/// The real game scene, headless: a manual clock, recording audio, a real preference file in a temp
/// folder. Step time, tap nodes or cells, read texts, prefs and sounds.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float FrameTime = 1f / 60f;
    private readonly TempDir? _ownDir;
    private readonly TestLog.Watch _log;
    private bool _disposed;

    public GameHarness(int seed = 7, Action<IPreferenceStore>? seedPrefs = null, string? dataDir = null, DateTime? now = null, ScriptedHost? host = null,
        Func<IPreferenceStore, IPreferenceStore>? wrapPrefs = null)
    {
        _log = TestLog.Open();
        Host = (host ?? new ScriptedHost()).Install();
        if (dataDir == null)
        {
            _ownDir = new TempDir();
            dataDir = _ownDir.Path;
        }
        DataDir = dataDir;
        IPreferenceStore store = SqlitePreferenceStore.Open(Path.Combine(dataDir, "prefs.db"));
        Prefs = wrapPrefs?.Invoke(store) ?? store;
        if (seedPrefs != null)
        {
            seedPrefs(Prefs);
            Prefs.Commit();
        }
        Audio = new RecordingAudio();
        Dates = new ManualDateTimeSource(now ?? new DateTime(2026, 12, 22, 10, 0, 0));
        World = GameHost.Boot(new GamePlatform(Prefs, Audio, new GameRandom(seed), Dates, new ResourceStore(ResourceStore.LocateAssets())) { DataDir = dataDir });
    }

    public string DataDir { get; }
    public ScriptedHost Host { get; }
    public IPreferenceStore Prefs { get; }
    public RecordingAudio Audio { get; }
    public ManualDateTimeSource Dates { get; }
    public SceneWorld World { get; }

    public StarGameMainView Game => StarGameMainView.Instance ?? throw new InvalidOperationException("The game screen is not up.");

    /// <summary>Runs one frame.</summary>
    public void Frame(float dt = FrameTime) => World.Tick(dt, dt);

    /// <summary>Runs frames until this much time has passed.</summary>
    public void Step(double seconds, float dt = FrameTime)
    {
        var frames = (int)Math.Round(seconds / dt);
        for (var i = 0; i < frames; i++)
        {
            Frame(dt);
        }
    }

    /// <summary>
    /// Runs fixed-step frames until <paramref name="condition"/> holds or <paramref name="limitSeconds"/> of game
    /// time have passed; answers the game time run. The condition is read before each frame.
    /// </summary>
    public double StepUntil(Func<bool> condition, double limitSeconds, float dt = FrameTime)
    {
        var frames = 0;
        while (!condition() && frames * (double)dt < limitSeconds)
        {
            Frame(dt);
            frames++;
        }
        return frames * (double)dt;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or this much real time has passed (web answers come from other threads).</summary>
    public bool FramesUntil(Func<bool> done, double realSeconds = 5)
    {
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!done())
        {
            if (DateTime.UtcNow >= until)
            {
                return false;
            }
            Frame();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Taps the centre of a node through the pointer router, as a player would.</summary>
    public void Tap(Node node)
    {
        var (min, max) = node.LocalRect;
        var centre = Vector2.Transform((min + max) / 2, node.CanvasMatrix);
        World.Pointer.Tap(centre);
    }

    public void TapCell(int column, int row)
    {
        var star = Game.starsArr[row, column] ?? throw new InvalidOperationException($"Cell {column},{row} is empty.");
        Tap(star.Node);
    }

    /// <summary>Delivers a host message as the host would, then runs a frame so it is handled.</summary>
    public void HostSends(string objectName, string method, string argument)
    {
        Xingchen.Game.Host.HostMessages.Send(objectName, method, argument);
        Frame();
    }

    public string? ToastText => Xingchen.Game.Host.AndroidCallBack.Instance?.tipWindow is { ActiveSelf: true } ? Xingchen.Game.Host.AndroidCallBack.Instance.tipText?.Content : null;

    /// <summary>What the game logged during this test.</summary>
    public TestLog.Watch Log => _log;

    /// <summary>Declares that the test provokes an error line containing this text; any other error fails it.</summary>
    public void ExpectLoggedError(string fragment) => _log.Expect(fragment);

    /// <summary>
    /// The process dies between frames: what the frames committed is on disk, nothing after. Call it right
    /// after a <see cref="Frame"/>; the harness is disposed and nothing its teardown writes survives.
    /// </summary>
    public void Kill()
    {
        if (Prefs.PendingCount > 0)
        {
            throw new InvalidOperationException("Changes made since the last frame would be lost: run a Frame() first.");
        }
        EndWithoutTeardown();
    }

    /// <summary>The desktop's own quit: the quit hooks run and the store commits, with no teardown after it.</summary>
    public void Quit()
    {
        World.ApplicationQuit();
        EndWithoutTeardown();
    }

    private void EndWithoutTeardown()
    {
        if (_ownDir != null)
        {
            throw new InvalidOperationException("A restart needs a data folder of the test's own.");
        }
        Prefs.Flush();
        var file = Path.Combine(DataDir, "prefs.db");
        var saved = new Dictionary<string, byte[]>();
        foreach (var f in new[] { file, file + "-wal" })
        {
            if (File.Exists(f))
            {
                saved[f] = File.ReadAllBytes(f);
            }
        }
        Dispose();
        foreach (var f in new[] { file, file + "-wal", file + "-shm" })
        {
            File.Delete(f);
        }
        foreach (var (f, bytes) in saved)
        {
            File.WriteAllBytes(f, bytes);
        }
    }

    /// <summary>Tears the world down, closes the store and fails the test on an unexpected logged error.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        GameHost.Shutdown(World);
        Prefs.Dispose();
        _ownDir?.Dispose();
        _log.Close();
    }
}
