/*
 * Finds the concrete JSON contexts of the game's assembly by reflection and compares them with the
 * warm-up's list, so a context added without being listed there fails this test.
 */
using System.Text.Json.Serialization;
using Xingchen.Game.Core;

namespace Xingchen.Tests.Core;

public class JsonWarmUpTests
{
    [Fact]
    public void Every_json_context_of_the_game_is_warmed_and_the_warm_up_prepares_their_records()
    {
        var declared = typeof(JsonWarmUp).Assembly.GetTypes()
            .Where(t => typeof(JsonSerializerContext).IsAssignableFrom(t) && !t.IsAbstract)
            .OrderBy(t => t.FullName)
            .ToArray();
        Assert.Equal(declared, JsonWarmUp.Contexts.OrderBy(t => t.FullName));
        // Each context declares at least one record, and each record is prepared.
        Assert.True(JsonWarmUp.Run() >= declared.Length);
    }
}
