/*
 * Checks desktop logic that can run without opening a window: fitting the canvas, reading flags
 * and settings, deciding what dims the side bars, and passing window state to the scene. The
 * settings tests build a configuration from arguments and a folder, then read it back through
 * `DesktopSettings.From` or `HostWiring.DebugKeysOn`. One of them uses a temporary folder, the
 * other the appsettings.json found in the source tree, so the latter also guards the shipped
 * values.
 */
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Xingchen.Desktop;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Desktop;

/// <summary>The desktop's window-independent parts: where a click lands on the canvas, and settings.</summary>
public class DesktopPartsTests : LogWatchedTests
{
    /// <summary>
    /// The scale is the smaller of w/1080 and h/1920. For 1280 x 1024 that is 1024/1920 = 0.5333,
    /// which makes the canvas 576 wide; half of the 704 left over is the 352 offset.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0)] // the default window: an exact half, no bars
    [InlineData(1280, 1024, 0.5333f, 352, 0)] // wide: bars left and right
    [InlineData(900, 2400, 0.8333f, 0, 400)] // tall: bars above and below
    public void The_canvas_is_centred_with_its_aspect_kept(float w, float h, float scale, float offX, float offY)
    {
        var box = Letterbox.Fit(w, h, 1080, 1920);
        Assert.Equal(scale, box.Scale, 3);
        Assert.Equal(offX, box.OffsetX, 0);
        Assert.Equal(offY, box.OffsetY, 0);
        // Window corners of the canvas map to its corners in canvas units (origin centre, y up).
        Assert.Equal(new Vector2(-540, 960), box.WindowToCanvas(new Vector2(box.OffsetX, box.OffsetY)));
        // Window y grows downward and canvas y upward, so the bottom right corner of the box lands
        // at y = -960.
        var far = box.WindowToCanvas(new Vector2(box.OffsetX + box.Width, box.OffsetY + box.Height));
        Assert.Equal(540f, far.X, 2);
        Assert.Equal(-960f, far.Y, 2);
        var centre = box.WindowToCanvas(new Vector2(w / 2, h / 2));
        Assert.Equal(0f, centre.X, 2);
        Assert.Equal(0f, centre.Y, 2);
    }

    [Fact]
    public void Flags_map_to_settings_and_bad_values_fall_back()
    {
        var problems = new List<string>();
        using var dir = new Harness.TempDir();
        // The temporary folder is passed as the settings folder too, so the 540 expected below
        // does not come from the shipped appsettings.json.
        var config = DesktopSettings.BuildConfiguration(
            new[] { "--data-dir", dir.Path, "--seed", "42", "--capture", "x.png", "--capture-after", "3.5", "--width", "nonsense", "--script", "s.txt" },
            dir.Path,
            problems);
        var s = DesktopSettings.From(config, NullLogger.Instance);
        Assert.Equal(Path.GetFullPath(dir.Path), s.DataDir);
        Assert.Equal(Path.Combine(Path.GetFullPath(dir.Path), "prefs.db"), s.PrefsPath);
        Assert.Equal(42, s.Seed);
        Assert.Equal("x.png", s.CaptureFile);
        Assert.Equal(3.5, s.CaptureAfterSeconds);
        Assert.Equal(540, s.WindowWidth); // "nonsense" is refused
        Assert.Equal("s.txt", s.Script);
    }

    [Theory]
    [InlineData(new string[0], false)] // the shipped settings: a player's game has no developer controls
    [InlineData(new[] { "--debug" }, true)]
    [InlineData(new[] { "--debug", "--seed", "3" }, true)] // a bare switch: it does not swallow the next flag
    [InlineData(new[] { "--Host:DebugKeys", "true" }, true)]
    [InlineData(new[] { "--Host:DebugKeys", "yes please" }, false)]
    public void Debug_keys_are_off_unless_the_flag_or_the_setting_turns_them_on(string[] args, bool on)
    {
        var problems = new List<string>();
        // Reading the real settings folder makes the first row fail if debug keys are ever
        // switched on in the shipped file.
        var shipped = Path.GetDirectoryName(ShippedSettings())!;
        var config = DesktopSettings.BuildConfiguration(args, shipped, problems);
        // Holds for "yes please" as well: a value that is no boolean counts as off and is not
        // reported as a problem here.
        Assert.Empty(problems);
        Assert.Equal(on, HostWiring.DebugKeysOn(config));
        // Had `--debug` taken the next argument as its value, the seed would not arrive as 3.
        if (args.Contains("--seed"))
        {
            Assert.Equal(3, DesktopSettings.From(config, NullLogger.Instance).Seed);
        }
    }

    [Theory]
    [InlineData(1728f, 3072f, 0.55f, true)] // a panel's mask, larger than the canvas
    [InlineData(1080f, 1920f, 0.55f, true)]
    [InlineData(1080f, 1000f, 0.55f, false)] // a band, not the whole canvas
    [InlineData(1728f, 3072f, 1f, false)] // opaque: a background, not a shade
    [InlineData(1728f, 3072f, 0f, false)]
    public void Only_a_translucent_cover_of_the_whole_canvas_dims_the_window_beside_it(float w, float h, float alpha, bool dims)
    {
        // Canvas units (origin at the centre, y up) to the canvas target's pixels.
        var toTarget = new System.Numerics.Matrix3x2(1, 0, 0, -1, 540, 960);
        // For 1728 x 3072 the corners are ±864 and ±1536, which the matrix turns into -324..1404
        // by -576..2496, enough to cover the 1080 x 1920 target.
        var half = new Vector2(w, h) / 2;
        Assert.Equal(dims, Xingchen.Desktop.Rendering.CanvasRenderer.IsDimming(-half, half, toTarget, alpha, new Vector2(1080, 1920)));
        // The rotation is applied before the mapping, so the shade turns about the canvas centre.
        // A turned shade must not count for any row, even one large enough when upright.
        var turned = System.Numerics.Matrix3x2.CreateRotation(0.3f) * toTarget;
        Assert.False(Xingchen.Desktop.Rendering.CanvasRenderer.IsDimming(-half, half, turned, alpha, new Vector2(1080, 1920)));
    }

    /// <summary>
    /// Climbs from the test binaries towards the root until the source tree's settings file turns
    /// up, so the tests have to run from inside the repository; elsewhere the loop runs out of
    /// parents and this throws.
    /// </summary>
    private static string ShippedSettings()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "src", "Xingchen.Desktop", "appsettings.json");
            if (File.Exists(file))
            {
                return file;
            }
        }
        throw new FileNotFoundException("src/Xingchen.Desktop/appsettings.json");
    }

    /// <summary>
    /// Writes the callbacks down as text in the order they arrive, so a missing, repeated or
    /// swapped one shows in a single list comparison.
    /// </summary>
    private sealed class AppEvents : Xingchen.Engine.Scene.Component, Xingchen.Engine.Scene.IApplicationListener
    {
        public readonly List<string> Seen = new();

        public void OnApplicationPause(bool paused) => Seen.Add("pause " + paused);

        public void OnApplicationFocus(bool focused) => Seen.Add("focus " + focused);

        public void OnApplicationQuit() => Seen.Add("quit");
    }

    [Fact]
    public void The_window_state_reaches_the_scene_only_when_it_changes()
    {
        var world = new Xingchen.Engine.Scene.SceneWorld(new Xingchen.Engine.Timing.FrameClock());
        var events = new AppEvents();
        world.AddApplicationListener(events);
        // The state given here is what the first `Update` is compared with; that call brings the
        // same values and must therefore stay silent.
        var watch = new WindowStateWatch(focused: true, minimised: false);
        watch.Update(world, true, false);
        watch.Update(world, false, false);
        watch.Update(world, false, true);
        watch.Update(world, false, true);
        // Focus and minimised both change in this call, and the expected list fixes the order:
        // focus first, then pause.
        watch.Update(world, true, false);
        Assert.Equal(new[] { "focus False", "pause True", "focus True", "pause False" }, events.Seen);
    }
}
