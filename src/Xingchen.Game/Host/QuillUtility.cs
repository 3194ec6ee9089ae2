using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Validation;
using Xingchen.Game.Core;

namespace Xingchen.Game.Host;

/// <summary>
/// A second set of host calls (vibration, delayed sends, string queries) and shared local helpers: the
/// once-a-day gate, the packaged-file copy, the server date and the name and ID number checks.
/// </summary>
public static partial class QuillUtility
{
    /// <summary>Gates vibration and some readiness checks; nothing turns it on.</summary>
    public static bool isAd;

    /// <summary>Day of the month last seen by <see cref="GetTimeState"/>.</summary>
    public static int day;

    static QuillUtility() => WorldStatics.Register(typeof(QuillUtility), () =>
    {
        isAd = false;
        day = 0;
    });

    private static readonly ILogger Log = GameLog.For("QuillUtility");

    private static readonly HashSet<string> RegionCodes = new()
    {
        "11", "12", "13", "14", "15", "21", "22", "23", "31", "32", "33", "34", "35", "36", "37", "41", "42", "43",
        "44", "45", "46", "50", "51", "52", "53", "54", "61", "62", "63", "64", "65", "71", "81", "82", "91",
    };

    private static readonly int[] IdWeights = { 7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2 };
    private static readonly char[] IdCheckChars = { '1', '0', 'x', '9', '8', '7', '6', '5', '4', '3', '2' };

    public static void SendShakeEvent(string value)
    {
        if (isAd && T.shockOn)
        {
            AdUtility.Universal(HostProtocol.Command.Vibrate, value);
        }
    }

    /// <summary>A one-argument command sent the query way (the bridge class is constructed first).</summary>
    public static void SendMessageToAnroidShake(string methoName, string objectName) =>
        HostBridgeRegistry.Resolve()?.Command(methoName, new object[] { objectName });

    /// <summary>Sends at once, then lets one frame pass.</summary>
    public static IEnumerator SendMessageToAnroid(string methoName, string objectName)
    {
        HostBridgeRegistry.Resolve()?.Command(methoName, new object[] { objectName });
        yield return null;
    }

    /// <summary>Lets one frame pass, then sends.</summary>
    public static IEnumerator SendMessageToAnroid(string methoName)
    {
        yield return null;
        HostBridgeRegistry.Resolve()?.Command(methoName, Array.Empty<object>());
    }

    public static string? GetMessageToAnroid(string methoName, string objectName) =>
        HostBridgeRegistry.Resolve()?.Query(methoName, new object[] { objectName }) as string;

    public static string? GetMessageToAnroid(string methoName) =>
        HostBridgeRegistry.Resolve()?.Query(methoName, Array.Empty<object>()) as string;

    /// <summary>
    /// Once-a-day gate keyed by day of the month. With <paramref name="time"/> 0 it opens once per day;
    /// otherwise it opens from that hour on, on days not before the stored one, and never moves its day.
    /// </summary>
    public static bool GetTimeState(string name, int time)
    {
        var open = Rewards.PropTimers.TimeTools.GetTimeState(name, time);
        day = Rewards.PropTimers.TimeTools.day;
        return open;
    }

    /// <summary>
    /// Copies a file shipped with the game into the data folder, replacing one there. A failed read leaves
    /// the destination as it was.
    /// </summary>
    public static void CopyFileFromStreamingAsset(string file_name)
    {
        if (string.IsNullOrEmpty(file_name) || file_name.Length > 255 || file_name is "." or ".."
            || file_name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || file_name.Any(char.IsControl)
            || !Outside.IsWellFormed(file_name) || file_name != Path.GetFileName(file_name))
        {
            Log.LogWarning("Refused to copy \"{File}\": not a plain file name", Outside.ForLog(file_name));
            return;
        }
        var source = Path.Combine(Services.Resources.Root, file_name);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(source);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.LogWarning("Could not read {File}: {Reason}", file_name, ex.Message);
            return;
        }
        var destination = Path.Combine(Services.DataDir, file_name);
        try
        {
            Directory.CreateDirectory(Services.DataDir);
            var temp = destination + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, destination, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.LogWarning("Could not write {File}: {Reason}", file_name, ex.Message);
        }
    }

    /// <summary>
    /// Asks the time service whether its date differs from the one stored for this caller (the new date is
    /// then stored) and hands the answer on; run it as a routine, frames go on while it waits. A failure,
    /// or an answer that is not a time record, reports no new day.
    /// </summary>
    public static IEnumerator GetServerTime(string gameName, Action<bool> answer)
    {
        string? date = null;
        yield return new ServerDate(gameName).TryOnce(d => date = d);
        answer(date != null && ServerDate.IsNewDay("ServerTime" + gameName, date));
    }

    [GeneratedRegex("^[\u4e00-\u9fa5]{0,}$")]
    private static partial Regex ChineseName();

    /// <summary>True when every character is a common Chinese character; the empty name passes.</summary>
    public static bool CheckName(string nameStr) => ChineseName().IsMatch(nameStr ?? "");

    public static bool CheckIDCard(string Id)
    {
        if (Id == null)
        {
            return false;
        }
        return Id.Length switch
        {
            18 => CheckIDCard18(Id),
            15 => CheckIDCard15(Id),
            _ => false,
        };
    }

    private static bool CheckIDCard18(string id)
    {
        if (!long.TryParse(id[..17], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var head) || head < 10_000_000_000_000_000L)
        {
            return false;
        }
        if (!long.TryParse(id.Replace('x', '0').Replace('X', '0'), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
        {
            return false;
        }
        if (!RegionCodes.Contains(id[..2]))
        {
            return false;
        }
        var birth = id.Substring(6, 4) + "-" + id.Substring(10, 2) + "-" + id.Substring(12, 2);
        if (!DateTime.TryParseExact(birth, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
        {
            return false;
        }
        var sum = 0;
        for (var i = 0; i < 17; i++)
        {
            sum += (id[i] - '0') * IdWeights[i];
        }
        return char.ToLowerInvariant(id[17]) == IdCheckChars[sum % 11];
    }

    private static bool CheckIDCard15(string id)
    {
        if (!long.TryParse(id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < 100_000_000_000_000L)
        {
            return false;
        }
        if (!RegionCodes.Contains(id[..2]))
        {
            return false;
        }
        var birth = id.Substring(6, 2) + "-" + id.Substring(8, 2) + "-" + id.Substring(10, 2);
        return DateTime.TryParseExact(birth, "yy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
    }
}
