/*
 * Checks the mesh that CircleImage_New builds for its node and which taps its outline accepts.
 * Each test takes a component from OnNode, sets its public fields and calls EnsureMesh before
 * reading the mesh. Positions are measured from the node's centre with y pointing up, so the
 * default 200 by 200 node gives a disc of radius 100.
 */
using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Timing;
using Xingchen.Engine.Widgets;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engine;

public class CircleImageTests : LogWatchedTests
{
    /// <summary>
    /// Builds a world of its own with a fixed clock. The node is joined to the root because the hit
    /// tests go through the world's pointer. A null sprite gives the case without a texture.
    /// </summary>
    private static CircleImage_New OnNode(float w = 200, float h = 200, string? sprite = "star/0")
    {
        var world = new SceneWorld(new FrameClock(new ManualDateTimeSource(new DateTime(2026, 1, 1))));
        var node = new Node("c") { Size = new Vector2(w, h) };
        var circle = node.AddComponent(new CircleImage_New { m_Sprite = sprite });
        node.SetParent(world.Root);
        return circle;
    }

    [Fact]
    public void A_full_disc_has_a_centre_a_hundred_rim_points_and_a_hundred_triangles()
    {
        var c = OnNode();
        c.EnsureMesh();
        Assert.Equal(101, c.VertexCount);
        Assert.Equal(100, c.TriangleCount);
        Assert.Equal(new Vector2(100, 0), c.Vertices[1].Position); // starts at the right
        Assert.Equal(new Vector2(0.5f, 0.5f), c.Vertices[0].Uv);
        // Index 0 is the centre and 1 to 100 are the rim, so the last triangle has to wrap from
        // 100 back to 1.
        Assert.Equal(new[] { 0, 100, 1 }, c.Indices[^3..].ToArray()); // the closing triangle
    }

    [Fact]
    public void A_quarter_fill_from_the_top_counter_clockwise_runs_towards_the_left()
    {
        var c = OnNode();
        c.m_RenderType = CircleImage_New.RenderType.Filled;
        c.m_Origin360 = CircleImage_New.Origin360.Top;
        c.m_FillAmount = 0.25f;
        c.EnsureMesh();
        // A quarter of 100 segments is 25, and an open arc of 25 segments needs 26 points.
        Assert.Equal(26, c.vertexCache.Count);
        Assert.Equal(25, c.TriangleCount);
        var first = c.vertexCache[0];
        var last = c.vertexCache[^1];
        Assert.Equal(0f, first.X, 3);
        Assert.Equal(100f, first.Y, 3);
        Assert.Equal(-100f, last.X, 3);
        Assert.Equal(0f, last.Y, 3);
    }

    [Fact]
    public void A_complete_fill_is_the_disc_started_at_its_origin_and_other_fills_draw_nothing()
    {
        var c = OnNode();
        c.m_RenderType = CircleImage_New.RenderType.Filled;
        c.m_Origin360 = CircleImage_New.Origin360.Left;
        c.m_FillAmount = 1f;
        c.EnsureMesh();
        Assert.Equal((101, 100), (c.VertexCount, c.TriangleCount));
        Assert.Equal(-100f, c.Vertices[1].Position.X, 3);
        // Changed after a mesh was built, so EnsureMesh has to notice the new field value and
        // empty the old mesh.
        c.m_FilledType = CircleImage_New.FilledType.Other;
        c.EnsureMesh();
        Assert.Equal((0, 0), (c.VertexCount, c.TriangleCount));
    }

    [Fact]
    public void Taps_count_only_inside_the_drawn_shape()
    {
        var c = OnNode();
        Assert.True(c.IsRaycastLocationValid(Vector2.Zero));
        // (95, 95) is about 134 from the centre, beyond the radius of 100; (60, 60) is about 85
        // from it.
        Assert.False(c.IsRaycastLocationValid(new Vector2(95, 95))); // the rectangle's corner
        Assert.True(c.IsRaycastLocationValid(new Vector2(60, 60)));
        Assert.False(c.Node.World!.Pointer.HitTest(new Vector2(95, 95)) == c.Node);
        Assert.True(c.Node.World.Pointer.HitTest(new Vector2(10, -10)) == c.Node);
        Assert.True(c.IsRaycastLocationValid(new Vector2(-99, 0))); // level with two rim vertices
        Assert.False(c.IsRaycastLocationValid(new Vector2(101, 0)));

        // EnsureMesh is not called here, so the hit test itself has to follow the changed fields.
        c.m_RenderType = CircleImage_New.RenderType.Filled;
        c.m_FillAmount = 0.25f; // the quarter from the right to the top, closed by its chord
        // The chord from (100, 0) to (0, 100) is the line x + y = 100. This point adds up to 120
        // and lies between chord and arc; (10, 10) adds up to 20 and lies on the centre's side.
        Assert.True(c.IsRaycastLocationValid(new Vector2(60, 60)));
        Assert.False(c.IsRaycastLocationValid(new Vector2(10, 10))); // inside the sector, outside the chord
        Assert.False(c.IsRaycastLocationValid(new Vector2(-50, -50)));
    }

    [Fact]
    public void Without_a_texture_every_coordinate_is_zero_and_a_wide_rect_gets_its_larger_side()
    {
        var c = OnNode(300, 100, sprite: null);
        c.EnsureMesh();
        foreach (var v in c.Vertices)
        {
            Assert.Equal(Vector2.Zero, v.Uv);
        }
        // The radius is half of the larger side, 300 / 2, even though the node is only 100 high.
        Assert.Equal(150f, c.Vertices[1].Position.X, 3);
    }
}
