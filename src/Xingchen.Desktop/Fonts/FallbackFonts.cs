using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;

namespace Xingchen.Desktop.Fonts;

/// <summary>
/// Fonts of the system that cover what the shipped ones lack (rare ideographs, emoji, symbols), in the order
/// they are tried. They are found and read on a worker at start-up, so a codepoint met while playing is
/// answered from memory; until then (and wherever none is found) the atlas shows '?'.
/// </summary>
internal sealed class FallbackFonts
{
    private static readonly ILogger Log = GameLog.For("Font");

    private readonly Task<FontFile[]> _found;

    /// <param name="candidates">Font files in the order to try them; runs on the worker.</param>
    public FallbackFonts(Func<IReadOnlyList<string>> candidates) => _found = Task.Run(() => Read(candidates));

    private FallbackFonts(Task<FontFile[]> found) => _found = found;

    /// <summary>No fallback at all.</summary>
    public static FallbackFonts None { get; } = new(Task.FromResult(Array.Empty<FontFile>()));

    /// <summary>The system's fonts, found the way this system keeps them.</summary>
    public static FallbackFonts FromSystem() => new(SystemFontFiles.Find);

    /// <summary>Whether the fonts have been found and read.</summary>
    public bool IsReady => _found.IsCompleted;

    /// <summary>Waits for the fonts (tests and start-up tools; the frame loop only asks <see cref="IsReady"/>).</summary>
    public bool WaitReady(TimeSpan timeout) => _found.Wait(timeout);

    /// <summary>The fonts read, in order; empty until ready.</summary>
    public IReadOnlyList<FontFile> Fonts => _found.IsCompletedSuccessfully ? _found.Result : Array.Empty<FontFile>();

    /// <summary>The first font with a glyph for the codepoint; null when none has one, or before they are ready.</summary>
    public FontFile? Find(int codepoint)
    {
        var fonts = Fonts;
        for (var i = 0; i < fonts.Count; i++)
        {
            if (fonts[i].HasGlyph(codepoint))
            {
                return fonts[i];
            }
        }
        return null;
    }

    private static FontFile[] Read(Func<IReadOnlyList<string>> candidates)
    {
        IReadOnlyList<string> files;
        try
        {
            files = candidates();
        }
        catch (Exception ex)
        {
            Log.LogWarning("Looking for the system's fonts failed ({Reason}); characters the game's fonts lack are shown as '?'", ex.Message);
            return Array.Empty<FontFile>();
        }
        var started = Stopwatch.GetTimestamp();
        var fonts = new List<FontFile>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (!seen.Add(file))
            {
                continue;
            }
            FontFile? font;
            string reason;
            try
            {
                font = FontFile.TryLoad(file, out reason);
            }
            catch (Exception ex)
            {
                // A face this reader does not understand costs that face, not the others.
                (font, reason) = (null, ex.GetType().Name + ": " + ex.Message);
            }
            if (font != null)
            {
                fonts.Add(font);
            }
            else
            {
                Log.LogDebug("System font {Path} is not used ({Reason})", file, reason);
            }
        }
        if (files.Count > 0)
        {
            Log.LogInformation("{Count} system fonts stand behind the game's fonts ({Ms:F0} ms)", fonts.Count,
                Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        return fonts.ToArray();
    }
}

/// <summary>Where this system keeps its fonts: fontconfig's fallback order on Linux, the font folders elsewhere.</summary>
internal static class SystemFontFiles
{
    private static readonly ILogger Log = GameLog.For("Font");

    private static readonly string[] Extensions = [".ttf", ".otf", ".ttc", ".otc"];

    /// <summary>Files read at most when a folder is scanned instead of asking fontconfig.</summary>
    private const int MaxScanned = 400;

    /// <summary>Broad fallback faces of Windows, tried before the rest of its Fonts folder.</summary>
    private static readonly string[] WindowsFirst = ["seguisym.ttf", "seguiemj.ttf", "simsunb.ttf", "msyh.ttc", "simsun.ttc", "arialuni.ttf"];

    public static IReadOnlyList<string> Find()
    {
        if (OperatingSystem.IsWindows())
        {
            var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            var local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
            return Scan([windows, local], WindowsFirst);
        }
        if (OperatingSystem.IsMacOS())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Scan(["/System/Library/Fonts", "/System/Library/Fonts/Supplemental", "/Library/Fonts", Path.Combine(home, "Library", "Fonts")], []);
        }
        if (FromFontconfig() is { } sorted)
        {
            return sorted;
        }
        var user = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Scan(["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(user, ".local", "share", "fonts"), Path.Combine(user, ".fonts")], []);
    }

    /// <summary>
    /// fontconfig's own fallback order for Chinese sans-serif text: every face that adds coverage, best
    /// first. Faces past the first of a collection are left out (the rasteriser reads the first). Null
    /// (with a log line) when fc-match cannot be run.
    /// </summary>
    internal static IReadOnlyList<string>? FromFontconfig(string tool = "fc-match")
    {
        var output = Run(tool, ["-s", "--format", "%{file}\t%{index}\n", "sans-serif:lang=zh-cn"]);
        if (output == null)
        {
            return null;
        }
        return ParseSorted(output);
    }

    internal static List<string> ParseSorted(string output)
    {
        var files = new List<string>();
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var tab = line.LastIndexOf('\t');
            var file = tab >= 0 ? line[..tab] : line;
            var index = tab >= 0 ? line[(tab + 1)..] : "0";
            if (index == "0" && HasFontExtension(file))
            {
                files.Add(file);
            }
        }
        return files;
    }

    private static bool HasFontExtension(string file)
    {
        foreach (var ext in Extensions)
        {
            if (file.EndsWith(ext, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    private static string? Run(string tool, string[] args)
    {
        var info = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        try
        {
            using var process = Process.Start(info);
            if (process == null)
            {
                Log.LogInformation("{Tool} could not be started; the font folders are searched instead", tool);
                return null;
            }
            var stdout = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                Log.LogWarning("{Tool} did not answer in 5 s; the font folders are searched instead", tool);
                return null;
            }
            if (process.ExitCode != 0)
            {
                Log.LogInformation("{Tool} failed (exit {Code}); the font folders are searched instead", tool, process.ExitCode);
                return null;
            }
            return stdout.GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.LogInformation("{Tool} is not available ({Reason}); the font folders are searched instead", tool, ex.Message);
            return null;
        }
    }

    /// <summary>Font files below the folders (missing ones skipped), the named ones first, then by name.</summary>
    internal static IReadOnlyList<string> Scan(string[] folders, string[] first)
    {
        var files = new List<string>();
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }
            try
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
                {
                    if (HasFontExtension(file))
                    {
                        files.Add(file);
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.LogInformation("Font folder {Folder} could not be listed ({Reason})", folder, ex.Message);
            }
        }
        if (files.Count == 0)
        {
            Log.LogInformation("No system fonts found in {Folders}; characters the game's fonts lack are shown as '?'", string.Join(", ", folders));
            return files;
        }
        int Rank(string file)
        {
            var i = Array.FindIndex(first, f => string.Equals(f, Path.GetFileName(file), StringComparison.OrdinalIgnoreCase));
            return i >= 0 ? i : first.Length;
        }
        files.Sort((a, b) => Rank(a) != Rank(b) ? Rank(a).CompareTo(Rank(b)) : string.CompareOrdinal(a, b));
        if (files.Count > MaxScanned)
        {
            Log.LogInformation("{Count} font files found; the first {Max} are tried", files.Count, MaxScanned);
            files.RemoveRange(MaxScanned, files.Count - MaxScanned);
        }
        return files;
    }
}
