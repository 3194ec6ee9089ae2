using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;

namespace Xingchen.Game.Host;

/// <summary>
/// The host application as the game sees it: one class of static operations called by method name with
/// string, 32-bit integer and boolean arguments. Commands return nothing; queries answer a boolean, a
/// 32-bit or 64-bit integer or a string at once. Answers that take time come back as messages.
/// </summary>
public interface IHostBridge
{
    void Command(string method, object[] args);

    /// <summary>Answers bool, int, long or string; null when the host has no answer.</summary>
    object? Query(string method, object[] args);
}

/// <summary>
/// Host bridge classes by their fully qualified name. The game looks its configured class up on every
/// call and keeps nothing between calls, so a host can be swapped while the game runs.
/// </summary>
[ProcessWide("the installed host outlives a world, as the phone's host app does")]
public static class HostBridgeRegistry
{
    public const string DefaultClassName = "com.xingchen.host.GameBridge";

    private static readonly ILogger Log = GameLog.For("HostBridge");
    private static readonly Dictionary<string, Func<IHostBridge>> Factories = new(StringComparer.Ordinal);
    private static bool _warnedMissing;

    /// <summary>The configured bridge class name (a setting).</summary>
    public static string ClassName { get; set; } = DefaultClassName;

    /// <summary>Registers a bridge class; queries construct a fresh instance, commands reuse the class.</summary>
    public static void Register(string className, Func<IHostBridge> factory)
    {
        Factories[className] = factory;
        _warnedMissing = false;
    }

    public static void Clear() => Factories.Clear();

    /// <summary>A bridge for the configured class, or null (logged once) when no such class exists.</summary>
    public static IHostBridge? Resolve()
    {
        if (Factories.TryGetValue(ClassName, out var factory))
        {
            return factory();
        }
        if (!_warnedMissing)
        {
            _warnedMissing = true;
            Log.LogWarning("Host bridge class {Class} is not available; host calls go nowhere", ClassName);
        }
        return null;
    }
}

/// <summary>The host's way back: a message to a named scene object, delivered on the game's main thread.</summary>
public static class HostMessages
{
    /// <summary>A video answer addressed straight to the panel that asked, by its name.</summary>
    public const string NamedVideoAnswer = HostProtocol.Answer.VideoCallback;

    /// <summary>Queues a message; safe from any thread; delivered between frames in arrival order.</summary>
    public static void Send(string objectName, string method, string argument) => Send(Services.Scene, objectName, method, argument);

    /// <summary>Queues a message for this scene, as the host would send it (a play-through script's host lines).</summary>
    public static void Send(Engine.Scene.SceneWorld scene, string objectName, string method, string argument)
    {
        argument ??= "";
        scene.Post(() =>
        {
            // Named video answers bypass the reward receiver; it still has to hear of them for the tasks.
            if (scene.SendMessage(objectName, method, argument) && method == NamedVideoAnswer)
            {
                AndroidCallBack.Instance?.NamedVideoAnswered(argument);
            }
        });
    }
}
