using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Xingchen.Engine.Routines;

namespace Xingchen.Engine.Scene;

/// <summary>
/// Behaviour attached to a node. Lifecycle: Awake once when first active in a scene, Start once before its
/// first update, OnEnable/OnDisable on every change of effective activity, Update per frame while active,
/// OnDestroy when the node is destroyed or the component removed.
/// </summary>
// Kept for every component type through trimming: the frame list asks each one whether it overrides WantsUpdate.
[DynamicallyAccessedMembers(FrameList.Properties)]
public abstract class Component
{
    // Every image and label carries these: five flags in one byte.
    private State _state = State.Enabled;

    [Flags]
    private enum State : byte
    {
        Enabled = 1,
        Live = 1 << 1,
        Awoken = 1 << 2,
        Started = 1 << 3,
        Destroyed = 1 << 4,
    }

    private bool Has(State flag) => (_state & flag) != 0;

    private void Set(State flag, bool on) => _state = on ? _state | flag : _state & ~flag;

    private bool EnabledSelf
    {
        get => Has(State.Enabled);
        set => Set(State.Enabled, value);
    }

    private bool IsLive
    {
        get => Has(State.Live);
        set => Set(State.Live, value);
    }
    private List<Routine>? _routines;

    public Node Node { get; private set; } = null!;
    public bool Awoken
    {
        get => Has(State.Awoken);
        private set => Set(State.Awoken, value);
    }

    internal bool Started
    {
        get => Has(State.Started);
        set => Set(State.Started, value);
    }

    /// <summary>Order in which components of the world woke; frames visit components in this order.</summary>
    internal long WakeOrder { get; set; }

    internal FrameListState StartListState;
    internal FrameListState UpdateListState;
    public bool IsDestroyed
    {
        get => Has(State.Destroyed);
        private set => Set(State.Destroyed, value);
    }

    /// <summary>Enabled flag of this component alone (the node's activity is separate).</summary>
    public bool Enabled
    {
        get => EnabledSelf;
        set
        {
            if (EnabledSelf == value)
            {
                return;
            }
            EnabledSelf = value;
            if (Node != null && Node.ActiveInHierarchy && Awoken)
            {
                if (value)
                {
                    GoLive();
                }
                else
                {
                    GoDormant();
                }
            }
        }
    }

    /// <summary>Awake, enabled and on an effectively active node.</summary>
    public bool IsActiveAndEnabled => IsLive;

    public SceneWorld World => Node.World ?? throw new InvalidOperationException($"{GetType().Name} on '{Node.Name}' is not in a scene.");

    public string Name => Node.Name;

    internal void Attach(Node node) => Node = node;

    internal void NodeActivated()
    {
        if (IsDestroyed)
        {
            return;
        }
        if (!Awoken)
        {
            Awoken = true;
            Node.World!.Register(this);
            Awake();
            if (IsDestroyed || !Node.ActiveInHierarchy)
            {
                return;
            }
        }
        if (EnabledSelf)
        {
            GoLive();
        }
    }

    internal void NodeDeactivated()
    {
        if (IsLive)
        {
            GoDormant();
        }
    }

    internal void NodeDestroyed()
    {
        if (IsDestroyed)
        {
            return;
        }
        if (IsLive)
        {
            GoDormant();
        }
        IsDestroyed = true;
        if (Awoken)
        {
            OnDestroy();
        }
    }

    private void GoLive()
    {
        if (IsLive)
        {
            return;
        }
        IsLive = true;
        Node.World?.ComponentLive(this);
        OnEnable();
    }

    private void GoDormant()
    {
        if (!IsLive)
        {
            return;
        }
        IsLive = false;
        Node.World?.ComponentDormant(this);
        StopAllRoutines();
        OnDisable();
    }

    protected virtual void Awake()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Per-frame update; only components that override <see cref="WantsUpdate"/> are ticked.</summary>
    public virtual void Update()
    {
    }

    /// <summary>Override to true for components with per-frame work, so idle components cost nothing.</summary>
    protected virtual bool WantsUpdate => false;

    internal bool NeedsUpdate => WantsUpdate;

    internal void RunStart()
    {
        Started = true;
        Start();
    }

    // ---------- routines ----------

    public Routine StartRoutine(IEnumerator routine)
    {
        if (!IsLive || Node.World == null)
        {
            // A disabled or destroyed component runs nothing, as its routines would stop anyway.
            var idle = new Routine(this, routine, 0);
            idle.Stop();
            return idle;
        }
        var r = new Routine(this, routine, World.Clock.FrameCount);
        // Like the platform we model, the body runs at once up to its first wait.
        if (!r.Step(0, 0))
        {
            return r;
        }
        (_routines ??= new List<Routine>()).Add(r);
        World.Routines.Add(r);
        return r;
    }

    /// <summary>Runs an action after a scaled delay, as a routine of this component.</summary>
    public Routine Invoke(Action action, float seconds) => StartRoutine(InvokeAfter(action, seconds));

    private static IEnumerator InvokeAfter(Action action, float seconds)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null)
        {
            return;
        }
        routine.Stop();
        _routines?.Remove(routine);
    }

    public void StopAllRoutines()
    {
        if (_routines == null)
        {
            return;
        }
        foreach (var r in _routines)
        {
            r.Stop();
        }
        _routines.Clear();
    }

    internal void RoutineFinished(Routine r) => _routines?.Remove(r);

    // ---------- convenience ----------

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => Node.AddComponent<T>();
}
