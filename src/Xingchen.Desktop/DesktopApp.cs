using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Xingchen.Desktop.Art;
using Xingchen.Desktop.Fonts;
using Xingchen.Desktop.Rendering;
using Xingchen.Engine;
using Xingchen.Engine.Audio;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Resources;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Timing;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Ui;

namespace Xingchen.Desktop;

/// <summary>
/// The window and its loop: each frame input, one scene tick, the canvas drawn into a render texture and
/// that texture letterboxed into the window.
/// </summary>
internal sealed class DesktopApp
{
    private const float MaxFrameSeconds = 0.1f;
    private const int CanvasWidth = (int)SceneWorld.CanvasWidth;
    private const int CanvasHeight = (int)SceneWorld.CanvasHeight;

    private static readonly ILogger Log = GameLog.For("Desktop");
    private readonly DesktopSettings _settings;
    private bool _canvasMipmapped;

    private readonly Microsoft.Extensions.Configuration.IConfiguration _config;
    private readonly StartupReport _startup;

    public DesktopApp(DesktopSettings settings, Microsoft.Extensions.Configuration.IConfiguration config, StartupReport startup)
    {
        _settings = settings;
        _config = config;
        _startup = startup;
    }

    public int Run()
    {
        var assets = ResourceStore.LocateAssets();
        // Work that needs no GL context runs while the window opens: the font's glyphs are rasterised and
        // packed, the preference file opened and the local web services started.
        var packedFont = Task.Run(() => PackFont(assets));
        var services = _settings.ArtSheetFile == null ? Task.Run(StartServices) : null;
        if (services != null)
        {
            // And the JSON metadata of the records the first frames read: start-up documents, host answers.
            WarmUpJson();
        }
        FontAtlas? font = null;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
            if (_settings.VSync)
            {
                flags |= ConfigFlags.VSyncHint;
            }
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(_settings.WindowWidth, _settings.WindowHeight, "星辰");
            if (!Raylib.IsWindowReady())
            {
                Log.LogCritical("Could not open a window (is there a display?)");
                return 2;
            }
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(180, 320);
            Raylib.SetTargetFPS(_settings.TargetFps);
            Xingchen.Engine.Platform.SystemClipboard.Writer = Raylib.SetClipboardText;
            _startup.Step("window");

            font = packedFont.GetAwaiter().GetResult();
            font.Upload();
            // The glyph bitmaps, freed by the upload, sat in the packing worker's arena.
            NativeHeap.Trim();
            _startup.Step("font");
            return RunWindow(font, assets, ref services);
        }
        finally
        {
            if (font == null)
            {
                // The window never opened: the atlas was not handed over, its image is freed here.
                try
                {
                    packedFont.GetAwaiter().GetResult().Dispose();
                }
                catch (Exception ex)
                {
                    Log.LogDebug("The unused font atlas could not be freed ({Reason})", ex.Message);
                }
            }
            StopUnused(services);
        }
    }

    private int RunWindow(FontAtlas font, string assets, ref Task<GameServices>? services)
    {
        var art = new SpriteArt(new SpriteCache(_settings.CacheDir, SpriteCache.VersionOf(typeof(SpriteArt)) + SpriteCache.VersionOf(typeof(Rgba))[..8]));
        var canvas = ColourTarget.Load(CanvasWidth, CanvasHeight);
        try
        {
            TextMetrics.Current = new RaylibTextMetrics(font);
            var painter = new Painter();
            _startup.Step("art");
            using var renderer = new CanvasRenderer(painter, art, font);
            Raylib.SetTextureFilter(canvas.Texture, TextureFilter.Bilinear);
            if (services == null)
            {
                art.BakeAll(painter);
                return RunArtSheet(renderer, art, canvas);
            }
            var started = services;
            services = null;
            return RunGame(renderer, canvas, assets, started);
        }
        finally
        {
            // GPU resources go before the window, which owns the GL context.
            TextMetrics.Current = new EstimatedTextMetrics();
            Raylib.UnloadRenderTexture(canvas);
            art.Dispose();
            font.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>The preference store and the host wiring, made off the main thread while the window opens.</summary>
    private sealed record GameServices(IPreferenceStore Prefs, HostWiring Host);

    private GameServices StartServices()
    {
        IPreferenceStore prefs = SqlitePreferenceStore.Open(_settings.PrefsPath);
        try
        {
            return new GameServices(prefs, HostWiring.Start(_config, _settings.DataDir, Log));
        }
        catch
        {
            prefs.Dispose();
            throw;
        }
    }

    /// <summary>Closes services started for a game that did not run (no window, or an error before it).</summary>
    private static void StopUnused(Task<GameServices>? services)
    {
        if (services == null)
        {
            return;
        }
        try
        {
            var (prefs, host) = services.GetAwaiter().GetResult();
            host.Dispose();
            prefs.Dispose();
        }
        catch (Exception ex)
        {
            Log.LogWarning("Stopping the unused services failed ({Reason})", ex.Message);
        }
    }

    /// <summary>Reads the fonts and packs the glyphs worth having before the first frame. No GL context needed.</summary>
    private static FontAtlas PackFont(string assets)
    {
        var log = GameLog.For("Font");
        // Read beside the packing; what the shipped fonts lack is looked up in them while playing.
        var fallbacks = FallbackFonts.FromSystem();
        var cjk = FontFile.TryLoad(Path.Combine(assets, "fonts", "DroidSansFallbackFull.ttf"), log);
        var latin = FontFile.TryLoad(Path.Combine(assets, "fonts", "Roboto-Medium.ttf"), log);
        var atlas = new FontAtlas(cjk, latin, fallbacks) { OneChannel = AlphaSwizzle.Available };
        GlyphSeed.AddBasics(atlas);
        var literals = GlyphSeed.AddLiterals(atlas, typeof(GameHost).Assembly);
        atlas.Pack();
        log.LogInformation("Font atlas ready: {Glyphs} glyphs ({Literals} game texts seeded)", atlas.GlyphCount, literals);
        return atlas;
    }

    private int RunGame(CanvasRenderer renderer, RenderTexture2D canvas, string assets, Task<GameServices> services)
    {
        var audio = RaylibAudio.Create(assets);
        var sounds = new SoundCheck(deviceOpen: audio is RaylibAudio);
        audio.Monitor = sounds;
        // Loaded before the game boots, so a script that listens hears the first sounds too.
        var script = LoadScript(_settings.Script);
        if (script != null)
        {
            script.Sounds = sounds;
            if (script.ChecksSounds)
            {
                sounds.StartLevel = LogLevel.Information;
            }
        }
        _startup.Step("audio");
        var (prefs, host) = services.GetAwaiter().GetResult();
        using var hostLifetime = host;
        script?.ApplyPreferences(prefs);
        _startup.Step("services");
        try
        {
            var random = new GameRandom(_settings.Seed);
            var world = GameHost.Boot(new GamePlatform(prefs, audio, random, new SystemDateTimeSource(), new ResourceStore(assets))
            {
                DataDir = _settings.DataDir,
                OnSceneCreated = host.OnSceneCreated,
            });
            Log.LogInformation("Started: data in {Dir}, seed {Seed}", _settings.DataDir, _settings.Seed?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "random");
            _startup.Step("boot");
            var frames = _settings.FrameLogFile is { } logFile ? new FrameLog(logFile) : null;
            try
            {
                return Loop(world, renderer, canvas, audio, script, sounds, () => host.ServeWeb(Log), frames);
            }
            finally
            {
                frames?.Write(Log);
                // Closing the window, a host's quit or a script's end: wall-clock records go in before the last commit.
                world.ApplicationQuit();
            }
        }
        finally
        {
            prefs.Commit();
            prefs.Dispose();
            (audio as IDisposable)?.Dispose();
        }
    }

    private int Loop(SceneWorld world, CanvasRenderer renderer, RenderTexture2D canvas, IAudio audio, GameScript? script, SoundCheck sounds, Action afterFirstFrame, FrameLog? frames)
    {
        var input = new InputMapper();
        var scriptQuit = false;
        var capture = _settings.CaptureFile;
        var window = new WindowStateWatch(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        var first = true;
        while (!Raylib.WindowShouldClose() && !Services.QuitRequested)
        {
            frames?.Start();
            window.Update(world, Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
            ScreenSize.Report(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), CanvasWidth, CanvasHeight);
            world.DockShift = SideDock.ShiftFor(Raylib.GetScreenWidth() / box.Scale);
            FrameProbe.Enter("input");
            if (input.Poll(world, box))
            {
                Raylib.ToggleBorderlessWindowed();
            }
            FrameProbe.Leave();
            frames?.Stop();
            var scriptShot = script?.Advance(world, out scriptQuit);
            frames?.Start();
            var dt = MathF.Min(Raylib.GetFrameTime(), MaxFrameSeconds);
            FrameProbe.Enter("tick");
            world.Tick(dt, dt);
            FrameProbe.Leave();
            if (first)
            {
                _startup.Step("tick");
            }
            FrameProbe.Enter("sounds");
            sounds.EndFrame(audio);
            FrameProbe.Leave();
            FrameProbe.Enter("prepare");
            renderer.Prepare(world);
            FrameProbe.Leave();
            frames?.Stop();
            Render(world, renderer, canvas);
            if (first)
            {
                _startup.Step("draw");
            }
            if (scriptShot != null && !CaptureWriter.Save(canvas, scriptShot, Log))
            {
                return 3;
            }
            if (scriptQuit)
            {
                return script!.Failed ? 4 : 0;
            }
            if (capture != null && world.Clock.Time >= _settings.CaptureAfterSeconds)
            {
                return CaptureWriter.Save(canvas, capture, Log) ? 0 : 3;
            }
            Present(canvas, box, renderer, (float)world.Clock.Time, world);
            frames?.Start();
            FrameProbe.Enter("audio");
            audio.Update();
            FrameProbe.Leave();
            frames?.Stop();
            frames?.EndFrame();
            if (first)
            {
                _startup.Step("present");
                first = false;
                if (_settings.ExitAfterFirstFrame)
                {
                    Console.Out.WriteLine(_startup.Line());
                    Console.Out.Flush();
                    return 0;
                }
                afterFirstFrame();
                WarmUpFirstMoves();
            }
        }
        return 0;
    }

    private static void WarmUpJson() => Task.Run(() =>
    {
        try
        {
            Log.LogDebug("JSON metadata of {Types} record types built", JsonWarmUp.Run());
        }
        catch (Exception ex)
        {
            Log.LogDebug("The JSON warm-up stopped ({Reason}); records build their metadata as first read", ex.Message);
        }
    });

    /// <summary>
    /// Once the first frame is out, a worker compiles the framework code the first tap, bomb and level end
    /// would otherwise compile in their frames; it is done in a fraction of a second, long before a
    /// player's first move.
    /// </summary>
    private static void WarmUpFirstMoves() => Task.Run(() =>
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            var methods = CodeWarmUp.Run();
            Log.LogDebug("Compiled {Methods} methods ahead of the first moves in {Ms:F0} ms", methods, clock.Elapsed.TotalMilliseconds);
        }
        catch (Exception ex)
        {
            Log.LogDebug("The warm-up of the first moves stopped ({Reason}); they compile as they run", ex.Message);
        }
    });

    /// <summary>The play-through script named by --script; a missing file is logged and nothing is played.</summary>
    private static GameScript? LoadScript(string? path)
    {
        if (path == null)
        {
            return null;
        }
        try
        {
            var script = GameScript.Parse(File.ReadAllText(path));
            Log.LogInformation("Playing {Steps} scripted steps from {Path}", script.Steps.Count, path);
            return script;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.LogWarning("Script {Path} could not be read ({Reason}); playing without it", path, ex.Message);
            return null;
        }
    }

    private static void DrawCanvas(SceneWorld world, CanvasRenderer renderer, RenderTexture2D canvas)
    {
        renderer.Prepare(world);
        Render(world, renderer, canvas);
    }

    private static void Render(SceneWorld world, CanvasRenderer renderer, RenderTexture2D canvas)
    {
        Raylib.BeginTextureMode(canvas);
        renderer.Render(world, CanvasWidth, CanvasHeight);
        Raylib.EndTextureMode();
    }

    private void Present(RenderTexture2D canvas, in Letterbox box, CanvasRenderer? renderer = null, float time = 0f, SceneWorld? world = null)
    {
        // Shrunk into a small window, plain bilinear sampling skips texels and thin lines shimmer; mipmaps
        // of the canvas average them instead. At exactly half size on whole pixels (the default window)
        // each bilinear sample falls on the corner of a 2×2 block and is already that block's average,
        // the first mip level's texel: the same picture without making the mipmaps every frame.
        var halved = box.Scale == 0.5f && box.OffsetX == MathF.Floor(box.OffsetX) && box.OffsetY == MathF.Floor(box.OffsetY);
        var minified = box.Scale < 0.99f && !halved;
        var texture = canvas.Texture;
        if (minified)
        {
            Raylib.GenTextureMipmaps(ref texture);
        }
        if (minified != _canvasMipmapped)
        {
            _canvasMipmapped = minified;
            Raylib.SetTextureFilter(texture, minified ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        if (renderer != null && (box.OffsetX >= 1f || box.OffsetY >= 1f))
        {
            renderer.DrawBackdrop(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), box.Scale, time);
            renderer.DrawWindowDimming(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        // Negative source height: render textures are stored bottom row first.
        var source = new Rectangle(0, 0, CanvasWidth, -CanvasHeight);
        var dest = new Rectangle(box.OffsetX, box.OffsetY, box.Width, box.Height);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, Color.White);
        if (world != null)
        {
            renderer?.RenderDocked(world, box.Scale, box.OffsetX, box.OffsetY);
        }
        Raylib.EndDrawing();
    }

    private int RunArtSheet(CanvasRenderer renderer, SpriteArt art, RenderTexture2D canvas)
    {
        var world = ArtSheet.Build(art);
        // A few frames so the particle demo is mid-burst and the held button shows pressed.
        for (var i = 0; i < 3; i++)
        {
            world.Tick(0.06f, 0.06f);
        }
        DrawCanvas(world, renderer, canvas);
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), CanvasWidth, CanvasHeight);
        Present(canvas, box);
        return CaptureWriter.Save(canvas, _settings.ArtSheetFile!, Log) ? 0 : 3;
    }
}
