using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Xingchen.Engine.Audio;
using Xingchen.Engine.Logging;
using Xingchen.Game.Core;

namespace Xingchen.Desktop;

/// <summary>
/// Sound through raylib: streamed looping music, pooled one-shot effects that may overlap, and one voice
/// channel. "Resources://Music/NAME" plays assets/sounds/NAME.wav (or .ogg, .mp3); voice clip N plays
/// assets/sounds/voice/N.wav. A missing or damaged file is logged once, reported to the monitor and then
/// skipped; every sound that really starts is reported too. The game's effects and voices are loaded at
/// start on a worker: an effect decoded, converted to the device's format (the costly resampling) and
/// made a sound there, so a first play only starts it; a voice clip decoded to 16-bit mono and kept so,
/// played through one stream that the mixer converts as it plays (<see cref="VoiceChannel"/>): the clips
/// are most of the game's sound, and in the device's format (float stereo at its rate) they would take
/// eight times their size or more. raylib makes a sound's buffer without touching shared state except
/// the mixer's list of buffers, which it changes under the audio lock; the worker is done before the
/// device closes. The music is streamed by a thread of its own: refilling its buffers waits for the
/// mixer, which an output that takes samples as fast as they come keeps busy, and no frame should wait.
/// </summary>
internal sealed class RaylibAudio : IAudio, IDisposable
{
    private const int VoicesPerEffect = 4;

    /// <summary>Sample rates an output device runs at; a probe near one of them is taken as it.</summary>
    private static readonly int[] CommonRates = { 8000, 11025, 16000, 22050, 32000, 44100, 48000, 88200, 96000, 176400, 192000 };
    private static readonly string[] Extensions = { ".wav", ".ogg", ".mp3" };
    private static readonly ILogger Log = GameLog.For("Audio");

    private readonly string _root;
    private readonly Dictionary<string, EffectPool?> _effects = new(StringComparer.Ordinal);
    private readonly Dictionary<int, VoiceChannel.Clip?> _voices = new();
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private Music _music;
    private bool _hasMusic;

    // The streamer refills the music's buffers under this gate; the frame thread takes it only to let a
    // stream go or to hand it a new one.
    private readonly object _musicGate = new();
    private Thread? _streamer;
    private bool _streaming;
    private const int StreamPeriodMillis = 10;
    private float _musicVolume = 1f;
    private readonly VoiceChannel? _voice;

    /// <summary>
    /// Sounds the worker loaded, by file name, until their first play takes them: an effect with its aliases,
    /// a voice alone; null for a file that failed.
    /// </summary>
    private readonly ConcurrentDictionary<string, Sound[]?> _loaded = new(StringComparer.Ordinal);

    /// <summary>Voice clips the worker decoded, by file name, until their first play takes them; null for a file that failed.</summary>
    private readonly ConcurrentDictionary<string, VoiceChannel.Clip?> _loadedVoices = new(StringComparer.Ordinal);
    private volatile bool _stopping;
    private Task? _decoder;

    private sealed class EffectPool
    {
        public required Sound[] Sounds;
        public int Next;
    }

    private RaylibAudio(string soundsRoot)
    {
        _root = Path.GetFullPath(soundsRoot);
        _voice = VoiceChannel.Open();
        if (_voice == null)
        {
            Log.LogWarning("The voice stream could not be opened; voice clips will be silent");
        }
    }

    /// <summary>Opens the audio device; without one (no sound card, a headless machine) answers silent audio.</summary>
    public static IAudio Create(string assetsRoot)
    {
        var quiet = AlsaErrors.Quiet();
        // raylib's own warning about a missing device is said once below, in the game's log.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
        }
        catch (DllNotFoundException ex)
        {
            Log.LogWarning("Audio library unavailable ({Reason}); playing silently", ex.Message);
            return new SilentAudio();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (quiet && AlsaErrors.Count > 0)
        {
            Log.LogDebug("ALSA reported {Count} configuration errors while looking for a sound card", AlsaErrors.Count);
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.LogWarning("No audio device is available; playing silently");
            return new SilentAudio();
        }
        var root = Path.Combine(assetsRoot, "sounds");
        if (!Directory.Exists(root))
        {
            Log.LogWarning("Sound folder {Root} is missing; effects and music will be silent", root);
        }
        var audio = new RaylibAudio(root);
        audio.StartDecoding(DeviceSampleRate());
        return audio;
    }

    /// <summary>
    /// The rate the device mixes at, which raylib does not tell: a tenth of a second of silence at 10 Hz
    /// comes back converted to that many frames over ten.
    /// </summary>
    private static unsafe int DeviceSampleRate()
    {
        const int frames = 10;
        var data = stackalloc float[frames * 2];
        new Span<float>(data, frames * 2).Clear();
        var probe = Raylib.LoadSoundFromWave(new Wave { SampleCount = frames, SampleRate = frames, SampleSize = 32, Channels = 2, Data = data });
        var rate = (int)probe.FrameCount;
        if (Raylib.IsSoundValid(probe))
        {
            Raylib.UnloadSound(probe);
        }
        foreach (var common in CommonRates)
        {
            if (Math.Abs(rate - common) <= common / 100)
            {
                return common;
            }
        }
        return rate;
    }

    /// <summary>Loads the game's effects and voice clips on a worker, converted to the device's format.</summary>
    private void StartDecoding(int deviceRate)
    {
        var files = new List<(string Name, string File, bool Effect)>();
        foreach (var (kind, name) in SoundTable.All())
        {
            var file = kind == SoundKind.Music ? null : SoundTable.FileOf(kind, name);
            if (file != null && Resolve(file) is { } path && !files.Exists(f => f.Name == file))
            {
                files.Add((file, path, kind == SoundKind.Effect));
            }
        }
        if (_voice == null)
        {
            files.RemoveAll(f => !f.Effect);
        }
        if (deviceRate <= 0 || files.Count == 0)
        {
            return;
        }
        _decoder = Task.Run(() =>
        {
            var clock = Stopwatch.StartNew();
            foreach (var (name, path, effect) in files)
            {
                if (_stopping)
                {
                    return;
                }
                if (!effect)
                {
                    _loadedVoices[name] = VoiceChannel.Decode(path);
                    continue;
                }
                var wave = Raylib.LoadWave(path);
                Sound[]? sounds = null;
                if (Raylib.IsWaveValid(wave))
                {
                    // Converted here, so making the sound is a copy and nothing is resampled while playing.
                    Raylib.WaveFormat(ref wave, deviceRate, 32, 2);
                    var made = Raylib.LoadSoundFromWave(wave);
                    Raylib.UnloadWave(wave);
                    sounds = Raylib.IsSoundValid(made) ? WithAliases(made) : null;
                }
                _loaded[name] = sounds;
            }
            Log.LogDebug("Loaded {Count} sounds for a {Rate} Hz device in {Ms:F0} ms", files.Count, deviceRate, clock.Elapsed.TotalMilliseconds);
        });
    }

    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = Math.Clamp(value, 0f, 1f);
            if (_hasMusic)
            {
                Raylib.SetMusicVolume(_music, _musicVolume);
            }
        }
    }

    public string? CurrentMusic { get; private set; }

    public ISoundMonitor? Monitor { get; set; }

    public void PlayMusic(string path, bool loop = true)
    {
        if (path == CurrentMusic && _hasMusic && Raylib.IsMusicStreamPlaying(_music))
        {
            return;
        }
        UnloadMusic();
        CurrentMusic = path;
        if (_missing.Contains(path))
        {
            return;
        }
        FrameLog.Note(FrameLog.Notes.Music);
        var file = Resolve(NameOf(path));
        var music = file == null ? default : Raylib.LoadMusicStream(file);
        if (file == null || !Raylib.IsMusicValid(music))
        {
            Missing(SoundKind.Music, path, path);
            return;
        }
        music.Looping = loop;
        Raylib.SetMusicVolume(music, _musicVolume);
        // The streamer fills it within its period.
        Raylib.PlayMusicStream(music);
        lock (_musicGate)
        {
            _music = music;
            _hasMusic = true;
            _streaming = true;
        }
        StartStreamer();
        Report(SoundKind.Music, path, Raylib.IsMusicStreamPlaying(_music));
    }

    private void StartStreamer()
    {
        if (_streamer != null)
        {
            return;
        }
        _streamer = new Thread(Stream) { IsBackground = true, Name = "music stream", Priority = ThreadPriority.AboveNormal };
        _streamer.Start();
    }

    /// <summary>Keeps the playing music's buffers filled, a period shorter than either of them lasts.</summary>
    private void Stream()
    {
        while (!_stopping)
        {
            lock (_musicGate)
            {
                if (_streaming)
                {
                    Raylib.UpdateMusicStream(_music);
                }
            }
            Thread.Sleep(StreamPeriodMillis);
        }
    }

    public void StopMusic()
    {
        UnloadMusic();
        CurrentMusic = null;
    }

    public void PlayEffect(string path)
    {
        if (!_effects.TryGetValue(path, out var pool))
        {
            var started = Stopwatch.GetTimestamp();
            pool = LoadPool(path);
            _effects[path] = pool;
            FrameLog.Note(FrameLog.Notes.FirstPlay, Stopwatch.GetTimestamp() - started);
        }
        if (pool == null)
        {
            return;
        }
        var sound = pool.Sounds[pool.Next];
        pool.Next = (pool.Next + 1) % pool.Sounds.Length;
        Raylib.PlaySound(sound);
        Report(SoundKind.Effect, path, Started(sound));
    }

    public void PlayVoice(int clip)
    {
        StopVoice();
        var number = clip.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!_voices.TryGetValue(clip, out var samples))
        {
            var started = Stopwatch.GetTimestamp();
            var name = "voice/" + number;
            samples = LoadVoice(name);
            if (samples == null)
            {
                Missing(SoundKind.Voice, number, name);
            }
            _voices[clip] = samples;
            FrameLog.Note(FrameLog.Notes.FirstPlay, Stopwatch.GetTimestamp() - started);
        }
        if (samples != null && _voice != null)
        {
            Report(SoundKind.Voice, number, _voice.Play(samples));
        }
    }

    public void StopVoice() => _voice?.Stop();

    /// <summary>Each frame: a voice clip played out stops its stream. The music has its own thread.</summary>
    public void Update() => _voice?.Update();

    private EffectPool? LoadPool(string path)
    {
        var name = NameOf(path);
        if (_loaded.TryRemove(name, out var loaded) && loaded is { Length: VoicesPerEffect })
        {
            return new EffectPool { Sounds = loaded };
        }
        var source = loaded is { Length: > 0 } ? loaded[0] : LoadSound(name);
        if (source is not { } main)
        {
            Missing(SoundKind.Effect, path, path);
            return null;
        }
        return new EffectPool { Sounds = WithAliases(main) };
    }

    /// <summary>The sound and aliases of it, which share its samples, so the same effect can overlap itself.</summary>
    private static Sound[] WithAliases(Sound main)
    {
        var sounds = new Sound[VoicesPerEffect];
        sounds[0] = main;
        for (var i = 1; i < sounds.Length; i++)
        {
            sounds[i] = Raylib.LoadSoundAlias(main);
        }
        return sounds;
    }

    private VoiceChannel.Clip? LoadVoice(string name)
    {
        if (_voice == null)
        {
            return null;
        }
        if (_loadedVoices.TryRemove(name, out var loaded))
        {
            return loaded;
        }
        // Not among the game's sounds, or played before the worker reached it.
        return Resolve(name) is { } file ? VoiceChannel.Decode(file) : null;
    }

    private Sound? LoadSound(string name)
    {
        // Not among the game's sounds, or played before the worker reached it.
        var file = Resolve(name);
        if (file == null)
        {
            return null;
        }
        var sound = Raylib.LoadSound(file);
        return Raylib.IsSoundValid(sound) ? sound : null;
    }

    /// <summary>"Resources://Music/coin" → "coin"; a bare name stays as it is.</summary>
    internal static string NameOf(string path) => SoundTable.StripResourcePrefix(path);

    private string? Resolve(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return null;
        }
        foreach (var ext in Extensions)
        {
            var full = Path.GetFullPath(Path.Combine(_root, name + ext));
            if (full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full))
            {
                return full;
            }
        }
        return null;
    }

    /// <summary>Callers cache the failure, so each sound is logged and reported once and then skipped.</summary>
    private void Missing(SoundKind kind, string name, string what)
    {
        if (_missing.Add(what))
        {
            Log.LogWarning("Sound {Sound} not found or unreadable under {Root}; skipping it", what, _root);
            Monitor?.Failed(kind, name, "its file is missing or unreadable");
        }
    }

    /// <summary>
    /// An output that takes samples faster than real time (ALSA's null device) can finish a short sound
    /// before this is asked, so a sound counts as not started only when the device or the sound is gone.
    /// </summary>
    private static bool Started(Sound sound) =>
        Raylib.IsSoundPlaying(sound) || (Raylib.IsAudioDeviceReady() && Raylib.IsSoundValid(sound));

    private void Report(SoundKind kind, string name, bool playing)
    {
        if (playing)
        {
            Monitor?.Started(kind, name);
        }
        else if (_missing.Add("unplayable:" + name))
        {
            Log.LogWarning("Sound {Sound} was loaded but did not start", name);
            Monitor?.Failed(kind, name, "it was loaded but did not start");
        }
    }

    private void UnloadMusic()
    {
        if (_hasMusic)
        {
            Music music;
            lock (_musicGate)
            {
                music = _music;
                _streaming = false;
                _hasMusic = false;
                _music = default;
            }
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _streamer?.Join();
        try
        {
            _decoder?.Wait();
        }
        catch (AggregateException ex)
        {
            Log.LogDebug("The sound decoder stopped ({Reason})", ex.InnerException?.Message);
        }
        foreach (var (_, loaded) in _loaded)
        {
            for (var i = (loaded?.Length ?? 0) - 1; i >= 0; i--)
            {
                if (i > 0)
                {
                    Raylib.UnloadSoundAlias(loaded![i]);
                }
                else
                {
                    Raylib.UnloadSound(loaded![0]);
                }
            }
        }
        _loaded.Clear();
        UnloadMusic();
        _voice?.Dispose();
        foreach (var (_, clip) in _loadedVoices)
        {
            clip?.Dispose();
        }
        _loadedVoices.Clear();
        foreach (var pool in _effects.Values)
        {
            if (pool == null)
            {
                continue;
            }
            for (var i = pool.Sounds.Length - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(pool.Sounds[i]);
            }
            Raylib.UnloadSound(pool.Sounds[0]);
        }
        _effects.Clear();
        foreach (var clip in _voices.Values)
        {
            clip?.Dispose();
        }
        _voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
