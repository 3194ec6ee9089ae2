/*
 * Builds two kinds of fireworks burst from one shared particle setup, differing in colour and in
 * how they are reached. The gold one registers itself on waking, so any code can fetch it
 * statically; the orange-red one registers nothing, so its builder's caller keeps the returned
 * component.
 */
using Xingchen.Engine;
using Xingchen.Engine.Particles;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;

namespace Xingchen.Game.Ui;

/// <summary>The shared fireworks burst, reachable through its instance.</summary>
public sealed class EFF_LIHua : Component
{
    public static EFF_LIHua? Instance => WorldObjects.Current<EFF_LIHua>();

    /// <summary>
    /// Filled by Build; a component created any other way must set it before PlayEff, which would
    /// otherwise throw on null.
    /// </summary>
    public ParticleBurst lihua = null!;

    protected override void Awake() => WorldObjects.Keep(this);

    public void PlayEff() => lihua.Play();

    public static EFF_LIHua Build(Node parent, float x = 0, float y = 0)
    {
        var node = UiKit.Node(parent, "EFF_LIHua", x, y, 200, 200);
        // The burst is assigned before the component joins the node, so Awake never publishes an
        // instance without one.
        var fx = new EFF_LIHua { lihua = LiHuaBurst.AddTo(node, Rgba.FromBytes(255, 214, 90)) };
        node.AddComponent(fx);
        return fx;
    }
}

/// <summary>A fireworks burst owned by the panel it sits in.</summary>
public sealed class EFF_LiHua : Component
{
    public ParticleBurst eff = null!;

    public void PlayEff() => eff.Play();

    public static EFF_LiHua Build(Node parent, float x = 0, float y = 0)
    {
        var node = UiKit.Node(parent, "EFF_LiHua", x, y, 200, 200);
        var fx = new EFF_LiHua { eff = LiHuaBurst.AddTo(node, Rgba.FromBytes(255, 120, 90)) };
        node.AddComponent(fx);
        return fx;
    }
}

internal static class LiHuaBurst
{
    /// <summary>
    /// Only the colour varies per caller; changing a number here alters both kinds.
    /// </summary>
    public static ParticleBurst AddTo(Node node, Rgba color)
    {
        var burst = node.AddComponent<ParticleBurst>();
        burst.Count = 40;
        burst.Speed = 900f;
        burst.Lifetime = 1.1f;
        burst.Gravity = -700f;
        burst.ParticleSize = 30f;
        burst.Color = color;
        return burst;
    }
}
