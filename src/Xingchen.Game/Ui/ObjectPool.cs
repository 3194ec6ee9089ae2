using System.Collections;
using System.Numerics;
using Xingchen.Engine;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;

namespace Xingchen.Game.Ui;

/// <summary>The shared pool of effect objects, one first-in-first-out queue per template name.</summary>
public sealed class ObjectPool : Component
{
    public static ObjectPool? me => WorldObjects.Current<ObjectPool>();

    public readonly Dictionary<string, Queue<Node>> pool = new();
    public int maxCount = 10;

    protected override void Awake() => WorldObjects.Keep(this);

    public void Preload(Template template, int number)
    {
        var queue = QueueFor(template.Name);
        for (var i = 0; i < number; i++)
        {
            var instance = template.Instantiate(Node);
            instance.Name = template.Name;
            instance.SetActive(false);
            queue.Enqueue(instance);
        }
    }

    /// <summary>Hands out a pooled instance at a world position, or a new one when the queue is empty.</summary>
    public Node GetObject(Template template, Vector2 position, float rotation, Vector2 offset)
    {
        var queue = QueueFor(template.Name);
        while (queue.Count > 0)
        {
            var pooled = queue.Dequeue();
            if (pooled.IsDestroyed)
            {
                continue;
            }
            pooled.SetActive(true);
            pooled.WorldPosition = position;
            pooled.LocalPosition += offset;
            return pooled;
        }
        var created = template.Instantiate(Node);
        created.Name = template.Name;
        created.WorldPosition = position;
        created.Rotation = rotation;
        return created;
    }

    /// <summary>Returns an instance after a delay, or destroys it then when its queue is already full.</summary>
    public void PutObject(Node instance, float t) => PutObject(instance, t, maxCount);

    /// <summary>As <see cref="PutObject(Node, float)"/>, for a kind used many at a time: its queue keeps up to <paramref name="keep"/>.</summary>
    public void PutObject(Node instance, float t, int keep)
    {
        if (!IsActiveAndEnabled)
        {
            return; // a dormant pool runs no timers, as its routines would not run either
        }
        var queue = QueueFor(instance.Name);
        var entry = new Pending(instance, queue.Count < keep ? queue : null, t, World.Clock.FrameCount);
        // A wait this short ends at once, as a timed wait does.
        if (!(1e-5 < t))
        {
            entry.Finish();
            return;
        }
        _pending.Add(entry);
        if (!_walking)
        {
            StartRoutine(WalkPending());
        }
    }

    /// <summary>An instance on its way back: its wait counts scaled time from the frame after it was put.</summary>
    private struct Pending(Node instance, Queue<Node>? queue, float seconds, long since)
    {
        public readonly long Since = since;
        public double Elapsed;

        /// <summary>Adds a frame's time; true once the wait is over, summed and compared as a timed wait does.</summary>
        public bool Over(float dt)
        {
            Elapsed += dt;
            return !(Elapsed + 1e-5 < seconds);
        }

        public readonly void Finish()
        {
            if (queue == null)
            {
                instance.Destroy();
                return;
            }
            if (instance.IsDestroyed)
            {
                return;
            }
            instance.SetActive(false);
            queue.Enqueue(instance);
        }
    }

    // One routine times every instance out, instead of a routine and a wait for each.
    private readonly List<Pending> _pending = new();
    private bool _walking;

    private IEnumerator WalkPending()
    {
        _walking = true;
        try
        {
            while (_pending.Count > 0)
            {
                yield return null;
                var frame = World.Clock.FrameCount;
                var dt = World.Clock.DeltaTime;
                var kept = 0;
                for (var i = 0; i < _pending.Count; i++)
                {
                    var entry = _pending[i];
                    if (entry.Since < frame && entry.Over(dt))
                    {
                        entry.Finish();
                        continue;
                    }
                    _pending[kept++] = entry;
                }
                _pending.RemoveRange(kept, _pending.Count - kept);
            }
        }
        finally
        {
            // Stopped with its component: what was still waiting stays where it is, as with a stopped wait.
            _walking = false;
            _pending.Clear();
        }
    }

    private Queue<Node> QueueFor(string name)
    {
        if (!pool.TryGetValue(name, out var queue))
        {
            queue = new Queue<Node>();
            pool[name] = queue;
        }
        return queue;
    }
}
