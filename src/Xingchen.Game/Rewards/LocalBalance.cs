using Xingchen.Engine;
using Xingchen.Game.Core;

namespace Xingchen.Game.Rewards;

/// <summary>
/// The local cash balance (<see cref="T.playerYuE"/>, stored under "playerYuE"). It stays a float on disk,
/// but every change is summed in exact decimal, so many small packets never drift off by a fen.
/// </summary>
public static class LocalBalance
{
    public const string Key = "playerYuE";

    /// <summary>Adds <paramref name="yuan"/>, stores the balance at once and answers (before, after).</summary>
    public static (float Before, float After) Add(float yuan)
    {
        var before = T.playerYuE;
        T.playerYuE = (float)(Money.FromYuan(before) + Money.FromYuan(yuan));
        Services.Prefs.SetFloat(Key, T.playerYuE);
        return (before, T.playerYuE);
    }
}
