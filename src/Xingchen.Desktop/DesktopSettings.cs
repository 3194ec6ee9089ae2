using System.Globalization;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Xingchen.Desktop;

/// <summary>
/// The desktop program's settings, from appsettings.json, then XINGCHEN_* environment variables, then the
/// command line (later sources win). A bad value is logged and replaced by its default.
/// </summary>
internal sealed record DesktopSettings
{
    /// <summary>
    /// The provider strips this prefix and reads a double underscore as the colon between sections,
    /// so XINGCHEN_Window__Width=800 sets Window:Width.
    /// </summary>
    public const string EnvironmentPrefix = "XINGCHEN_";

    /// <summary>Dashed command-line flags and the keys they set.</summary>
    public static readonly IReadOnlyDictionary<string, string> SwitchMappings = new Dictionary<string, string>
    {
        ["--data-dir"] = "DataDir",
        ["--seed"] = "Seed",
        ["--capture"] = "Capture:File",
        ["--capture-after"] = "Capture:AfterSeconds",
        ["--width"] = "Window:Width",
        ["--height"] = "Window:Height",
        ["--art-sheet"] = "ArtSheet",
        ["--script"] = "Script",
        ["--log-level"] = "Logging:Level",
        ["--cache-dir"] = "Cache:Dir",
        ["--frame-log"] = "FrameLog",
    };

    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public bool VSync { get; init; } = true;
    public int TargetFps { get; init; } = 60;

    /// <summary>Folder of the preference file.</summary>
    public string DataDir { get; init; } = DefaultDataDir;

    /// <summary>
    /// Null when no seed is set or the text is not a whole number; zero and negative values are
    /// real seeds.
    /// </summary>
    public int? Seed { get; init; }
    public string? CaptureFile { get; init; }
    public double CaptureAfterSeconds { get; init; } = 2;

    /// <summary>When set, draws every sprite on a labelled grid into this PNG and exits (a tool for checking art).</summary>
    public string? ArtSheetFile { get; init; }

    /// <summary>A play-through script file of waits, taps, keys and captures (see GameScript).</summary>
    public string? Script { get; init; }

    public LogLevel LogLevel { get; init; } = LogLevel.Information;

    /// <summary>When set, each frame's logic time and bytes are written to this file at the end (for the bench).</summary>
    public string? FrameLogFile { get; init; }

    /// <summary>Exits after the first frame is presented, printing how long start-up took and its peak memory (for the bench).</summary>
    public bool ExitAfterFirstFrame { get; init; }

    /// <summary>
    /// From does not read this flag, so ExitAfterFirstFrame stays false in its result unless the
    /// caller sets it.
    /// </summary>
    public const string ExitAfterFirstFrameFlag = "--exit-after-first-frame";

    /// <summary>Turns on the developer controls and debug keys (the same as <c>Host:DebugKeys</c> true).</summary>
    public const string DebugFlag = "--debug";

    public string PrefsPath => Path.Combine(DataDir, "prefs.db");

    /// <summary>Folder of files the game can make again (baked sprites); "cache" in the data folder unless set.</summary>
    public string? CacheDirSetting { get; init; }

    /// <summary>
    /// Computed on each read, so a copy of the record with another DataDir moves the cache too,
    /// unless CacheDirSetting is set.
    /// </summary>
    public string CacheDir => CacheDirSetting ?? Path.Combine(DataDir, "cache");

    /// <summary>
    /// DoNotVerify returns the path even when the folder does not exist yet; without it the call
    /// would give an empty string there, and the result would become a path relative to the working
    /// directory.
    /// </summary>
    public static string DefaultDataDir =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Xingchen");

    /// <summary>Builds the configuration; a source that cannot be read is left out and described in <paramref name="problems"/>.</summary>
    public static IConfigurationRoot BuildConfiguration(string[] args, string baseDirectory, List<string> problems)
    {
        // A bare switch: the command-line reader would take the next argument as its value.
        args = Array.ConvertAll(args, a => a == DebugFlag ? "--Host:DebugKeys=true" : a);
        var json = Path.Combine(baseDirectory, "appsettings.json");
        IConfigurationBuilder Base(bool withJson)
        {
            var b = new ConfigurationBuilder();
            if (withJson)
            {
                b.AddJsonFile(json, optional: true, reloadOnChange: false);
            }
            return b.AddEnvironmentVariables(EnvironmentPrefix);
        }
        var withJson = true;
        try
        {
            Base(true).Build();
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or IOException)
        {
            problems.Add($"Settings file {json} is unreadable ({ex.Message}); using the defaults instead");
            withJson = false;
        }
        try
        {
            return Base(withJson).AddCommandLine(args, new Dictionary<string, string>(SwitchMappings)).Build();
        }
        catch (FormatException ex)
        {
            problems.Add($"Command line not understood ({ex.Message}); it is ignored. Flags: {string.Join(", ", SwitchMappings.Keys)}");
            return Base(withJson).Build();
        }
    }

    public static LogLevel ReadLogLevel(IConfiguration config, List<string> problems)
    {
        var text = config["Logging:Level"];
        if (string.IsNullOrWhiteSpace(text))
        {
            return LogLevel.Information;
        }
        // TryParse also accepts numbers, so "42" would parse to a level that does not exist;
        // IsDefined rejects it, while "2" passes as Information.
        if (Enum.TryParse<LogLevel>(text, ignoreCase: true, out var level) && Enum.IsDefined(level))
        {
            return level;
        }
        problems.Add($"Logging:Level '{text}' is not a log level; using Information");
        return LogLevel.Information;
    }

    public static DesktopSettings From(IConfiguration config, ILogger log)
    {
        var d = new DesktopSettings();
        var dataDir = config["DataDir"];
        var capture = config["Capture:File"];
        var sheet = config["ArtSheet"];
        var script = config["Script"];
        var frameLog = config["FrameLog"];
        return d with
        {
            WindowWidth = Int(config, "Window:Width", d.WindowWidth, 200, 8192, log),
            WindowHeight = Int(config, "Window:Height", d.WindowHeight, 200, 8192, log),
            VSync = Bool(config, "Window:VSync", d.VSync, log),
            TargetFps = Int(config, "Window:TargetFps", d.TargetFps, 0, 1000, log),
            DataDir = DataFolder(dataDir, log),
            CacheDirSetting = string.IsNullOrWhiteSpace(config["Cache:Dir"]) ? null : DataFolder(config["Cache:Dir"], log),
            Seed = OptionalInt(config, "Seed", log),
            CaptureFile = string.IsNullOrWhiteSpace(capture) ? null : capture,
            CaptureAfterSeconds = Seconds(config, "Capture:AfterSeconds", d.CaptureAfterSeconds, log),
            ArtSheetFile = string.IsNullOrWhiteSpace(sheet) ? null : sheet,
            Script = string.IsNullOrWhiteSpace(script) ? null : script,
            FrameLogFile = string.IsNullOrWhiteSpace(frameLog) ? null : frameLog,
            LogLevel = ReadLogLevel(config, new List<string>()),
        };
    }

    /// <summary>
    /// A relative path is resolved against the current directory at this moment, so later directory
    /// changes do not move the folder. It is neither created nor checked for existence.
    /// </summary>
    private static string DataFolder(string? text, ILogger log)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return DefaultDataDir;
        }
        try
        {
            return Path.GetFullPath(text);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            log.LogWarning("Setting DataDir='{Value}' is not a usable path ({Reason}); using {Fallback}", text, ex.Message, DefaultDataDir);
            return DefaultDataDir;
        }
    }

    /// <summary>
    /// Both bounds are inclusive, and a value outside them is replaced, not clamped: a Window:Width
    /// of 100 gives 540, not 200. Numbers too large for an int fail to parse and end the same way.
    /// </summary>
    private static int Int(IConfiguration config, string key, int fallback, int min, int max, ILogger log)
    {
        var text = config[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max)
        {
            return v;
        }
        log.LogWarning("Setting {Key}='{Value}' is not a whole number from {Min} to {Max}; using {Fallback}", key, text, min, max, fallback);
        return fallback;
    }

    private static int? OptionalInt(IConfiguration config, string key, ILogger log)
    {
        var text = config[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            return v;
        }
        log.LogWarning("Setting {Key}='{Value}' is not a whole number; using a random seed", key, text);
        return null;
    }

    private static bool Bool(IConfiguration config, string key, bool fallback, ILogger log)
    {
        var text = config[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }
        // Accepts only "true" and "false", in any letter case; "1" or "yes" gives the fallback.
        if (bool.TryParse(text, out var v))
        {
            return v;
        }
        log.LogWarning("Setting {Key}='{Value}' is not true or false; using {Fallback}", key, text, fallback);
        return fallback;
    }

    private static double Seconds(IConfiguration config, string key, double fallback, ILogger log)
    {
        var text = config[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }
        // The invariant culture makes "2.5" mean the same on every machine. Zero is allowed and
        // 86400 is not; NaN fails both comparisons and infinity the upper one, so the result is
        // always finite.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && v < 86400)
        {
            return v;
        }
        log.LogWarning("Setting {Key}='{Value}' is not a number of seconds; using {Fallback}", key, text, fallback);
        return fallback;
    }
}
