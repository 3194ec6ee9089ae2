using System.Collections;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Web;

namespace Xingchen.Game.Host;

/// <summary>
/// The time service's date ("2026-12-22"), read without blocking a frame: the reader's routine waits for
/// the answer. Each reader keeps its own run of failures: after one it waits 1 s, then 2 s, 4 s … up to a
/// minute, and it logs the first failure of a run and the recovery, not every try.
/// </summary>
public sealed class ServerDate
{
    public const float FirstRetrySeconds = 1f;
    public const float MaxRetrySeconds = 60f;

    private static readonly ILogger Log = GameLog.For("ServerDate");

    private readonly string _reader;
    private readonly Action<string?> _take;
    private string? _date;

    public ServerDate(string reader)
    {
        _reader = reader;
        _take = d => _date = d;
    }

    /// <summary>Failed tries in a row since the last answer.</summary>
    public int Failures { get; private set; }

    /// <summary>Seconds before the next try after <paramref name="failures"/> failures in a row: 1, 2, 4 … 60.</summary>
    public static float RetryDelay(int failures) =>
        failures <= 0 ? 0f : MathF.Min(MaxRetrySeconds, FirstRetrySeconds * (1 << Math.Min(failures - 1, 10)));

    /// <summary>One try; hands the date, or null when the service failed or answered no time record.</summary>
    public IEnumerator TryOnce(Action<string?> answer)
    {
        // The request's own failure line would repeat on every try; this reader logs the run instead.
        var request = WebRequests.Get(HostSettings.TimeServiceUrl, HostJson.Read<TimeData>, HostSettings.MaxDocumentBytes, logFailure: false);
        yield return request;
        var date = request.Error == null ? DateOf(request.Parsed as TimeData) : null;
        if (date == null)
        {
            if (Failures == 0)
            {
                Log.LogWarning("Time service for {Reader} failed ({Reason}); trying again after 1 s, 2 s, 4 s … up to a minute",
                    _reader, request.Error ?? "not a time record");
            }
            Failures++;
        }
        else if (Failures > 0)
        {
            // At the failure's level, so a log that shows the failure also shows its end.
            Log.LogWarning("Time service for {Reader} answered again after {Failures} failed tries", _reader, Failures);
            Failures = 0;
        }
        answer(date);
    }

    /// <summary>Tries until the service answers, with the growing pauses between tries, then hands the date.</summary>
    public IEnumerator UntilAnswered(Action<string> answer)
    {
        while (true)
        {
            _date = null;
            yield return TryOnce(_take);
            if (_date != null)
            {
                answer(_date);
                yield break;
            }
            yield return Wait.SecondsUnscaled(RetryDelay(Failures));
        }
    }

    /// <summary>
    /// True when <paramref name="date"/> differs from the one stored under <paramref name="key"/> (none stored
    /// counts as different); the new date is then stored.
    /// </summary>
    public static bool IsNewDay(string key, string date)
    {
        var stored = Services.Prefs.GetString(key, "");
        if (stored != "" && stored == date)
        {
            return false;
        }
        Services.Prefs.SetString(key, date);
        return true;
    }

    /// <summary>The date part of a time record's "sysTime2"; null for a record without a usable one.</summary>
    public static string? DateOf(TimeData? time)
    {
        var text = time?.sysTime2;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 64)
        {
            return null;
        }
        var space = text.IndexOf(' ');
        return space >= 0 ? text[..space] : text;
    }

    /// <summary>Runs a fetch on <paramref name="owner"/>, or on the always-present listener while the owner is inactive.</summary>
    public static bool Start(Component owner, IEnumerator fetch)
    {
        var runner = owner.IsActiveAndEnabled ? owner : GameListener.Instance is { IsActiveAndEnabled: true } listener ? listener : null;
        if (runner == null)
        {
            Log.LogWarning("Nothing can run the time check of {Owner}", owner.GetType().Name);
            return false;
        }
        runner.StartRoutine(fetch);
        return true;
    }
}
