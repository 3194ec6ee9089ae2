using System.Text.Json;
using System.Text.Json.Serialization;
using Xingchen.Engine.Validation;

namespace Xingchen.Game.Puzzle;

/// <summary>One occupied cell of the saved board; note that x is the row and y the column.</summary>
public sealed class StarColor
{
    [JsonPropertyName("x")]
    public int x { get; set; }

    [JsonPropertyName("y")]
    public int y { get; set; }

    [JsonPropertyName("color")]
    public int color { get; set; }
}

/// <summary>The saved board, in row-major order.</summary>
public sealed class StarColorList
{
    [JsonPropertyName("colorList")]
    public List<StarColor> colorList { get; set; } = new();
}

/// <summary>The saved box position; here x is the column and y the row.</summary>
public sealed class BoxColor
{
    [JsonPropertyName("x")]
    public int x { get; set; }

    [JsonPropertyName("y")]
    public int y { get; set; }
}

[JsonSerializable(typeof(StarColorList))]
[JsonSerializable(typeof(BoxColor))]
internal sealed partial class BoardJsonContext : JsonSerializerContext
{
}

public static class BoardJson
{
    public static string Write(StarColorList list) => JsonSerializer.Serialize(list, BoardJsonContext.Default.StarColorList);

    public static string Write(BoxColor box) => JsonSerializer.Serialize(box, BoardJsonContext.Default.BoxColor);

    /// <summary>Reads a saved box position; null when the text is not a usable record.</summary>
    public static BoxColor? ReadBox(string text) => Read(text, BoardJsonContext.Default.BoxColor);

    /// <summary>Reads a saved board; null when the text is not a usable record.</summary>
    public static StarColorList? ReadBoard(string text) => Read(text, BoardJsonContext.Default.StarColorList);

    private static TRecord? Read<TRecord>(string text, System.Text.Json.Serialization.Metadata.JsonTypeInfo<TRecord> info) where TRecord : class =>
        Outside.ReadJson(text, info);
}
