using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;

namespace Xingchen.Engine.Resources;

/// <summary>Text resources by path ("stardate/3") from the shipped assets folder.</summary>
public sealed class ResourceStore
{
    private static readonly string[] Extensions = { "", ".txt", ".csv", ".json" };
    private static readonly ILogger Log = GameLog.For("Resources");
    private readonly string _root;

    public ResourceStore(string root) => _root = Path.GetFullPath(root);

    public string Root => _root;

    /// <summary>Finds the assets folder next to the program, or in a parent folder when run from source.</summary>
    public static string LocateAssets(string? start = null)
    {
        var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory);
        for (var d = dir; d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "fonts")))
            {
                return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    /// <summary>Full path of a resource file, or null when it is missing or would leave the assets folder.</summary>
    public string? Resolve(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }
        foreach (var ext in Extensions)
        {
            var full = Path.GetFullPath(Path.Combine(_root, path + ext));
            if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                return null;
            }
            if (File.Exists(full))
            {
                return full;
            }
        }
        return null;
    }

    /// <summary>The text of a resource, or null (with a log line) when it is missing or unreadable.</summary>
    public string? LoadText(string path)
    {
        var full = Resolve(path);
        if (full == null)
        {
            Log.LogWarning("Text resource {Path} not found", path);
            return null;
        }
        try
        {
            return File.ReadAllText(full);
        }
        catch (IOException ex)
        {
            Log.LogWarning(ex, "Text resource {Path} could not be read", path);
            return null;
        }
    }

    public byte[]? LoadBytes(string path)
    {
        var full = Resolve(path);
        if (full == null)
        {
            return null;
        }
        try
        {
            return File.ReadAllBytes(full);
        }
        catch (IOException)
        {
            return null;
        }
    }
}
