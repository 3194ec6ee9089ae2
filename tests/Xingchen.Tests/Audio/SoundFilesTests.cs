/*
 * Checks that the sound table, the shipped wave files and the sound names in the game's source
 * agree. One test walks the table and passes the file of each entry to WaveFault, which reads the
 * RIFF chunks and returns null or a text naming the fault. Another goes the opposite way: it runs
 * two generated regexes over the game's C# files and looks up what they find in the table. A
 * theory feeds WaveFault small broken files, so that a pass in the table test means something.
 */
using System.Text;
using System.Text.RegularExpressions;
using Xingchen.Engine.Audio;
using Xingchen.Engine.Resources;
using Xingchen.Game.Core;

namespace Xingchen.Tests.Audio;

/// <summary>The sound table against the shipped files and against the sounds the game's code names.</summary>
public partial class SoundFilesTests
{
    /// <summary>
    /// Located once for the class; the wave files are looked up in its "sounds" folder.
    /// </summary>
    private static readonly string Assets = ResourceStore.LocateAssets();

    [Fact]
    public void Every_table_sound_has_a_readable_wave_file()
    {
        // Faults are gathered and asserted after the loop, so a single run names every bad sound
        // instead of stopping at the first.
        var faults = new List<string>();
        foreach (var (kind, name) in SoundTable.All())
        {
            var file = Path.Combine(Assets, "sounds", SoundTable.FileOf(kind, name) + ".wav");
            var fault = WaveFault(file);
            if (fault != null)
            {
                faults.Add($"{SoundTable.Describe(kind, name)}: {fault}");
            }
        }
        Assert.Empty(faults);
    }

    /// <summary>
    /// The empty content means that no file is written. The second case is exactly 12 bytes long:
    /// it passes the header check, but leaves no room for a chunk, so the walk ends without
    /// samples.
    /// </summary>
    [Theory]
    [InlineData("", "missing")]
    [InlineData("RIFF\u0004\0\0\0WAVE", "no sample data")]
    [InlineData("ID3 not a wave at all", "not a RIFF/WAVE file")]
    public void A_missing_or_damaged_file_is_told_apart_from_a_good_one(string content, string fault)
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var file = Path.Combine(dir.FullName, "x.wav");
            if (content.Length > 0)
            {
                File.WriteAllBytes(file, Encoding.Latin1.GetBytes(content));
            }
            Assert.Equal(fault, WaveFault(file));
            Assert.Null(WaveFault(Path.Combine(Assets, "sounds", "coin.wav")));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Every_sound_the_game_code_names_is_in_the_table()
    {
        // Tests run from the build output, so the repository root is found by climbing until a
        // folder holds Xingchen.slnx. Past the drive root Parent is null, and the assertion below
        // then fails.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Xingchen.slnx")))
        {
            root = root.Parent;
        }
        Assert.NotNull(root);
        var source = Path.Combine(root.FullName, "src", "Xingchen.Game");
        var unknown = new List<string>();
        foreach (var file in Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file);
            var where = Path.GetRelativePath(source, file);
            foreach (Match m in EffectLiteral().Matches(text))
            {
                // A literal ending in "/" names a numbered family ("Resources://Music/Liandian/" + n).
                var known = m.Value.EndsWith('/')
                    ? SoundTable.Effects.Any(e => e.StartsWith(m.Value, StringComparison.Ordinal))
                    : SoundTable.Contains(SoundKind.Effect, m.Value) || SoundTable.Contains(SoundKind.Music, m.Value);
                if (!known)
                {
                    unknown.Add($"{where}: {m.Value}");
                }
            }
            // This matches calls with a literal number; a clip number held in a variable is not
            // seen here.
            foreach (Match m in VoiceCall().Matches(text))
            {
                if (!SoundTable.Contains(SoundKind.Voice, m.Groups[1].Value))
                {
                    unknown.Add($"{where}: voice clip {m.Groups[1].Value}");
                }
            }
        }
        Assert.Empty(unknown);
    }

    /// <summary>Null for a RIFF/WAVE file with a format and some samples; otherwise what is wrong.</summary>
    private static string? WaveFault(string file)
    {
        if (!File.Exists(file))
        {
            return "missing";
        }
        var bytes = File.ReadAllBytes(file);
        // The length test has to come first: the two reads after it need bytes 0 to 11.
        if (bytes.Length < 12 || Encoding.ASCII.GetString(bytes, 0, 4) != "RIFF" || Encoding.ASCII.GetString(bytes, 8, 4) != "WAVE")
        {
            return "not a RIFF/WAVE file";
        }
        var hasFormat = false;
        for (var at = 12; at + 8 <= bytes.Length;)
        {
            var id = Encoding.ASCII.GetString(bytes, at, 4);
            var size = BitConverter.ToInt32(bytes, at + 4);
            // The sum is done in long because a size near the int maximum would wrap to a negative
            // number and pass. A stored size of 2^31 or more reads as negative and is refused by
            // the first half.
            if (size < 0 || at + 8 + (long)size > bytes.Length)
            {
                return $"chunk {id} runs past the end of the file";
            }
            hasFormat |= id == "fmt ";
            // The first data chunk decides the result, so a "fmt " chunk has to have come before
            // it.
            if (id == "data")
            {
                return !hasFormat ? "samples before the format" : size == 0 ? "no sample data" : null;
            }
            // RIFF chunks are padded to an even length. A size of 5 moves on by 8 + 5 + 1 = 14
            // bytes; without the pad the next id would be read one byte early.
            at += 8 + size + (size & 1);
        }
        return "no sample data";
    }

    [GeneratedRegex("(?<=\")Resources://Music/[^\"]+(?=\")")]
    private static partial Regex EffectLiteral();

    [GeneratedRegex(@"AudioManager\.PlayVideo\((\d+)\)")]
    private static partial Regex VoiceCall();
}
