namespace Xingchen.Game.Core;

public enum StarColorEnum
{
    RED = 0,
    GREEN = 1,
    YELLOW = 2,
    BLUE = 3,
    PURPLE = 4,
    MAX = 5,
}

/// <summary>Target scores and per-star scores.</summary>
public static class GameNumerical
{
    private static readonly int[] Targets =
    {
        1000, 2200, 3600, 5200, 7000, 9000, 11100, 13300, 15600, 18000, 20500, 23100,
        25800, 28600, 31500, 34500, 37600, 40800, 44100, 47500, 51000, 54600, 58300, 62100,
    };

    /// <summary>Cumulative target of a level: a table up to 24, then 4000 × level − 34000.</summary>
    public static float GetFinishScore(int level)
    {
        if (level >= 1 && level <= Targets.Length)
        {
            return Targets[level - 1];
        }
        if (level > Targets.Length)
        {
            return 4000f * level - 34000f;
        }
        // Below level 1 nothing is stored; the first level's target is the sane reading.
        return Targets[0];
    }

    /// <summary>Highest level the game plays; a stored level above it is read as this.</summary>
    public const int MaxLevel = 100_000;

    /// <summary>Highest score kept; sums stop here instead of wrapping.</summary>
    public const int MaxScore = 1_000_000_000;

    /// <summary>Highest count of one prop kept.</summary>
    public const int MaxProps = 99_999;

    /// <summary>A score plus points, kept within 0..<see cref="MaxScore"/> whatever the operands.</summary>
    public static int AddScore(int score, int points) => Math.Clamp(Xingchen.Engine.Validation.Outside.SaturatingAdd(score, points), 0, MaxScore);

    /// <summary>Score of the n-th star of a group, counting from 1.</summary>
    public static int GetStarScore(int index) => index < 6 ? 10 * index - 5 : 50;
}
