/*
 * Proves that two star pictures can be told apart by brightness alone. `Grey` captures the
 * triangles an art routine emits through the painter, `Fill` rasterises them in order into a
 * colour buffer, and the buffer is then blended over the backdrop and reduced to one grey level
 * per pixel. The test compares each pair of stars on the whole picture, on a ring of body pixels
 * and on the shape of the bright mark.
 */
using System.Numerics;
using Xingchen.Desktop.Art;
using Xingchen.Desktop.Rendering;
using Xingchen.Engine.Widgets;

namespace Xingchen.Tests.Desktop;

/// <summary>The five stars told apart without colour: the art is drawn on the processor and seen in grey.</summary>
public class StarArtTests
{
    private const int Size = 96;

    /// <summary>The board's backdrop behind the stars (a dark night blue).</summary>
    private static readonly Vector3 Backdrop = new(0.12f, 0.1f, 0.22f);

    /// <summary>
    /// Shares its index order with `Names`; a star added or moved here must be added or moved
    /// there, or failures name the wrong one.
    /// </summary>
    private static readonly ArtRoutine[] Stars = { StarArt.Red, StarArt.Green, StarArt.Yellow, StarArt.Blue, StarArt.Purple };
    private static readonly string[] Names = { "red", "green", "yellow", "blue", "purple" };

    /// <summary>The art's grey levels (0..1) over the backdrop, one per pixel.</summary>
    private static float[] Grey(ArtRoutine art)
    {
        var colour = new Vector4[Size * Size];
        var corners = new List<(Vector2 P, Rgba C)>();
        var painter = new Painter { VertexSink = (p, c) => corners.Add((p, c)) };
        var half = Size / 2f;
        // The art has its origin in the centre with y up, the buffer has it in the top left with y
        // down: (0, 48) lands on (48, 0).
        painter.SetMatrix(new Matrix3x2(1, 0, 0, -1, half, half));
        art(painter, new ArtBox(new Vector2(-half), new Vector2(half)));
        // Three corners make a triangle, and emission order matters because later triangles cover
        // earlier ones.
        for (var t = 0; t + 2 < corners.Count; t += 3)
        {
            Fill(colour, corners[t], corners[t + 1], corners[t + 2]);
        }
        var grey = new float[colour.Length];
        for (var i = 0; i < colour.Length; i++)
        {
            var c = colour[i];
            // The stored colour is already multiplied by its alpha, so only the backdrop is
            // scaled, by the part left uncovered.
            var rgb = new Vector3(c.X, c.Y, c.Z) + Backdrop * (1 - c.W);
            grey[i] = Vector3.Dot(rgb, new Vector3(0.299f, 0.587f, 0.114f));
        }
        return grey;
    }

    /// <summary>One triangle, colours interpolated, laid over what is there (straight alpha, premultiplied store).</summary>
    private static void Fill(Vector4[] into, (Vector2 P, Rgba C) a, (Vector2 P, Rgba C) b, (Vector2 P, Rgba C) c)
    {
        var area = Cross(b.P - a.P, c.P - a.P);
        // The weights below divide by this area, so a triangle squashed to a line is dropped.
        if (MathF.Abs(area) < 1e-6f)
        {
            return;
        }
        // The bounding box is clipped to the buffer, which keeps the index below in range for art
        // that reaches past the edge.
        var min = Vector2.Max(Vector2.Min(a.P, Vector2.Min(b.P, c.P)), Vector2.Zero);
        var max = Vector2.Min(Vector2.Max(a.P, Vector2.Max(b.P, c.P)), new Vector2(Size - 1));
        for (var y = (int)min.Y; y <= (int)max.Y; y++)
        {
            for (var x = (int)min.X; x <= (int)max.X; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Dividing by the signed area makes the weights positive inside for either
                // winding, so corner order does not matter.
                var wa = Cross(b.P - p, c.P - p) / area;
                var wb = Cross(c.P - p, a.P - p) / area;
                var wc = 1 - wa - wb;
                if (wa < 0 || wb < 0 || wc < 0)
                {
                    continue;
                }
                var src = Vec(a.C) * wa + Vec(b.C) * wb + Vec(c.C) * wc;
                var dst = into[y * Size + x];
                // Half-transparent white over an empty pixel stores 0.5 per channel with alpha
                // 0.5.
                var rgb = new Vector3(src.X, src.Y, src.Z) * src.W + new Vector3(dst.X, dst.Y, dst.Z) * (1 - src.W);
                into[y * Size + x] = new Vector4(rgb, src.W + dst.W * (1 - src.W));
            }
        }
    }

    private static Vector4 Vec(Rgba c) => new(c.R, c.G, c.B, c.A);

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    [Fact]
    public void Every_pair_of_stars_differs_in_grey_in_body_lightness_and_in_inner_shape()
    {
        var greys = Stars.Select(Grey).ToArray();
        // The body: a ring of pixels between the mark and the tips, away from the white sheen.
        var body = Enumerable.Range(0, Size * Size).Where(i =>
        {
            // Buffer y grows downwards, so the ring's centre lies about 4.5 pixels below the
            // middle; its radii run from 19.2 to 26.9 pixels.
            var d = Vector2.Distance(new Vector2(i % Size + 0.5f, i / Size + 0.5f), new Vector2(Size / 2f, Size / 2f + 0.047f * Size));
            return d > 0.2f * Size && d < 0.28f * Size;
        }).ToArray();
        // The mark: the bright pixels near the centre.
        bool[] Mark(float[] g) => Enumerable.Range(0, Size * Size).Select(i =>
            Vector2.Distance(new Vector2(i % Size + 0.5f, i / Size + 0.5f), new Vector2(Size / 2f, Size / 2f + 0.07f * Size)) < 0.2f * Size && g[i] > 0.9f).ToArray();
        var marks = greys.Select(Mark).ToArray();
        for (var i = 0; i < Stars.Length; i++)
        {
            Assert.True(marks[i].Count(m => m) > 40, Names[i] + " has no bold mark");
            for (var j = i + 1; j < Stars.Length; j++)
            {
                var pair = Names[i] + "/" + Names[j];
                // The mean runs over the whole square, so backdrop pixels shared by both pictures
                // pull it down.
                var whole = greys[i].Zip(greys[j], (a, b) => MathF.Abs(a - b)).Average();
                Assert.True(whole > 0.05f, $"{pair} look alike in grey ({whole:0.000})");
                var lightness = MathF.Abs(body.Average(k => greys[i][k]) - body.Average(k => greys[j][k]));
                Assert.True(lightness > 0.07f, $"{pair} bodies share a grey level ({lightness:0.000})");
                var both = marks[i].Zip(marks[j], (a, b) => a && b).Count(x => x);
                var either = marks[i].Zip(marks[j], (a, b) => a || b).Count(x => x);
                // Shared pixels over pixels in either mark. Two marks of 100 pixels sharing 80
                // give 80 / 120 = 0.67 and pass; sharing 90 gives 0.82 and fails.
                Assert.True(both < 0.75f * either, $"{pair} marks have one shape ({(float)both / either:0.00})");
            }
        }
    }
}
