using System.Reflection;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;
using Xingchen.Game.Host;

namespace Xingchen.Tests.Harness;

/// <summary>
/// A host bridge for tests: records every call and answers queries from a table. A name the host protocol
/// does not have is logged as the real host logs it, so the test fails.
/// </summary>
public sealed class ScriptedHost : IHostBridge
{
    public const string ClassName = "test.ScriptedHost";

    public static readonly IReadOnlySet<string> KnownCommands = Names(typeof(HostProtocol.Command));
    public static readonly IReadOnlySet<string> KnownQueries = Names(typeof(HostProtocol.Query));

    private static readonly ILogger Log = GameLog.For("ScriptedHost");

    /// <summary>The values of a protocol class's constants.</summary>
    public static IReadOnlySet<string> Names(Type protocol) =>
        protocol.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToHashSet(StringComparer.Ordinal);

    public List<(string Method, object[] Args)> Commands { get; } = new();
    public List<string> Queries { get; } = new();
    public Dictionary<string, object?> Answers { get; } = new();

    public void Command(string method, object[] args)
    {
        if (!KnownCommands.Contains(method))
        {
            Log.LogWarning("Unknown host command {Method} ignored", method);
        }
        Commands.Add((method, args));
    }

    public object? Query(string method, object[] args)
    {
        if (!KnownQueries.Contains(method))
        {
            Log.LogWarning("Unknown host query {Method}; answering nothing", method);
        }
        Queries.Add(method);
        return Answers.TryGetValue(method, out var a) ? a : null;
    }

    public IEnumerable<string> CommandNames => Commands.Select(c => c.Method);

    /// <summary>Registers this host as the configured bridge class.</summary>
    public ScriptedHost Install()
    {
        HostBridgeRegistry.Clear();
        HostBridgeRegistry.ClassName = ClassName;
        HostBridgeRegistry.Register(ClassName, () => this);
        return this;
    }
}
