using Xingchen.Game.Host;

namespace Xingchen.Tests.Harness;

/// <summary>A host bridge for tests: records every call and answers queries from a table.</summary>
public sealed class ScriptedHost : IHostBridge
{
    public const string ClassName = "test.ScriptedHost";

    public List<(string Method, object[] Args)> Commands { get; } = new();
    public List<string> Queries { get; } = new();
    public Dictionary<string, object?> Answers { get; } = new();

    public void Command(string method, object[] args) => Commands.Add((method, args));

    public object? Query(string method, object[] args)
    {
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
