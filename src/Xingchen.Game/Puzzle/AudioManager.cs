using Xingchen.Engine;
using Xingchen.Game.Core;

namespace Xingchen.Game.Puzzle;

/// <summary>The voice-clip player; clips obey the voice switch.</summary>
public static class AudioManager
{
    public static void PlayVideo(int index)
    {
        if (T.voiceOn)
        {
            Services.Audio.PlayVoice(index);
        }
    }
}
