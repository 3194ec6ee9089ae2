/*
 * Floods the game with malformed host traffic and checks that it still plays. The first test
 * compares the method names in HostileInput.Messages with those of HostProtocol.Answer, so that
 * the second cannot silently skip one. The second sends the payloads to each message while query
 * answers turn to junk, then resets the board and clears one group of stars. Fixed seeds make the
 * random picks repeat from run to run.
 */
using Xingchen.Engine.Timing;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Soak;

public class HostPayloadFuzzTests
{
    [Fact]
    public void The_junk_goes_to_every_message_the_host_protocol_names()
    {
        // Only method names are compared, so a name sent to one object counts as covered even if
        // another object takes it too.
        var sent = HostileInput.Messages.Select(m => m.Method).ToHashSet(StringComparer.Ordinal);
        var missed = ScriptedHost.Names(typeof(HostProtocol.Answer)).Where(a => !sent.Contains(a)).Order(StringComparer.Ordinal).ToList();
        Assert.True(missed.Count == 0, "Not fuzzed: " + string.Join(", ", missed));
    }

    /// <summary>
    /// Every message the game takes, with every junk payload, while every query answers junk; then a new
    /// board must start and play. XINGCHEN_FUZZ_ROUNDS repeats the pass with fresh random answers.
    /// </summary>
    [Fact]
    public void Junk_payloads_for_every_message_and_junk_query_answers_leave_a_board_that_plays()
    {
        var rounds = HostileInput.Setting("XINGCHEN_FUZZ_ROUNDS", 1);
        using var h = new GameHarness(seed: 16);
        HostileInput.ExpectDroppedWhileUnloaded(h);
        h.Step(2);
        var rnd = new GameRandom(16);
        for (var round = 0; round < rounds; round++)
        {
            foreach (var (target, method) in HostileInput.Messages)
            {
                foreach (var payload in HostileInput.Payloads)
                {
                    var query = HostileInput.Queries[rnd.Range(0, HostileInput.Queries.Length)];
                    // Answers stay set from one message to the next, so junk builds up over the
                    // queries as the pass goes on.
                    h.Host.Answers[query] = HostileInput.Answers[rnd.Range(0, HostileInput.Answers.Length)];
                    h.HostSends(target, method, payload);
                }
                h.Step(0.3);
                h.Host.Commands.Clear();
                h.Host.Queries.Clear();
            }
        }
        h.Step(3);

        var g = h.Game;
        g.ResetGame();
        h.Step(2);
        Assert.True(g.isFinishXiaLuo && g.isCanClick, "the board did not slide in");
        Assert.Equal(100, g.AllStars().Count());
        // Picks a star whose list holds at least two; First throws if the board has none. A group
        // of 3 must leave 97 of the 100 stars.
        var group = g.AllStars().Select(s => g.GetDeleteStarList(s.m_x, s.m_y)!.Count >= 2 ? s : null).First(s => s != null)!;
        var size = g.GetDeleteStarList(group.m_x, group.m_y)!.Count;
        var score = g.m_context!.score;
        g.OnClickStar(group); // straight to the board: a popup the junk opened may cover it
        h.Step(2);
        Assert.Equal(100 - size, g.AllStars().Count());
        Assert.InRange(g.m_context.score, score + 1, GameNumerical.MaxScore);
        Assert.True(g.isCanClick);
        BoardFixture.AssertSettled(g);
    }
}
