using System.Text.Json.Serialization;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Validation;

namespace Xingchen.Game.Engagement;

/// <summary>The timed red packets' part of the game configuration document.</summary>
public sealed class Roots
{
    public List<DailybonusItem>? dailybonus { get; set; }
    public int? dailybonuslimit { get; set; }
    public Clickredpack? clickredpack { get; set; }

    private static readonly ILogger Log = GameLog.For("Roots");

    // Both readers read the same text; a bad one is reported once.
    private static string? _reported;

    static Roots() => Engine.WorldStatics.Register<Roots>(() => _reported = null);

    /// <summary>
    /// The record in a configuration text, or null (logged) when the text is empty or not a document.
    /// Each reader then keeps its own defaults.
    /// </summary>
    public static Roots? Read(string? text) => Checked(text, Parse(text));

    /// <summary>The record in a configuration text, or null; touches nothing else, so it may run on any thread.</summary>
    public static Roots? Parse(string? text) => string.IsNullOrWhiteSpace(text) ? null : Outside.ReadJson(text, RootsJsonContext.Default.Roots);

    /// <summary>The record read from <paramref name="text"/> (on a worker, perhaps); its absence is logged, once for a text.</summary>
    public static Roots? Checked(string? text, Roots? roots)
    {
        if (roots == null && _reported != (text ?? ""))
        {
            _reported = text ?? "";
            if (string.IsNullOrWhiteSpace(text))
            {
                Log.LogWarning("No game configuration text; the red packets keep their built-in settings");
            }
            else
            {
                Log.LogWarning("The game configuration is not a usable document ({Text}); the red packets keep their built-in settings", Outside.ForLog(text));
            }
        }
        return roots;
    }

    /// <summary>A configured value when it is present and sane; otherwise the current one, logged.</summary>
    public static float Pick(float? value, float current, float min, float max, string name)
    {
        if (value is not { } v)
        {
            return current;
        }
        if (!float.IsFinite(v) || v < min || v > max)
        {
            Log.LogWarning("Configured {Name} {Value} is out of range; keeping {Current}", name, v, current);
            return current;
        }
        return v;
    }

    public static int Pick(int? value, int current, int min, int max, string name)
    {
        if (value is not { } v)
        {
            return current;
        }
        if (v < min || v > max)
        {
            Log.LogWarning("Configured {Name} {Value} is out of range; keeping {Current}", name, v, current);
            return current;
        }
        return v;
    }
}

public sealed class DailybonusItem
{
    public float? step { get; set; }
    public float? addtime { get; set; }
    public float? rewardLimit { get; set; }
}

public sealed class Clickredpack
{
    public Type1? type1 { get; set; }
    public Type2? type2 { get; set; }
}

public sealed class Type1
{
    public float? reward { get; set; }
    public int? limittimes { get; set; }
}

public sealed class Type2
{
    public float? reward { get; set; }
    public float? chance { get; set; }
}

[JsonSourceGenerationOptions(NumberHandling = JsonNumberHandling.AllowReadingFromString)]
[JsonSerializable(typeof(Roots))]
internal sealed partial class RootsJsonContext : JsonSerializerContext
{
}
