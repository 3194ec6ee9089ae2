using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Resources;
using Xingchen.Game.Host;

namespace Xingchen.HostSim;

/// <summary>
/// Settings of the substitute host and its web services. One instance is shared by both; the time
/// offset may change while they run (the developer console moves it), everything else is fixed at start.
/// </summary>
public sealed partial class HostSimOptions
{
    private static readonly ILogger Log = GameLog.For("HostSim");

    private long _offsetTicks;

    /// <summary>Folder that holds the host's account file (host.db). Empty: the system's temp folder.</summary>
    public string DataDir { get; init; } = "";

    /// <summary>Bridge class name the host registers under; must equal the game's setting.</summary>
    public string BridgeClassName { get; init; } = HostBridgeRegistry.DefaultClassName;

    /// <summary>Seconds a rewarded video runs before closing it pays.</summary>
    public float VideoSeconds { get; init; } = 5f;

    /// <summary>Completed videos a day after which "isBeyondMaxCurDay" answers true.</summary>
    public int DailyVideoLimit { get; init; } = 30;

    /// <summary>Probability, 0 to 1, that a video request finds an advertisement (otherwise "error").</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Probability, 0 to 1, that a watched video's reward is queued ("false") instead of paid.</summary>
    public double QueuedRate { get; init; }

    /// <summary>
    /// Login answer override: empty for the normal answer (first login text once, then "SecondaryLogin"),
    /// "exit" to log the user out, any other text to send that text verbatim.
    /// </summary>
    public string LoginOverride { get; init; } = "";

    /// <summary>Seconds after start at which the login answer is sent.</summary>
    public float LoginDelaySeconds { get; init; } = 1f;

    /// <summary>Whether the host tells the sign-in panels that its splash screen closed at each start.</summary>
    public bool SplashMessages { get; init; } = true;

    /// <summary>The host's answer to "isFakeRewardOpen".</summary>
    public bool FakeRewardOpen { get; init; } = true;

    /// <summary>Package ids in the three configuration document paths ("config/&lt;id&gt;/...").</summary>
    public string QQGroupPackage { get; init; } = "com.xingchen.star";

    public string LadderPackage { get; init; } = "com.xingchen.ladder";

    public string DebugPackage { get; init; } = "com.xingchen.debug";

    /// <summary>Loopback port of the web services; 0 picks a free one.</summary>
    public int WebPort { get; init; }

    /// <summary>The web services' port unless a setting says otherwise: fixed, so stored addresses stay valid.</summary>
    public const int DefaultWebPort = 47318;

    /// <summary>Where the port last taken instead of <see cref="WebPort"/> is kept; empty without a data folder.</summary>
    public string WebPortPath => DataDir == "" ? "" : Path.Combine(DataDir, "webport.txt");

    /// <summary>Folder with the served documents (config/, pages/). Empty: assets/web.</summary>
    public string WebRoot { get; init; } = "";

    /// <summary>Seed of the host's own draws (fill, rewards, names); null draws a new one each run.</summary>
    public int? Seed { get; init; }

    /// <summary>The machine's clock; tests replace it.</summary>
    public Func<DateTime> WallClock { get; init; } = () => DateTime.Now;

    /// <summary>
    /// Added to the machine's clock for the time service and for the host's own calendar (daily counts,
    /// clock-in days). Thread-safe; may be changed at any time.
    /// </summary>
    public TimeSpan TimeOffset
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));
        set => Interlocked.Exchange(ref _offsetTicks, value.Ticks);
    }

    /// <summary>The host's "now": the wall clock plus the offset.</summary>
    public DateTime Now => WallClock() + TimeOffset;

    public string AccountPath => Path.Combine(DataDir == "" ? Path.GetTempPath() : DataDir, "host.db");

    public string ResolvedWebRoot => WebRoot != "" ? WebRoot : Path.Combine(ResourceStore.LocateAssets(), "web");

    /// <summary>
    /// Reads the options from settings by key (see the README for the keys); a value that does not parse
    /// is logged and the default kept. <paramref name="setting"/> answers null for a missing key, for
    /// example <c>key =&gt; configuration["HostSim:" + key]</c>.
    /// </summary>
    public static HostSimOptions FromSettings(Func<string, string?> setting, string dataDir = "")
    {
        var d = new HostSimOptions();
        int? seed = null;
        var seedText = Text(setting, "Seed");
        if (seedText != null)
        {
            if (int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s))
            {
                seed = s;
            }
            else
            {
                Log.LogWarning("Host setting Seed is not a whole number; draws are unseeded");
            }
        }
        var o = new HostSimOptions
        {
            DataDir = Text(setting, "DataDir") ?? dataDir,
            BridgeClassName = Text(setting, "BridgeClass") ?? d.BridgeClassName,
            VideoSeconds = (float)Number(setting, "VideoSeconds", d.VideoSeconds, 0, 600),
            DailyVideoLimit = (int)Number(setting, "DailyVideoLimit", d.DailyVideoLimit, 0, 100000),
            FillRate = Number(setting, "FillRate", d.FillRate, 0, 1),
            QueuedRate = Number(setting, "QueuedRate", d.QueuedRate, 0, 1),
            LoginOverride = Text(setting, "Login") ?? "",
            LoginDelaySeconds = (float)Number(setting, "LoginDelaySeconds", d.LoginDelaySeconds, 0, 60),
            FakeRewardOpen = Flag(setting, "FakeReward", d.FakeRewardOpen),
            QQGroupPackage = Package(setting, "QQGroupPackage", d.QQGroupPackage),
            LadderPackage = Package(setting, "LadderPackage", d.LadderPackage),
            DebugPackage = Package(setting, "DebugPackage", d.DebugPackage),
            WebPort = (int)Number(setting, "WebPort", DefaultWebPort, 0, 65535),
            WebRoot = Text(setting, "WebRoot") ?? "",
            Seed = seed,
        };
        var offset = Text(setting, "TimeOffset");
        if (offset != null)
        {
            if (TimeSpan.TryParse(offset, CultureInfo.InvariantCulture, out var t))
            {
                o.TimeOffset = t;
            }
            else
            {
                Log.LogWarning("Host setting TimeOffset {Value} is not a time span like 1.00:00:00; no offset", offset);
            }
        }
        return o;
    }

    /// <summary>True for a package id that is safe inside a path: letters, digits, '.', '_' and '-'.</summary>
    public static bool IsValidPackage(string id) => PackagePattern().IsMatch(id);

    [GeneratedRegex("^[A-Za-z0-9_][A-Za-z0-9._-]{0,99}$")]
    private static partial Regex PackagePattern();

    private static string? Text(Func<string, string?> setting, string key)
    {
        var v = setting(key);
        return string.IsNullOrWhiteSpace(v) ? null : v.Trim();
    }

    private static double Number(Func<string, string?> setting, string key, double fallback, double min, double max)
    {
        var v = Text(setting, key);
        if (v == null)
        {
            return fallback;
        }
        if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && x >= min && x <= max)
        {
            return x;
        }
        Log.LogWarning("Host setting {Key}={Value} is not a number from {Min} to {Max}; using {Fallback}", key, v, min, max, fallback);
        return fallback;
    }

    private static bool Flag(Func<string, string?> setting, string key, bool fallback)
    {
        var v = Text(setting, key);
        if (v == null)
        {
            return fallback;
        }
        if (bool.TryParse(v, out var b))
        {
            return b;
        }
        Log.LogWarning("Host setting {Key}={Value} is not true or false; using {Fallback}", key, v, fallback);
        return fallback;
    }

    private static string Package(Func<string, string?> setting, string key, string fallback)
    {
        var v = Text(setting, key);
        if (v == null)
        {
            return fallback;
        }
        if (IsValidPackage(v))
        {
            return v;
        }
        Log.LogWarning("Host setting {Key}={Value} is not a package id (letters, digits, '.', '_', '-'); using {Fallback}", key, v, fallback);
        return fallback;
    }
}
