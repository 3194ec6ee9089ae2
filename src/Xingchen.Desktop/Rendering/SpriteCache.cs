using System.Buffers.Binary;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;

namespace Xingchen.Desktop.Rendering;

/// <summary>
/// Baked sprite pixels kept on disk between runs, so a later start draws its first frames without baking.
/// One file per sprite in a folder named after the art's version (the build of the code that draws it);
/// folders of other versions are removed. A file that is short, of another size or fails its checksum
/// is logged, baked again and rewritten. Files are written off the frame thread, through a temporary
/// name, so a crash never leaves half a file under the real one.
/// </summary>
internal sealed class SpriteCache
{
    private const uint Magic = 0x50534358; // "XCSP"
    private const int HeaderBytes = 24;
    private const string FolderPrefix = "sprites-";

    private static readonly ILogger Log = GameLog.For("Art");

    private readonly string? _folder;
    /// <summary>Writes under way, by file.</summary>
    private readonly Dictionary<string, Task> _writes = new(StringComparer.Ordinal);

    /// <param name="root">Folder for the cache; null keeps nothing on disk.</param>
    /// <param name="version">Changes whenever the art may draw differently.</param>
    public SpriteCache(string? root, string version)
    {
        if (root == null)
        {
            return;
        }
        _folder = Path.Combine(root, FolderPrefix + version);
        try
        {
            Directory.CreateDirectory(_folder);
            foreach (var old in Directory.EnumerateDirectories(root, FolderPrefix + "*"))
            {
                if (!string.Equals(Path.GetFullPath(old), Path.GetFullPath(_folder), StringComparison.Ordinal))
                {
                    Directory.Delete(old, recursive: true);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.LogWarning("Sprite cache in {Folder} is not usable ({Reason}); sprites are baked each start", _folder, ex.Message);
            _folder = null;
        }
    }

    /// <summary>The art's version: the build of the assembly holding the code that draws it.</summary>
    public static string VersionOf(Type art) => art.Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>The straightened RGBA pixels of a size × size sprite; null when none are cached (or the file is bad).</summary>
    public byte[]? TryLoad(string name, int size)
    {
        var pixels = new byte[(long)size * size * 4];
        return TryRead(name, size, pixels) ? pixels : null;
    }

    /// <summary>
    /// Reads a size × size sprite's straightened RGBA pixels straight into <paramref name="into"/> (size² × 4
    /// bytes); false when none are cached or the file is bad. A write of the sprite still under way is waited for.
    /// </summary>
    public bool TryRead(string name, int size, Span<byte> into)
    {
        if (_folder == null)
        {
            return false;
        }
        var path = PathOf(name);
        WaitForWrite(path);
        var expected = (long)size * size * 4;
        if (into.Length != expected)
        {
            throw new ArgumentException("The span does not hold a sprite of that size.", nameof(into));
        }
        Span<byte> header = stackalloc byte[HeaderBytes];
        try
        {
            if (!File.Exists(path))
            {
                return false;
            }
            using var file = File.OpenHandle(path);
            if (RandomAccess.GetLength(file) != HeaderBytes + expected
                || !ReadFully(file, header, 0)
                || !ReadFully(file, into, HeaderBytes))
            {
                Log.LogWarning("Cached sprite {Path} is damaged; baking it again", path);
                return false;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.LogWarning("Cached sprite {Path} could not be read ({Reason}); baking it again", path, ex.Message);
            return false;
        }
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic
            || BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != size
            || BinaryPrimitives.ReadInt64LittleEndian(header[8..]) != expected
            || BinaryPrimitives.ReadUInt64LittleEndian(header[16..]) != Checksum(into))
        {
            Log.LogWarning("Cached sprite {Path} is damaged; baking it again", path);
            return false;
        }
        return true;
    }

    private static bool ReadFully(Microsoft.Win32.SafeHandles.SafeFileHandle file, Span<byte> into, long offset)
    {
        while (into.Length > 0)
        {
            var read = RandomAccess.Read(file, into, offset);
            if (read <= 0)
            {
                return false;
            }
            into = into[read..];
            offset += read;
        }
        return true;
    }

    /// <summary>Whether pixels can be kept here at all (the folder is usable).</summary>
    public bool Keeps => _folder != null;

    /// <summary>Whether a file of the right length is cached for the sprite (not read or checked).</summary>
    public bool Has(string name, int size)
    {
        if (_folder == null)
        {
            return false;
        }
        try
        {
            var file = new FileInfo(PathOf(name));
            return file.Exists && file.Length == HeaderBytes + (long)size * size * 4;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Keeps a sprite's pixels for later starts; written on a worker from a native copy, so the pixels of a
    /// large sprite leave nothing on the managed heap.
    /// </summary>
    public unsafe void Store(string name, int size, ReadOnlySpan<byte> rgba)
    {
        if (_folder == null)
        {
            return;
        }
        var path = PathOf(name);
        var length = rgba.Length;
        var copy = (nint)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)length);
        rgba.CopyTo(new Span<byte>((void*)copy, length));
        lock (_writes)
        {
            foreach (var done in _writes.Where(w => w.Value.IsCompleted).Select(w => w.Key).ToList())
            {
                _writes.Remove(done);
            }
            var earlier = _writes.GetValueOrDefault(path);
            _writes[path] = Task.Run(() =>
            {
                try
                {
                    earlier?.Wait();
                    Write(path, size, new ReadOnlySpan<byte>((void*)copy, length));
                }
                finally
                {
                    System.Runtime.InteropServices.NativeMemory.Free((void*)copy);
                }
            });
        }
    }

    /// <summary>Waits for the writes still under way (at exit, so a short run still fills the cache).</summary>
    public void Flush()
    {
        Task[] pending;
        lock (_writes)
        {
            pending = _writes.Values.ToArray();
            _writes.Clear();
        }
        Task.WaitAll(pending);
    }

    private void WaitForWrite(string path)
    {
        Task? pending;
        lock (_writes)
        {
            pending = _writes.GetValueOrDefault(path);
        }
        pending?.Wait();
    }

    /// <summary>Set once a write failed: a folder that refuses one file refuses them all, said once.</summary>
    private int _writeFailed;

    private void Write(string path, int size, ReadOnlySpan<byte> rgba)
    {
        Span<byte> header = stackalloc byte[HeaderBytes];
        BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], size);
        BinaryPrimitives.WriteInt64LittleEndian(header[8..], rgba.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(header[16..], Checksum(rgba));
        var temp = path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            using (var file = File.OpenHandle(temp, FileMode.Create, FileAccess.Write))
            {
                RandomAccess.Write(file, header, 0);
                RandomAccess.Write(file, rgba, HeaderBytes);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (Interlocked.Exchange(ref _writeFailed, 1) == 0)
            {
                Log.LogWarning("Sprites could not be cached in {Folder} ({Reason}); they are baked again next start", _folder, ex.Message);
            }
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    // Sprite names are paths of lower-case words ("icon/bomb"); '/' becomes '~', which no name uses.
    private string PathOf(string name) => Path.Combine(_folder!, name.Replace('/', '~') + ".rgba");

    /// <summary>FNV-1a over 64-bit words (then the tail bytes): cheap, and any flipped bit changes it.</summary>
    internal static ulong Checksum(ReadOnlySpan<byte> data)
    {
        const ulong prime = 0x100000001B3;
        var hash = 0xCBF29CE484222325UL;
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(data);
        foreach (var w in words)
        {
            hash = (hash ^ w) * prime;
        }
        for (var i = words.Length * 8; i < data.Length; i++)
        {
            hash = (hash ^ data[i]) * prime;
        }
        return hash;
    }
}
