/*
 * Turns pointer presses and releases into button clicks and toggle flips. Both controls act on
 * release, only when it lands inside and the control is interactable, which also depends on the
 * canvas groups on the node and its ancestors. A toggle keeps its own on/off state and, when in a
 * group, asks that group whether it may go off and has it switch the others off. Listeners run
 * synchronously within the call that changed the state.
 */
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;

namespace Xingchen.Engine.Widgets;

/// <summary>Something that reacts to a tap routed by the pointer.</summary>
public interface IPointerHandler
{
    bool IsInteractable { get; }

    void OnPointerDown();

    /// <summary>
    /// Implementations must also accept a release with inside false: the button uses it to drop its
    /// pressed state without clicking.
    /// </summary>
    void OnPointerUp(bool inside);
}

/// <summary>Clicks on release inside the same control it was pressed on.</summary>
public sealed class Button : Component, IPointerHandler
{
    private readonly List<Action> _listeners = new();

    public bool Interactable { get; set; } = true;

    /// <summary>True while the pointer holds the button down; the renderer shows it pressed.</summary>
    public bool IsPressed { get; private set; }

    public bool IsInteractable => Interactable && IsActiveAndEnabled && GroupsInteractable(Node);

    public void AddListener(Action action) => _listeners.Add(action);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Fires the click as if tapped (tests and scripted input use this too).</summary>
    public void Click()
    {
        if (!IsInteractable)
        {
            return;
        }
        // Iterates over a copy, so a handler may add or remove listeners while running; one
        // removed midway still runs in this pass.
        foreach (var l in _listeners.ToArray())
        {
            FrameProbe.Enter(FrameProbe.Of(l));
            try
            {
                l();
            }
            catch (Exception ex)
            {
                // A failing handler ends its own work, never the frame loop.
                Log.LogError(ex, "Click handler of {Button} failed", Node.Name);
            }
            FrameProbe.Leave();
        }
    }

    private static readonly ILogger Log = GameLog.For("Button");

    public void OnPointerDown() => IsPressed = true;

    public void OnPointerUp(bool inside)
    {
        // Cleared before the click, so handlers see the button released, and cleared even when the
        // release is outside or the button has since become non-interactable.
        IsPressed = false;
        if (inside)
        {
            Click();
        }
    }

    internal static bool GroupsInteractable(Node node)
    {
        // Starts at the node itself and climbs to the root: one enabled, non-interactable group on
        // the way blocks the control, while a disabled group is ignored.
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && !g.Interactable)
            {
                return false;
            }
        }
        return true;
    }
}

/// <summary>An on/off control; inside a group, at most one is on.</summary>
public sealed class Toggle : Component, IPointerHandler
{
    private readonly List<Action<bool>> _listeners = new();
    private bool _isOn;
    private ToggleGroup? _group;

    public bool Interactable { get; set; } = true;
    public bool IsInteractable => Interactable && IsActiveAndEnabled && Button.GroupsInteractable(Node);

    /// <summary>Shown while on (for example a check mark child).</summary>
    public Node? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void AddListener(Action<bool> action) => _listeners.Add(action);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }
        // Without AllowSwitchOff, the last toggle that is on refuses to go off, so tapping it
        // again changes nothing and notifies nobody.
        if (!value && _group != null && !_group.AllowSwitchOff && _group.AnyOtherOn(this) == false)
        {
            return;
        }
        // Must be set before NotifyOn. With A on and B tapped, B is already on when A is told to
        // go off, so A's check finds another one on and lets it; A's listeners hear false before
        // B's hear true.
        _isOn = value;
        Graphic?.SetActive(value);
        if (value)
        {
            _group?.NotifyOn(this, notify);
        }
        if (notify)
        {
            foreach (var l in _listeners.ToArray())
            {
                l(value);
            }
        }
    }

    public void OnPointerDown()
    {
    }

    public void OnPointerUp(bool inside)
    {
        if (inside && IsInteractable)
        {
            IsOn = !IsOn;
        }
    }

    /// <summary>
    /// Goes through the setter so that the group drops its reference to the destroyed toggle.
    /// </summary>
    protected override void OnDestroy() => Group = null;
}

public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t))
        {
            _toggles.Add(t);
        }
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool AnyOtherOn(Toggle except) => _toggles.Any(t => t != except && t.IsOn);

    internal void NotifyOn(Toggle on, bool notify)
    {
        // The copy allows for listeners that move toggles in or out of the group during the loop.
        foreach (var t in _toggles.ToArray())
        {
            if (t != on && t.IsOn)
            {
                if (notify)
                {
                    t.IsOn = false;
                }
                else
                {
                    t.SetIsOnWithoutNotify(false);
                }
            }
        }
    }

    /// <summary>
    /// Null when none is on; otherwise the earliest registered toggle that is on.
    /// </summary>
    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);
}
