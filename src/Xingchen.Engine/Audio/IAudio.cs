namespace Xingchen.Engine.Audio;

/// <summary>
/// One music channel with a volume, one-shot effects by resource path ("Resources://Music/coin") and voice
/// clips by number.
/// </summary>
public interface IAudio
{
    float MusicVolume { get; set; }

    string? CurrentMusic { get; }

    void PlayMusic(string path, bool loop = true);

    void StopMusic();

    void PlayEffect(string path);

    void PlayVoice(int clip);

    void StopVoice();

    /// <summary>Called once a frame so streamed music keeps playing.</summary>
    void Update();

    /// <summary>Told of every sound that starts or fails; null when nobody listens.</summary>
    ISoundMonitor? Monitor { get; set; }
}

/// <summary>Plays nothing; used when there is no audio device.</summary>
public class SilentAudio : IAudio
{
    public float MusicVolume { get; set; } = 1f;
    public string? CurrentMusic { get; protected set; }
    public ISoundMonitor? Monitor { get; set; }

    public virtual void PlayMusic(string path, bool loop = true) => CurrentMusic = path;

    public virtual void StopMusic() => CurrentMusic = null;

    public virtual void PlayEffect(string path)
    {
    }

    public virtual void PlayVoice(int clip)
    {
    }

    public virtual void StopVoice()
    {
    }

    public void Update()
    {
    }
}

/// <summary>Remembers what was played, so tests can assert on it.</summary>
public sealed class RecordingAudio : SilentAudio
{
    public List<string> Effects { get; } = new();
    public List<int> Voices { get; } = new();
    public List<string> MusicStarts { get; } = new();
    public int MusicStops { get; private set; }

    public override void PlayMusic(string path, bool loop = true)
    {
        base.PlayMusic(path, loop);
        MusicStarts.Add(path);
        Monitor?.Started(SoundKind.Music, path);
    }

    public override void StopMusic()
    {
        base.StopMusic();
        MusicStops++;
    }

    public override void PlayEffect(string path)
    {
        Effects.Add(path);
        Monitor?.Started(SoundKind.Effect, path);
    }

    public override void PlayVoice(int clip)
    {
        Voices.Add(clip);
        Monitor?.Started(SoundKind.Voice, clip.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Clear()
    {
        Effects.Clear();
        Voices.Clear();
        MusicStarts.Clear();
        MusicStops = 0;
    }
}
