using System.Globalization;

namespace Xingchen.Engine.Storage;

/// <summary>Moves an unreadable SQLite file and its journals aside, so a fresh file can take its place.</summary>
public static class DamagedFile
{
    /// <summary>The journal files SQLite keeps beside a database.</summary>
    public static readonly string[] JournalSuffixes = { "-wal", "-shm", "-journal" };

    /// <summary>
    /// Renames <paramref name="fullPath"/> to "<c>path.corrupt-stamp</c>" (with "-2", "-3"… when an earlier move
    /// holds that name or any of its journal names) and its journals along with it: a stale journal left
    /// beside a fresh file would be replayed into it. Answers the new path; throws the file system's
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when a move fails.
    /// </summary>
    public static string MoveAside(string fullPath, DateTime now)
    {
        var stamp = now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var target = $"{fullPath}.corrupt-{stamp}";
        for (var n = 2; Taken(target); n++)
        {
            target = $"{fullPath}.corrupt-{stamp}-{n}";
        }
        if (File.Exists(fullPath))
        {
            File.Move(fullPath, target);
        }
        foreach (var suffix in JournalSuffixes)
        {
            if (File.Exists(fullPath + suffix))
            {
                File.Move(fullPath + suffix, target + suffix);
            }
        }
        return target;
    }

    private static bool Taken(string target) => File.Exists(target) || JournalSuffixes.Any(s => File.Exists(target + s));
}
