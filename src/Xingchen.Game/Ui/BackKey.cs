using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Game.Host;
using Widgets = Xingchen.Engine.Widgets;

namespace Xingchen.Game.Ui;

/// <summary>
/// The back key closes the topmost open panel that takes part, and only that one. A panel takes part
/// by carrying a component that implements <see cref="IBackClosable"/> on its root node (or by
/// <see cref="Join"/>, which adds one); "topmost" is the draw order of the scene, so it holds whatever
/// sorting order each panel has. A panel counts as open while its node is active and its
/// <see cref="IBackClosable.IsOpenForBack"/> answers true (a slide-in panel answers from its position).
/// </summary>
public static class BackKey
{
    private static readonly ILogger Log = GameLog.For("BackKey");
    private static readonly List<Node> DrawList = new();
    private static readonly List<Node> Deferred = new();

    // Scratch lists of one key press; emptied so no node of an ended world stays reachable.
    static BackKey() => Engine.WorldStatics.Register(typeof(BackKey), () =>
    {
        DrawList.Clear();
        Deferred.Clear();
    });

    /// <summary>Makes <paramref name="panel"/> closable by the back key through <paramref name="close"/>.</summary>
    public static void Join(Node panel, Action close, Func<bool>? isOpen = null)
    {
        var entry = panel.GetComponent<Entry>() ?? panel.AddComponent<Entry>();
        entry.close = close;
        entry.isOpen = isOpen;
    }

    /// <summary>
    /// The back key taps the panel's own close button, while that button is shown and can be tapped;
    /// the usual way for a panel with a close button to take part.
    /// </summary>
    public static void JoinCloseButton(Node panel, Widgets.Button close) =>
        Join(panel, close.Click, () => close.IsInteractable);

    /// <summary>The panel the back key would close now, if any.</summary>
    public static IBackClosable? Topmost(SceneWorld world)
    {
        world.BuildDrawList(DrawList, Deferred);
        IBackClosable? found = null;
        for (var i = DrawList.Count - 1; i >= 0 && found == null; i--)
        {
            foreach (var c in DrawList[i].Components)
            {
                if (c is IBackClosable closable and Component { IsDestroyed: false } && closable.IsOpenForBack)
                {
                    found = closable;
                    break;
                }
            }
        }
        DrawList.Clear();
        Deferred.Clear();
        return found;
    }

    /// <summary>Closes the topmost open panel; false when none is open.</summary>
    public static bool Press(SceneWorld world)
    {
        var top = Topmost(world);
        if (top == null)
        {
            return false;
        }
        Log.LogInformation("Back key closes {Panel}", (top as Component)?.Node.Path);
        try
        {
            top.CloseByBack();
        }
        catch (Exception ex)
        {
            Log.LogError(ex, "Back key close of {Panel} failed", (top as Component)?.Name);
        }
        return true;
    }

    private sealed class Entry : Component, IBackClosable
    {
        public Action? close;
        public Func<bool>? isOpen;

        public bool IsOpenForBack => isOpen?.Invoke() ?? true;

        public void CloseByBack() => close?.Invoke();
    }
}
