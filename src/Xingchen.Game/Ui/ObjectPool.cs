using System.Collections;
using System.Numerics;
using Xingchen.Engine;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;

namespace Xingchen.Game.Ui;

/// <summary>The shared pool of effect objects, one first-in-first-out queue per template name.</summary>
public sealed class ObjectPool : Component
{
    public static ObjectPool? me;

    static ObjectPool() => WorldStatics.Register<ObjectPool>(() => me = null);

    public readonly Dictionary<string, Queue<Node>> pool = new();
    public int maxCount = 10;

    protected override void Awake() => me = this;

    protected override void OnDestroy()
    {
        if (me == this)
        {
            me = null;
        }
    }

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
    public void PutObject(Node instance, float t)
    {
        var queue = QueueFor(instance.Name);
        StartRoutine(queue.Count < maxCount ? Return(instance, queue, t) : DestroyLater(instance, t));
    }

    private static IEnumerator Return(Node instance, Queue<Node> queue, float t)
    {
        yield return Wait.Seconds(t);
        if (instance.IsDestroyed)
        {
            yield break;
        }
        instance.SetActive(false);
        queue.Enqueue(instance);
    }

    private static IEnumerator DestroyLater(Node instance, float t)
    {
        yield return Wait.Seconds(t);
        instance.Destroy();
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
