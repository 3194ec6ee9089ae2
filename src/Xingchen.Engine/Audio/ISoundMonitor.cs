namespace Xingchen.Engine.Audio;

public enum SoundKind
{
    Effect,
    Music,
    Voice,
}

/// <summary>
/// Told by an audio implementation when a sound really starts and when one cannot be loaded or played, so a
/// play-through can prove what was heard. Names: the resource path of effects and music, the clip number of
/// voice clips.
/// </summary>
public interface ISoundMonitor
{
    void Started(SoundKind kind, string name);

    void Failed(SoundKind kind, string name, string reason);
}
