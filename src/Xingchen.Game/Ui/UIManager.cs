/*
 * Keeps at most one live node per view descriptor, built from its template on first request and
 * reused until destroyed. The private constructor needs a scene with a Canvas, and reflection such
 * as Singleton.Create can reach it.
 */
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;

namespace Xingchen.Game.Ui;

/// <summary>Creates each top-level view once under the canvas and hands it out again afterwards.</summary>
public sealed class UIManager
{
    private static readonly ILogger Log = GameLog.For("UIManager");
    /// <summary>
    /// UIType defines no equality of its own, so keys match by reference: two descriptors with the
    /// same path would get two views.
    /// </summary>
    private readonly Dictionary<UIType, Node> _UIDict = new();
    private readonly Node _canvas;

    private UIManager()
    {
        _canvas = Services.Scene.Find("Canvas") ?? throw new InvalidOperationException("The scene has no Canvas.");
        // Whatever the scene left under the canvas is replaced by the views.
        _canvas.DestroyChildren();
    }

    public Node Canvas => _canvas;

    public Node GetSingleUI(UIType uiType)
    {
        if (_UIDict.TryGetValue(uiType, out var existing) && !existing.IsDestroyed)
        {
            return existing;
        }
        var template = Services.Templates.Get(uiType.Path)
            ?? throw new InvalidOperationException($"No view template at {uiType.Path}.");
        var instance = template.Instantiate();
        instance.Name = uiType.Name;
        instance.SetParent(_canvas);
        // The indexer overwrites the entry of a view destroyed elsewhere, where Add would throw on
        // the duplicate key.
        _UIDict[uiType] = instance;
        Log.LogDebug("Created view {View}", uiType);
        return instance;
    }

    public void DestroySingleUI(UIType uiType)
    {
        if (!_UIDict.TryGetValue(uiType, out var instance))
        {
            return;
        }
        if (!instance.IsDestroyed)
        {
            instance.Destroy();
        }
        _UIDict.Remove(uiType);
    }
}
