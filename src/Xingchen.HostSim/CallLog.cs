using System.Globalization;
using System.Text;

namespace Xingchen.HostSim;

/// <summary>One line of the host's own record: a call from the game, or a message the host sent.</summary>
public readonly record struct CallEntry(DateTime Time, bool Outgoing, string Method, string Detail)
{
    public override string ToString()
    {
        var t = Time.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        return Outgoing ? $"{t} <- {Method}: {Detail}" : $"{t} -> {Method}({Detail})";
    }
}

/// <summary>
/// The last calls and messages, in full, for the tester's console. Nothing here goes to the game's log.
/// Main thread only.
/// </summary>
public sealed class CallLog
{
    private readonly CallEntry[] _ring;
    private int _start;

    public CallLog(int capacity = 300) => _ring = new CallEntry[capacity];

    public int Count { get; private set; }

    /// <summary>Grows by one for every entry ever added; the console redraws when it moves.</summary>
    public long Version { get; private set; }

    /// <summary>Entry i, oldest first.</summary>
    public CallEntry this[int i] => _ring[(_start + i) % _ring.Length];

    public void Add(CallEntry entry)
    {
        if (Count < _ring.Length)
        {
            _ring[(_start + Count) % _ring.Length] = entry;
            Count++;
        }
        else
        {
            _ring[_start] = entry;
            _start = (_start + 1) % _ring.Length;
        }
        Version++;
    }

    public void Clear()
    {
        Count = 0;
        _start = 0;
        Version++;
    }

    /// <summary>The last entry whose method is <paramref name="method"/>, if any.</summary>
    public CallEntry? Last(string method)
    {
        for (var i = Count - 1; i >= 0; i--)
        {
            if (this[i].Method == method)
            {
                return this[i];
            }
        }
        return null;
    }

    /// <summary>Arguments as the console shows them: texts quoted, the rest in invariant form.</summary>
    public static string FormatArgs(object[] args)
    {
        // Most calls carry nothing: no builder for them.
        if (args.Length == 0)
        {
            return "";
        }
        var sb = new StringBuilder();
        for (var i = 0; i < args.Length; i++)
        {
            if (i > 0)
            {
                sb.Append(", ");
            }
            sb.Append(args[i] switch
            {
                string s => "\"" + s + "\"",
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                null => "null",
                var o => o.ToString(),
            });
        }
        return sb.ToString();
    }
}
