using Microsoft.Extensions.Logging;
using Xingchen.Desktop;
using Xingchen.Engine.Logging;

// Entry point: settings, logging, then the window loop. Flags (see DesktopSettings.SwitchMappings):
//   --data-dir DIR           folder of prefs.db (default: the user's local application data/Xingchen)
//   --seed N                 seed of the game's random source
//   --width W --height H     window size in pixels
//   --capture FILE.png --capture-after SECONDS
//                            after that much game time, save the canvas as a PNG and exit with 0
//   --art-sheet FILE.png     draw every sprite and some sample text on a labelled grid, save it and exit
//   --script "1.5@0,-200; 3@Escape"
//                            taps (canvas units, centre origin, y up) and keys at game times
//   --script FILE            play a script of waits, taps, keys and captures (see GameScript)
//   --log-level LEVEL        Trace, Debug, Information, Warning, Error
//   --exit-after-first-frame exit once the first frame is presented, printing start-up time and peak memory
//   --audit                  replay the ledgers in the data folder against the stored balances and exit (no window)
var startup = new StartupReport();
// Windows consoles write in the system's code page, which turns every Chinese log text into "?".
if (OperatingSystem.IsWindows())
{
    Console.OutputEncoding = System.Text.Encoding.UTF8;
}
// The console logger takes as long to set up as the settings take to read: it is made meanwhile on a
// worker, and filters by the level the settings name once they are read (nothing logs before that).
var threshold = new LogThreshold();
var loggerFactoryMade = Task.Run(() => LoggerFactory.Create(b => b
    .SetMinimumLevel(LogLevel.Trace)
    .AddFilter(l => l >= threshold.Level)
    .AddSimpleConsole(o =>
    {
        o.SingleLine = true;
        o.TimestampFormat = "HH:mm:ss ";
    })));
// A bare switch: the configuration's command line wants a value after every flag.
var exitAfterFirstFrame = args.Contains(DesktopSettings.ExitAfterFirstFrameFlag);
var audit = args.Contains(LedgerAudit.Flag);
args = Array.FindAll(args, a => a != DesktopSettings.ExitAfterFirstFrameFlag && a != LedgerAudit.Flag);
var problems = new List<string>();
var config = DesktopSettings.BuildConfiguration(args, AppContext.BaseDirectory, problems);
threshold.Level = DesktopSettings.ReadLogLevel(config, problems);
startup.Step("config");
using var loggerFactory = loggerFactoryMade.GetAwaiter().GetResult();
GameLog.Factory = loggerFactory;
var log = GameLog.For("Desktop");
startup.Step("logging");
foreach (var problem in problems)
{
    log.LogWarning("{Problem}", problem);
}
var settings = DesktopSettings.From(config, log) with { ExitAfterFirstFrame = exitAfterFirstFrame };
startup.Step("settings");
if (audit)
{
    return LedgerAudit.Run(settings.DataDir, Console.Out);
}
try
{
    return new DesktopApp(settings, config, startup).Run();
}
catch (Exception ex)
{
    log.LogCritical(ex, "The program stopped on an unexpected error");
    return 1;
}

/// <summary>The lowest level logged, known once the settings are read.</summary>
internal sealed class LogThreshold
{
    public volatile LogLevel Level = LogLevel.Information;
}
