using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Xingchen.Desktop;

/// <summary>
/// The game's effects and its one voice channel, mixed into one raylib audio stream in the clips' own
/// format (16-bit mono at <see cref="Rate"/>), which raylib's mixer converts to the device's as it plays.
/// The stream is filled on the audio thread from the clips playing, so a clip costs its file's size in
/// memory, where a raylib sound holds it in the device's format (float stereo at its rate: eight times as
/// much or more). raylib's stream callback carries no context, so there is one mixer a process. Each clip
/// playing is handed to the audio thread as its own cursor object, swapped whole into a slot, so a clip
/// started while another is being read never mixes the two. The stream plays from its opening to the end,
/// silent between clips: starting and stopping it would wait for the device's mixer, and a frame should not.
/// </summary>
internal sealed unsafe class SampleMixer : IDisposable
{
    /// <summary>The rate the game's clips are recorded at; a clip at another is converted to it when decoded.</summary>
    public const int Rate = 22050;

    /// <summary>Effects that may sound at once; one more starts in place of the one furthest along.</summary>
    public const int EffectSlots = 8;

    private const int VoiceSlot = 0;

    /// <summary>The clips playing: the voice first, then the effects; read by the audio thread.</summary>
    private static readonly Cursor?[] Slots = new Cursor?[1 + EffectSlots];

    private static bool _open;

    private readonly AudioStream _stream;

    /// <summary>A clip's samples in the mixer's format, in memory raylib frees.</summary>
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
    internal sealed class Cursor
    {
        public required Clip Clip;
        public int Position;
        public volatile bool Done;
    }

    private SampleMixer(AudioStream stream) => _stream = stream;

    /// <summary>Opens the mixer's stream once the device is open; null when raylib refuses it or a mixer is open already.</summary>
    public static SampleMixer? Open()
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
        Array.Clear(Slots);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        _open = true;
        return new SampleMixer(stream);
    }

    /// <summary>Decodes a clip to the mixer's format; null when the file is not a readable sound. Safe on any thread.</summary>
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
        if (wave.SampleCount == 0)
        {
            Raylib.UnloadWave(wave);
            return null;
        }
        return new Clip(wave);
    }

    /// <summary>Starts a voice clip from its beginning, in place of the voice playing; whether the stream plays.</summary>
    public bool PlayVoice(Clip clip) => Start(VoiceSlot, clip);

    public void StopVoice() => Volatile.Write(ref Slots[VoiceSlot], null);

    /// <summary>Starts an effect beside those playing (in place of the one furthest along when all slots sound); whether the stream plays.</summary>
    public bool PlayEffect(Clip clip) => Start(EffectSlot(Slots), clip);

    /// <summary>The effect slot a new effect takes: a free one, else the one furthest along its clip.</summary>
    internal static int EffectSlot(Cursor?[] slots)
    {
        var slot = 1;
        var furthest = -1f;
        for (var i = 1; i < slots.Length; i++)
        {
            var cursor = Volatile.Read(ref slots[i]);
            if (cursor == null || cursor.Done)
            {
                return i;
            }
            var along = cursor.Position / (float)cursor.Clip.Frames;
            if (along > furthest)
            {
                furthest = along;
                slot = i;
            }
        }
        return slot;
    }

    private static bool Start(int slot, Clip clip)
    {
        Volatile.Write(ref Slots[slot], new Cursor { Clip = clip });
        return Raylib.IsAudioDeviceReady();
    }

    /// <summary>Stops and closes the stream; once it returns the audio thread reads no clip, so they may be freed.</summary>
    public void Dispose()
    {
        Array.Clear(Slots);
        Raylib.StopAudioStream(_stream);
        // Unloading takes the audio lock the mixer fills under.
        Raylib.UnloadAudioStream(_stream);
        _open = false;
    }

    /// <summary>On the audio thread: the clips playing summed (clamped to 16 bits), silence where none is.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames) => Mix(Slots, new Span<short>(buffer, (int)frames));

    /// <summary>Mixes the next <paramref name="into"/>.Length samples of every clip playing in the slots into it.</summary>
    internal static void Mix(Cursor?[] slots, Span<short> into)
    {
        Cursor? only = null;
        var count = 0;
        for (var i = 0; i < slots.Length; i++)
        {
            if (Volatile.Read(ref slots[i]) is { Done: false } cursor)
            {
                only = cursor;
                count++;
            }
        }
        if (count == 1)
        {
            // The common case: one clip, copied.
            var written = Take(only!, into.Length, out var from);
            from.CopyTo(into);
            into[written..].Clear();
            return;
        }
        into.Clear();
        if (count == 0)
        {
            return;
        }
        for (var i = 0; i < slots.Length; i++)
        {
            if (Volatile.Read(ref slots[i]) is not { Done: false } cursor)
            {
                continue;
            }
            var written = Take(cursor, into.Length, out var from);
            for (var k = 0; k < written; k++)
            {
                into[k] = (short)Math.Clamp(into[k] + from[k], short.MinValue, short.MaxValue);
            }
        }
    }

    /// <summary>The cursor's next samples, at most <paramref name="wanted"/>; moves it on, and marks it done at the clip's end.</summary>
    private static int Take(Cursor cursor, int wanted, out ReadOnlySpan<short> samples)
    {
        var clip = cursor.Clip;
        var position = cursor.Position;
        var n = Math.Max(0, Math.Min(wanted, clip.Frames - position));
        samples = new ReadOnlySpan<short>(clip.Samples + position, n);
        cursor.Position = position + n;
        if (cursor.Position >= clip.Frames)
        {
            cursor.Done = true;
        }
        return n;
    }
}
