using Xingchen.Engine;
using Xingchen.Engine.Particles;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;

namespace Xingchen.Game.Puzzle;

/// <summary>The five star-break effect templates, one per colour, pooled by the board.</summary>
public static class StarEffects
{
    public static readonly string[] Names = { "starEffectRed", "starEffectGreen", "starEffectYellow", "starEffectPink", "starEffectPurple" };

    /// <summary>Particle tint per colour; the blue star breaks in pink sparks, as its effect name says.</summary>
    private static readonly Rgba[] Tints =
    {
        Rgba.FromBytes(255, 96, 80),
        Rgba.FromBytes(120, 230, 90),
        Rgba.FromBytes(255, 220, 60),
        Rgba.FromBytes(255, 150, 190),
        Rgba.FromBytes(200, 110, 255),
    };

    /// <summary>The football a broken star leaves in the fake-reward display; it flies to the coin target.</summary>
    public const string FootballName = "FootBallImg";

    public const float FootballSize = 64f;

    public static Template For(StarColorEnum color) => Services.Templates.Get(Names[(int)color])!;

    public static void Register(TemplateRegistry registry)
    {
        for (var i = 0; i < Names.Length; i++)
        {
            var tint = Tints[i];
            registry.Register(Names[i], () =>
            {
                var node = new Node() { Size = new System.Numerics.Vector2(102, 102) };
                var burst = node.AddComponent<ParticleBurst>();
                burst.Color = tint;
                return node;
            });
        }
        registry.Register(FootballName, () =>
        {
            var node = new Node(FootballName) { Size = new System.Numerics.Vector2(FootballSize, FootballSize) };
            var img = node.AddComponent<Image>();
            img.Sprite = "icon/football";
            img.RaycastTarget = false;
            return node;
        });
    }
}
