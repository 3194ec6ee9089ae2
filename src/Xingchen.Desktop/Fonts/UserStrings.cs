/*
 * Finds a .NET assembly's string literals by following its headers by hand. Read checks the PE
 * headers, turns the CLI header's address into a file offset through the section table, then walks
 * the metadata streams to the user-string heap, which Parse splits into strings. ReadAt fetches
 * each piece from disk, and U16 and I32 decode little-endian fields, rejecting a read past the
 * end. An assembly without that heap gives an empty list.
 */
using System.Buffers.Binary;
using System.Text;

namespace Xingchen.Desktop.Fonts;

/// <summary>
/// Reads the string literals of a .NET assembly file straight from its "#US" metadata heap: only the
/// headers and that heap are read, and no metadata library is loaded for it before the first frame.
/// </summary>
internal static class UserStrings
{
    /// <summary>Every literal in heap order; throws <see cref="InvalidDataException"/> for a file that is not an assembly.</summary>
    public static List<string> Read(string path)
    {
        using var file = File.OpenRead(path);
        var head = ReadAt(file, 0, (int)Math.Min(file.Length, 4096));
        if (head.Length < 0x40 || head[0] != 'M' || head[1] != 'Z')
        {
            throw new InvalidDataException("Not a PE file.");
        }
        var pe = I32(head, 0x3C);
        if (pe < 0 || pe + 24 > head.Length || I32(head, pe) != 0x4550)
        {
            throw new InvalidDataException("No PE header.");
        }
        var sections = U16(head, pe + 6);
        var optional = pe + 24;
        var optionalSize = U16(head, pe + 20);
        var magic = U16(head, optional);
        // The data directories start at byte 112 of the optional header in PE32+ images (magic
        // 0x20B) and at byte 96 in PE32.
        var directories = optional + (magic == 0x20B ? 112 : 96);
        // Data directory 14 is the CLI header.
        var cliRva = I32(head, directories + 14 * 8);
        var table = optional + optionalSize;
        if (table + sections * 40 > head.Length)
        {
            throw new InvalidDataException("Section table is cut short.");
        }
        // Maps a virtual address to a file position: with a section at va 0x2000 stored from file
        // offset 0x200, rva 0x2008 gives 0x208.
        long Offset(int rva)
        {
            for (var i = 0; i < sections; i++)
            {
                var s = table + i * 40;
                var va = I32(head, s + 12);
                var size = Math.Max(I32(head, s + 8), I32(head, s + 16));
                if (rva >= va && rva < va + size)
                {
                    return (long)rva - va + I32(head, s + 20);
                }
            }
            throw new InvalidDataException($"Address {rva:X} is in no section.");
        }
        var cli = ReadAt(file, Offset(cliRva), 72);
        var root = Offset(I32(cli, 8));
        var meta = ReadAt(file, root, (int)Math.Min(4096, file.Length - root));
        if (I32(meta, 0) != 0x424A5342)
        {
            throw new InvalidDataException("No metadata root.");
        }
        // The version text starts at byte 16 and is padded to four bytes, so a length of 10 gives
        // 26, rounded up to 28.
        var at = 16 + I32(meta, 12);
        at = (at + 3) & ~3;
        var streams = U16(meta, at + 2);
        at += 4;
        for (var i = 0; i < streams; i++)
        {
            var offset = I32(meta, at);
            var size = I32(meta, at + 4);
            var end = Array.IndexOf(meta, (byte)0, at + 8);
            if (end < 0)
            {
                // A name with no end in the bytes read stops the search, and the result is an
                // empty list.
                break;
            }
            var name = Encoding.ASCII.GetString(meta, at + 8, end - at - 8);
            if (name == "#US")
            {
                return Parse(ReadAt(file, root + offset, size));
            }
            // Steps over the name's nul and its padding: a nul at 43 leads to 44, and one at 44
            // leads to 48.
            at = (end + 4) & ~3;
        }
        return new List<string>();
    }

    /// <summary>The heap's blobs: a compressed length, UTF-16 text and one flag byte; offset 0 is empty.</summary>
    private static List<string> Parse(byte[] heap)
    {
        var strings = new List<string>();
        var at = 1;
        while (at < heap.Length)
        {
            int length;
            var b = heap[at];
            if ((b & 0x80) == 0)
            {
                length = b;
                at += 1;
            }
            else if ((b & 0xC0) == 0x80 && at + 1 < heap.Length)
            {
                // The first byte's top bits tell how long the prefix is; here 0x81 0x02 gives
                // 0x102, or 258 bytes.
                length = (b & 0x3F) << 8 | heap[at + 1];
                at += 2;
            }
            else if ((b & 0xE0) == 0xC0 && at + 3 < heap.Length)
            {
                length = (b & 0x1F) << 24 | heap[at + 1] << 16 | heap[at + 2] << 8 | heap[at + 3];
                at += 4;
            }
            else
            {
                break;
            }
            // Comparing with the bytes left avoids the overflow that at + length could cause.
            if (length > heap.Length - at)
            {
                throw new InvalidDataException("A string runs past the heap.");
            }
            // Padding at the heap's end reads as zero-length blobs.
            if (length > 0)
            {
                // The flag byte makes lengths odd, and clearing the low bit drops it: "abc" has
                // length 7 and decodes 6 bytes. An empty literal has length 1 and is kept.
                strings.Add(Encoding.Unicode.GetString(heap, at, length & ~1));
            }
            at += length;
        }
        return strings;
    }

    private static byte[] ReadAt(FileStream file, long offset, int count)
    {
        if (offset < 0 || count < 0 || offset + count > file.Length)
        {
            throw new InvalidDataException("A header points outside the file.");
        }
        var data = new byte[count];
        file.Position = offset;
        file.ReadExactly(data);
        return data;
    }

    private static int U16(byte[] s, int at) => at + 2 <= s.Length ? BinaryPrimitives.ReadUInt16LittleEndian(s.AsSpan(at)) : throw new InvalidDataException("Header cut short.");

    private static int I32(byte[] s, int at) => at + 4 <= s.Length ? BinaryPrimitives.ReadInt32LittleEndian(s.AsSpan(at)) : throw new InvalidDataException("Header cut short.");
}
