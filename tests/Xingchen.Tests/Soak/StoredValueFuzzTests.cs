using Xingchen.Engine.Storage;
using Xingchen.Engine.Timing;
using Xingchen.Game.Host;
using Xingchen.Tests.Harness;
using Xunit.Abstractions;

namespace Xingchen.Tests.Soak;

public class StoredValueFuzzTests
{
    private readonly ITestOutputHelper _output;

    public StoredValueFuzzTests(ITestOutputHelper output) => _output = output;

    private static readonly int[] BadInts = { int.MinValue, -1, int.MaxValue, -999_999, 1_000_000_000 };

    private static readonly float[] BadFloats =
    {
        float.NaN, float.NegativeInfinity, float.PositiveInfinity, -1e30f, 1e30f, float.MaxValue, 7.9e28f, -0f, -1f,
    };

    private static readonly string[] BadTexts =
    {
        "", "{", "NaN", "-1", "99999999999999999999", "\ud800", new string('长', 100_000), "{\"colorList\":[{\"color\":99}],",
        "null", "true", "<size=999>大</size>", "1e309", "[]", "{}", "0,0,0", "2026-13-45", "-0", " ", "\0",
    };

    /// <summary>
    /// Every key the game reads (found by playing through every rail entry and a few levels with a store that
    /// notes the reads), stored with bad values of its type, one set of bad values a start: every start
    /// completes, every rail entry opens and closes, and the board plays. The harness fails on an error line.
    /// </summary>
    [Fact]
    public void Bad_values_under_every_key_the_game_reads_never_stop_a_start_or_a_board()
    {
        using var time = new LoopbackServer { Body = "{\"sysTime2\":\"2026-12-22 10:00:00\"}" };
        HostSettings.TimeServiceUrl = time.Url("getSysTime.do");
        try
        {
            Run();
        }
        finally
        {
            HostSettings.TimeServiceUrl = "";
        }
    }

    private void Run()
    {
        var reads = new Dictionary<string, char>();
        using (var h = new GameHarness(seed: 29, wrapPrefs: p => new RecordingPreferenceStore(p, reads)))
        {
            Play(h, new GameRandom(29), 240);
        }
        Assert.True(reads.Count > 50, $"only {reads.Count} keys read");

        var rounds = Math.Max(BadInts.Length, Math.Max(BadFloats.Length, BadTexts.Length));
        for (var round = 0; round < rounds; round++)
        {
            var keys = reads.ToList();
            var r = round;
            using var h = new GameHarness(seed: 29 + round, wrapPrefs: p => new RecordingPreferenceStore(p, reads), seedPrefs: p =>
            {
                foreach (var (key, kind) in keys)
                {
                    switch (kind)
                    {
                        case 'i':
                            p.SetInt(key, BadInts[r % BadInts.Length]);
                            break;
                        case 'f':
                            p.SetFloat(key, BadFloats[r % BadFloats.Length]);
                            break;
                        default:
                            p.SetString(key, BadTexts[r % BadTexts.Length]);
                            break;
                    }
                }
            });
            Play(h, new GameRandom(29 + round), 30);
            var g = h.Game;
            g.ResetGame();
            h.Step(2);
            Assert.Equal(100, g.AllStars().Count());
            BoardFixture.AssertSettled(g);
        }
        _output.WriteLine($"{reads.Count} keys, {rounds} starts with bad values: " + string.Join(" ", reads.Keys.Order()));
    }

    /// <summary>Starts, visits every rail entry, then plays and wanders for <paramref name="seconds"/> of game time.</summary>
    private static void Play(GameHarness h, GameRandom rnd, int seconds)
    {
        h.Step(2);
        RandomPlayer.TourRails(h);
        for (var frame = 0; frame < seconds * 60; frame++)
        {
            h.Frame();
            if (frame % 30 == 0)
            {
                SoakTests.AnswerPanels(h);
            }
            if (frame % 45 == 0)
            {
                RandomPlayer.Poke(h, rnd);
            }
            if (frame % 7 == 0 && h.Game.isFinishXiaLuo)
            {
                SoakTests.Act(h, rnd);
            }
        }
        RandomPlayer.CloseAll(h);
    }
}
