using System.Globalization;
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

/// <summary>
/// Writes the saved board as <see cref="BoardJson.Write(StarColorList)"/> does, cell by cell, into a buffer
/// kept from board to board: only the finished text is new, not a record per cell.
/// </summary>
public sealed class BoardTextWriter
{
    private char[] _buffer = new char[4096];
    private int _length;
    private int _cells;

    public void Begin()
    {
        _length = 0;
        _cells = 0;
        Append("{\"colorList\":[");
    }

    // Each cell record of the board, made once: a saved board is a hundred of them, written at every
    // layout, every settle and at the level end.
    private const int KeptRows = StarGameMainView.hight;
    private const int KeptColumns = StarGameMainView.width;
    private const int KeptColours = (int)Core.StarColorEnum.MAX;
    private static readonly string?[] KeptCells = new string?[KeptRows * KeptColumns * KeptColours];

    /// <summary>One cell: x the row, y the column, as in <see cref="StarColor"/>.</summary>
    public void Cell(int x, int y, int color)
    {
        if (_cells++ > 0)
        {
            Append(",");
        }
        if ((uint)x < KeptRows && (uint)y < KeptColumns && (uint)color < KeptColours)
        {
            var at = (x * KeptColumns + y) * KeptColours + color;
            Append(KeptCells[at] ??= string.Create(CultureInfo.InvariantCulture, $"{{\"x\":{x},\"y\":{y},\"color\":{color}}}"));
            return;
        }
        Append("{\"x\":");
        Append(x);
        Append(",\"y\":");
        Append(y);
        Append(",\"color\":");
        Append(color);
        Append("}");
    }

    public string End()
    {
        Append("]}");
        return new string(_buffer, 0, _length);
    }

    /// <summary>The saved box position as <see cref="BoardJson.Write(BoxColor)"/> writes it.</summary>
    public static string Box(int x, int y) => string.Create(CultureInfo.InvariantCulture, $"{{\"x\":{x},\"y\":{y}}}");

    private void Append(string text)
    {
        Reserve(text.Length);
        text.CopyTo(_buffer.AsSpan(_length));
        _length += text.Length;
    }

    private void Append(int value)
    {
        Reserve(11);
        value.TryFormat(_buffer.AsSpan(_length), out var written, default, CultureInfo.InvariantCulture);
        _length += written;
    }

    private void Reserve(int more)
    {
        if (_length + more > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + more));
        }
    }
}
