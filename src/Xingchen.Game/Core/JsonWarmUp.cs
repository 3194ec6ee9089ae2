using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Xingchen.Game.Cash;
using Xingchen.Game.Engagement;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;

namespace Xingchen.Game.Core;

/// <summary>
/// Builds, on a worker at start, the JSON metadata of every record the game reads or writes: a record's
/// first read otherwise builds its context, type information and converters in the frame it arrives in
/// (20–80 KB and a few hundred microseconds for each document kind, all at once in the frames where the
/// start-up's documents and host answers land). Metadata is safe to share between threads; nothing of
/// the game's state is touched.
/// </summary>
public static class JsonWarmUp
{
    /// <summary>Every context the game declares, each with its warm-up.</summary>
    private static readonly (Type Context, Func<int> Warm)[] All =
    [
        (typeof(HostJsonContext), () => Warm(HostJsonContext.Default)),
        (typeof(RootsJsonContext), () => Warm(RootsJsonContext.Default)),
        (typeof(TiXianJsonContext), () => Warm(TiXianJsonContext.Default)),
        (typeof(TaskJsonContext), () => Warm(TaskJsonContext.Default)),
        (typeof(EngagementJsonContext), () => Warm(EngagementJsonContext.Default)),
        (typeof(BoardJsonContext), () => Warm(BoardJsonContext.Default)),
        (typeof(WalletJsonContext), () => Warm(WalletJsonContext.Default)),
        (typeof(LevelRewardJsonContext), () => Warm(LevelRewardJsonContext.Default)),
    ];

    internal static IEnumerable<Type> Contexts => All.Select(a => a.Context);

    /// <summary>Runs the warm-up; returns how many record types it prepared. Safe on any thread, at any time.</summary>
    public static int Run() => All.Sum(a => a.Warm());

    private static int Warm<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties)] TContext>(TContext context)
        where TContext : JsonSerializerContext
    {
        var prepared = 0;
        foreach (var property in typeof(TContext).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!typeof(JsonTypeInfo).IsAssignableFrom(property.PropertyType))
            {
                continue;
            }
            try
            {
                if (property.GetValue(context) is JsonTypeInfo info && Exercise(info))
                {
                    prepared++;
                }
            }
            catch (TargetInvocationException)
            {
                // A type the context cannot describe is left to be built on its first use.
            }
        }
        return prepared;
    }

    /// <summary>An empty document read once configures the type's converters and property table.</summary>
    private static bool Exercise(JsonTypeInfo info)
    {
        var empty = info.Kind switch
        {
            JsonTypeInfoKind.Object or JsonTypeInfoKind.Dictionary => "{}",
            JsonTypeInfoKind.Enumerable => "[]",
            _ => null,
        };
        if (empty == null)
        {
            return false;
        }
        try
        {
            JsonSerializer.Deserialize(empty, info);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // Configured all the same: what fails is reading an empty record into it.
        }
        return true;
    }
}
