using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Xingchen.Desktop;

/// <summary>
/// The one voice channel: a raylib audio stream in the clips' own format (16-bit mono at
/// <see cref="Rate"/>), which the mixer converts to the device's as it plays, filled on the audio thread
/// from the playing clip's samples. A clip so costs its file's size in memory. raylib's stream callback
/// carries no context, so the channel is one per process; the clip playing is handed to the audio thread
/// as one cursor object, swapped whole, so a clip started while another is being read never mixes the two.
/// </summary>
internal sealed unsafe class VoiceChannel : IDisposable
{
    /// <summary>The rate the game's clips are recorded at; a clip at another is converted to it when decoded.</summary>
    public const int Rate = 22050;

    private static Cursor? _playing;
    private static bool _open;

    private readonly AudioStream _stream;
    private Cursor? _current;

    /// <summary>A clip's samples in the channel's format, in memory raylib frees.</summary>
    public sealed class Clip : IDisposable
    {
        private Wave _wave;

        internal Clip(Wave wave) => _wave = wave;

        public short* Samples => (short*)_wave.Data;
        public int Frames => (int)_wave.SampleCount;

        public void Dispose()
        {
            if (_wave.Data != null)
            {
                Raylib.UnloadWave(_wave);
                _wave = default;
            }
        }
    }

    /// <summary>Where the audio thread is in a clip; the audio thread alone moves it once handed over.</summary>
    private sealed class Cursor
    {
        public required Clip Clip;
        public int Position;
        public volatile bool Done;
    }

    private VoiceChannel(AudioStream stream) => _stream = stream;

    /// <summary>Opens the channel once the device is open; null when raylib refuses the stream or one is open already.</summary>
    public static VoiceChannel? Open()
    {
        if (_open)
        {
            return null;
        }
        var stream = Raylib.LoadAudioStream(Rate, 16, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            return null;
        }
        Raylib.SetAudioStreamCallback(stream, &Fill);
        _open = true;
        return new VoiceChannel(stream);
    }

    /// <summary>Decodes a clip to the channel's format; null when the file is not a readable sound. Safe on any thread.</summary>
    public static Clip? Decode(string path)
    {
        var wave = Raylib.LoadWave(path);
        if (!Raylib.IsWaveValid(wave))
        {
            return null;
        }
        if (wave.SampleRate != Rate || wave.SampleSize != 16 || wave.Channels != 1)
        {
            Raylib.WaveFormat(ref wave, Rate, 16, 1);
        }
        return wave.SampleCount > 0 ? new Clip(wave) : Dispose(wave);

        static Clip? Dispose(Wave w)
        {
            Raylib.UnloadWave(w);
            return null;
        }
    }

    /// <summary>Starts a clip from its beginning, in place of any playing; whether the stream plays.</summary>
    public bool Play(Clip clip)
    {
        Stop();
        _current = new Cursor { Clip = clip };
        Volatile.Write(ref _playing, _current);
        Raylib.PlayAudioStream(_stream);
        // A device that takes samples faster than real time can be done with a short clip already.
        return Raylib.IsAudioStreamPlaying(_stream) || (Raylib.IsAudioDeviceReady() && Raylib.IsAudioStreamValid(_stream));
    }

    public void Stop()
    {
        if (_current == null)
        {
            return;
        }
        Volatile.Write(ref _playing, null);
        Raylib.StopAudioStream(_stream);
        _current = null;
    }

    /// <summary>Each frame: a clip played to its end stops the stream, which otherwise goes on mixing silence.</summary>
    public void Update()
    {
        if (_current is { Done: true })
        {
            Stop();
        }
    }

    public void Dispose()
    {
        Stop();
        Raylib.UnloadAudioStream(_stream);
        _open = false;
    }

    /// <summary>On the audio thread: the next samples of the clip playing, silence after its end or without one.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var into = new Span<short>(buffer, (int)frames);
        var written = 0;
        if (Volatile.Read(ref _playing) is { } cursor)
        {
            var clip = cursor.Clip;
            var position = cursor.Position;
            written = Math.Max(0, Math.Min(into.Length, clip.Frames - position));
            new ReadOnlySpan<short>(clip.Samples + position, written).CopyTo(into);
            cursor.Position = position + written;
            if (cursor.Position >= clip.Frames)
            {
                cursor.Done = true;
            }
        }
        into[written..].Clear();
    }
}
