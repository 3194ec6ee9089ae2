using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Game.Core;

namespace Xingchen.Game.Puzzle;

/// <summary>The voice-clip player; clips obey the voice switch.</summary>
public static class AudioManager
{
    private static readonly ILogger Log = GameLog.For("AudioManager");
    private static readonly HashSet<int> Unknown = new();

    public static void PlayVideo(int index)
    {
        if (!T.voiceOn)
        {
            return;
        }
        if (!SoundTable.VoiceClips.ContainsKey(index))
        {
            // Clip numbers come from panels and host-driven flows; an unknown one is skipped, once logged.
            if (Unknown.Add(index))
            {
                Log.LogWarning("Voice clip {Clip} is not in the clip list; skipped", index);
            }
            return;
        }
        Services.Audio.PlayVoice(index);
    }
}
