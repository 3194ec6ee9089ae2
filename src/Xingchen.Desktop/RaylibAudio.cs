using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Xingchen.Engine.Audio;
using Xingchen.Engine.Logging;
using Xingchen.Game.Core;

namespace Xingchen.Desktop;

/// <summary>
/// Sound through raylib: streamed looping music, one-shot effects that may overlap, and one voice
/// channel. "Resources://Music/NAME" plays assets/sounds/NAME.wav (or .ogg, .mp3); voice clip N plays
/// assets/sounds/voice/N.wav. A missing or damaged file is logged once, reported to the monitor and then
/// skipped; every sound that really starts is reported too. Effects and voices are decoded at start on a
/// worker to 16-bit mono and kept so, mixed into one stream the device's mixer converts as it plays
/// (<see cref="SampleMixer"/>): a first play only hands the clip over, and the clips take their files'
/// size in memory rather than eight times it or more in the device's format. The music is streamed by a
/// thread of its own: refilling its buffers waits for the mixer, which an output that takes samples as
/// fast as they come keeps busy, and no frame should wait.
/// </summary>
internal sealed class RaylibAudio : IAudio, IDisposable
{
    private static readonly string[] Extensions = { ".wav", ".ogg", ".mp3" };
    private static readonly ILogger Log = GameLog.For("Audio");

    private readonly string _root;
    private readonly SampleMixer _mixer;

    /// <summary>Clips by file name ("coin", "voice/3") once first played; null for one that failed.</summary>
    private readonly Dictionary<string, SampleMixer.Clip?> _clips = new(StringComparer.Ordinal);

    private readonly Dictionary<int, string> _voiceNames = new();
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

    /// <summary>Clips the worker decoded, by file name, until their first play takes them; null for a file that failed.</summary>
    private readonly ConcurrentDictionary<string, SampleMixer.Clip?> _decoded = new(StringComparer.Ordinal);
    private volatile bool _stopping;
    private Task? _decoder;

    private RaylibAudio(string soundsRoot, SampleMixer mixer)
    {
        _root = Path.GetFullPath(soundsRoot);
        _mixer = mixer;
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
        if (SampleMixer.Open() is not { } mixer)
        {
            Log.LogWarning("The audio stream for effects and voices could not be opened; playing silently");
            Raylib.CloseAudioDevice();
            return new SilentAudio();
        }
        var root = Path.Combine(assetsRoot, "sounds");
        if (!Directory.Exists(root))
        {
            Log.LogWarning("Sound folder {Root} is missing; effects and music will be silent", root);
        }
        var audio = new RaylibAudio(root, mixer);
        audio.StartDecoding();
        return audio;
    }

    /// <summary>Decodes the game's effects and voice clips on a worker.</summary>
    private void StartDecoding()
    {
        var files = new List<(string Name, string File)>();
        foreach (var (kind, name) in SoundTable.All())
        {
            var file = kind == SoundKind.Music ? null : SoundTable.FileOf(kind, name);
            if (file != null && Resolve(file) is { } path && !files.Exists(f => f.Name == file))
            {
                files.Add((file, path));
            }
        }
        if (files.Count == 0)
        {
            return;
        }
        _decoder = Task.Run(() =>
        {
            var clock = Stopwatch.StartNew();
            foreach (var (name, path) in files)
            {
                if (_stopping)
                {
                    return;
                }
                _decoded[name] = SampleMixer.Decode(path);
            }
            Log.LogDebug("Decoded {Count} sounds in {Ms:F0} ms", files.Count, clock.Elapsed.TotalMilliseconds);
        });
    }

    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            // The value is kept even with no music loaded, and PlayMusic applies it to the next
            // stream.
            _musicVolume = Math.Clamp(value, 0f, 1f);
            if (_hasMusic)
            {
                Raylib.SetMusicVolume(_music, _musicVolume);
            }
        }
    }

    /// <summary>
    /// The track last asked for, which stays set even when its file could not be played; StopMusic
    /// clears it.
    /// </summary>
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
        var name = NameOf(path);
        if (Clip(name, SoundKind.Effect, path) is { } clip)
        {
            Report(SoundKind.Effect, path, _mixer.PlayEffect(clip));
        }
    }

    public void PlayVoice(int clip)
    {
        StopVoice();
        if (!_voiceNames.TryGetValue(clip, out var name))
        {
            name = "voice/" + clip.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _voiceNames[clip] = name;
        }
        var number = name[6..];
        if (Clip(name, SoundKind.Voice, number) is { } samples)
        {
            Report(SoundKind.Voice, number, _mixer.PlayVoice(samples));
        }
    }

    public void StopVoice() => _mixer.StopVoice();

    /// <summary>Nothing a frame: the music has its own thread, and the effects' and voices' stream plays throughout.</summary>
    public void Update()
    {
    }

    /// <summary>A clip by file name: the worker's on its first play (decoded here when the worker has not reached it), null once failed.</summary>
    private SampleMixer.Clip? Clip(string name, SoundKind kind, string reported)
    {
        if (_clips.TryGetValue(name, out var clip))
        {
            return clip;
        }
        var started = Stopwatch.GetTimestamp();
        if (!_decoded.TryRemove(name, out clip))
        {
            // Not among the game's sounds, or played before the worker reached it.
            clip = Resolve(name) is { } file ? SampleMixer.Decode(file) : null;
        }
        if (clip == null)
        {
            Missing(kind, reported, kind == SoundKind.Voice ? name : reported);
        }
        _clips[name] = clip;
        FrameLog.Note(FrameLog.Notes.FirstPlay, Stopwatch.GetTimestamp() - started);
        return clip;
    }

    /// <summary>"Resources://Music/coin" → "coin"; a bare name stays as it is.</summary>
    internal static string NameOf(string path) => SoundTable.StripResourcePrefix(path);

    private string? Resolve(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return null;
        }
        // The order of Extensions decides which file wins: with both coin.wav and coin.ogg
        // present, the .wav is played.
        foreach (var ext in Extensions)
        {
            var full = Path.GetFullPath(Path.Combine(_root, name + ext));
            // The full path must stay below _root. The added separator matters: without it a
            // sibling folder such as "sounds2" would pass as being inside "sounds".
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

    private void Report(SoundKind kind, string name, bool playing)
    {
        if (playing)
        {
            // Successful starts are reported on each play, while a failure to start is reported
            // once per name.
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
        UnloadMusic();
        // The stream goes first: after it the audio thread reads no clip.
        _mixer.Dispose();
        foreach (var clip in _decoded.Values.Concat(_clips.Values))
        {
            clip?.Dispose();
        }
        _decoded.Clear();
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
