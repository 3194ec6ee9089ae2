/*
 * Runs the real game for a frame, walks the scene tree from its root and reports image sprites the
 * art has no drawing for.
 */
using Xingchen.Desktop.Art;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Desktop;

public class SpriteNamesTests
{
    [Fact]
    public void The_art_registers_each_name_once_and_draws_every_sprite_the_scene_asks_for()
    {
        // Registering a name twice throws here, as it would when the desktop starts.
        var art = new SpriteArt();
        var known = art.Names.ToHashSet(StringComparer.Ordinal);

        using var h = new GameHarness();
        h.Frame();
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        // Active state is not looked at, so panels that are still hidden are checked too. Images
        // with a null or empty sprite are skipped.
        void Walk(Node n)
        {
            foreach (var c in n.Components)
            {
                if (c is Image { Sprite: { Length: > 0 } s } && !known.Contains(s))
                {
                    // The node's name goes into the message to show where the unknown sprite is
                    // used.
                    missing.Add(s + " (" + n.Name + ")");
                }
            }
            for (var i = 0; i < n.ChildCount; i++)
            {
                Walk(n.GetChild(i));
            }
        }
        Walk(h.World.Root);
        Assert.True(missing.Count == 0, "no art for: " + string.Join(", ", missing));
    }
}
