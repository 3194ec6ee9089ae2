using System.Numerics;
using Raylib_cs;
using Xingchen.Engine.Widgets;

namespace Xingchen.Desktop.Rendering;

/// <summary>A vertex in a node's local space (y up).</summary>
internal struct Vertex
{
    public Vector2 P;
    public Vector2 UV;
    public Rgba C;

    public Vertex(Vector2 p, Vector2 uv, Rgba c)
    {
        P = p;
        UV = uv;
        C = c;
    }
}

/// <summary>
/// Draws anti-aliased shapes and textured quads through rlgl's batch. Everything is given in a local
/// space (y up) that the current matrix maps to target pixels, so any node transform, rotation included,
/// applies. Edges get a one-pixel fringe that fades to transparent instead of multisampling (render
/// textures have none). Shapes can be clipped by up to four half-planes, which is how filled images are cut.
/// Reuses its buffers: drawing allocates nothing.
/// </summary>
internal sealed partial class Painter
{
    private const int MaxPlanes = 4;

    private readonly Vector3[] _planes = new Vector3[MaxPlanes];
    private int _planeCount;
    private Matrix3x2 _matrix = Matrix3x2.Identity;
    private float _unitsPerPixel = 1f;
    private Rgba _tint = Rgba.White;
    private uint _texture;
    private bool _open;
    private Vector2[] _pts = new Vector2[256];
    private Vector2[] _normals = new Vector2[256];
    private int _count;

    /// <summary>
    /// When set, the triangles' vertices (target pixels, tinted colour; three a triangle) go here instead
    /// of to the GPU, so art can be examined without a window. Shapes only, no textures.
    /// </summary>
    public Action<Vector2, Rgba>? VertexSink { get; set; }

    /// <summary>Local units per target pixel under the current matrix (for hairlines and fringes).</summary>
    public float PixelSize => _unitsPerPixel;

    /// <summary>Multiplies every colour drawn.</summary>
    public Rgba Tint
    {
        get => _tint;
        set => _tint = value;
    }

    public void SetMatrix(in Matrix3x2 localToTarget)
    {
        _matrix = localToTarget;
        var det = MathF.Abs(localToTarget.GetDeterminant());
        _unitsPerPixel = det > 1e-12f ? 1f / MathF.Sqrt(det) : 1f;
    }

    // ---------- clipping ----------

    /// <summary>Keeps only points p with dot(normal, p) + offset ≥ 0.</summary>
    public void AddClip(Vector2 normal, float offset)
    {
        if (_planeCount < MaxPlanes)
        {
            _planes[_planeCount++] = new Vector3(normal, offset);
        }
    }

    public void ClearClip() => _planeCount = 0;

    // ---------- low level ----------

    /// <summary>Ends the open primitive; call before anything else draws through raylib.</summary>
    public void Flush()
    {
        if (VertexSink != null)
        {
            return;
        }
        if (_open)
        {
            Rlgl.End();
            _open = false;
        }
    }

    private void Use(uint texture)
    {
        if (VertexSink != null || (_open && texture == _texture))
        {
            return;
        }
        Flush();
        _texture = texture;
        // rlgl quirk: starting a triangle draw resets its texture to the default one, and switching the
        // texture on a draw that has vertices opens a new draw in quad mode. Texture, begin, texture again
        // ends with a triangle draw on this texture in every case.
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        _open = true;
    }

    private void UseShapes()
    {
        if (VertexSink == null)
        {
            Use(Rlgl.GetTextureIdDefault());
        }
    }

    /// <summary>An indexed triangle mesh in local units; texture 0 draws it plain white under the tint.</summary>
    public void Mesh(uint texture, ReadOnlySpan<Engine.Widgets.CircleImage_New.Vertex> vertices, ReadOnlySpan<int> indices, bool flipV)
    {
        if (texture == 0)
        {
            UseShapes();
        }
        else
        {
            Use(texture);
        }
        var white = Rgba.White;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            Triangle(ToVertex(vertices[indices[i]], flipV, white), ToVertex(vertices[indices[i + 1]], flipV, white), ToVertex(vertices[indices[i + 2]], flipV, white));
        }
    }

    private static Vertex ToVertex(in Engine.Widgets.CircleImage_New.Vertex v, bool flipV, Rgba colour) =>
        new(v.Position, flipV ? new Vector2(v.Uv.X, 1f - v.Uv.Y) : v.Uv, colour);

    private void Emit(in Vertex v)
    {
        var p = Vector2.Transform(v.P, _matrix);
        var c = v.C;
        if (VertexSink != null)
        {
            VertexSink(p, new Rgba(c.R * _tint.R, c.G * _tint.G, c.B * _tint.B, c.A * _tint.A));
            return;
        }
        Rlgl.Color4ub(Byte(c.R * _tint.R), Byte(c.G * _tint.G), Byte(c.B * _tint.B), Byte(c.A * _tint.A));
        Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private void Triangle(in Vertex a, in Vertex b, in Vertex c)
    {
        if (_planeCount == 0)
        {
            Emit(a);
            Emit(b);
            Emit(c);
            return;
        }
        Span<Vertex> poly = stackalloc Vertex[3 + MaxPlanes];
        Span<Vertex> next = stackalloc Vertex[3 + MaxPlanes];
        poly[0] = a;
        poly[1] = b;
        poly[2] = c;
        var n = 3;
        for (var k = 0; k < _planeCount && n >= 3; k++)
        {
            n = ClipAgainst(poly, n, next, _planes[k]);
            var swap = poly;
            poly = next;
            next = swap;
        }
        for (var i = 1; i < n - 1; i++)
        {
            Emit(poly[0]);
            Emit(poly[i]);
            Emit(poly[i + 1]);
        }
    }

    private static int ClipAgainst(Span<Vertex> src, int n, Span<Vertex> dst, Vector3 plane)
    {
        var normal = new Vector2(plane.X, plane.Y);
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            ref var a = ref src[i];
            ref var b = ref src[(i + 1) % n];
            var da = Vector2.Dot(normal, a.P) + plane.Z;
            var db = Vector2.Dot(normal, b.P) + plane.Z;
            if (da >= 0)
            {
                dst[count++] = a;
            }
            if ((da >= 0) != (db >= 0))
            {
                var t = da / (da - db);
                dst[count++] = new Vertex(Vector2.Lerp(a.P, b.P, t), Vector2.Lerp(a.UV, b.UV, t), Colours.Lerp(a.C, b.C, t));
            }
        }
        return count;
    }

    private void Triangle(Vector2 a, Rgba ca, Vector2 b, Rgba cb, Vector2 c, Rgba cc) =>
        Triangle(new Vertex(a, default, ca), new Vertex(b, default, cb), new Vertex(c, default, cc));

    private void Quad(Vector2 a, Rgba ca, Vector2 b, Rgba cb, Vector2 c, Rgba cc, Vector2 d, Rgba cd)
    {
        Triangle(a, ca, b, cb, c, cc);
        Triangle(a, ca, c, cc, d, cd);
    }

    /// <summary>A textured rectangle; <paramref name="uvTopLeft"/> maps to (min.X, max.Y).</summary>
    public void TexturedRect(uint texture, Vector2 min, Vector2 max, Vector2 uvTopLeft, Vector2 uvBottomRight, Rgba colour)
    {
        Use(texture);
        var tl = new Vertex(new Vector2(min.X, max.Y), uvTopLeft, colour);
        var tr = new Vertex(max, new Vector2(uvBottomRight.X, uvTopLeft.Y), colour);
        var br = new Vertex(new Vector2(max.X, min.Y), uvBottomRight, colour);
        var bl = new Vertex(min, new Vector2(uvTopLeft.X, uvBottomRight.Y), colour);
        Triangle(tl, bl, br);
        Triangle(tl, br, tr);
    }

    /// <summary>An axis-aligned rectangle with a top-to-bottom colour ramp and no edge softening.</summary>
    public void Rect(Vector2 min, Vector2 max, Rgba top, Rgba bottom)
    {
        UseShapes();
        Quad(new Vector2(min.X, max.Y), top, min, bottom, new Vector2(max.X, min.Y), bottom, max, top);
    }

    // ---------- paths ----------

    private void Reset() => _count = 0;

    private void Add(Vector2 p)
    {
        if (_count == _pts.Length)
        {
            Array.Resize(ref _pts, _pts.Length * 2);
            Array.Resize(ref _normals, _normals.Length * 2);
        }
        _pts[_count++] = p;
    }

    private int Segments(float radius, float sweep)
    {
        var px = radius * MathF.Abs(sweep) / _unitsPerPixel;
        return Math.Clamp((int)MathF.Ceiling(px / 3f), 2, 64);
    }

    /// <summary>Appends an arc from angle a0 to a1 (radians, counter-clockwise positive), both ends included.</summary>
    private void AddArc(Vector2 c, Vector2 radii, float a0, float a1)
    {
        var segs = Segments(MathF.Max(radii.X, radii.Y), a1 - a0);
        for (var i = 0; i <= segs; i++)
        {
            var a = a0 + (a1 - a0) * i / segs;
            Add(c + new Vector2(MathF.Cos(a) * radii.X, MathF.Sin(a) * radii.Y));
        }
    }

    private void PathRoundedRect(Vector2 min, Vector2 max, float radius)
    {
        Reset();
        radius = Math.Clamp(radius, 0f, MathF.Min(max.X - min.X, max.Y - min.Y) * 0.5f);
        if (radius <= _unitsPerPixel * 0.5f)
        {
            Add(min);
            Add(new Vector2(max.X, min.Y));
            Add(max);
            Add(new Vector2(min.X, max.Y));
            return;
        }
        var r = new Vector2(radius);
        const float q = MathF.PI / 2f;
        AddArc(new Vector2(min.X + radius, min.Y + radius), r, 2 * q, 3 * q);
        AddArc(new Vector2(max.X - radius, min.Y + radius), r, 3 * q, 4 * q);
        AddArc(new Vector2(max.X - radius, max.Y - radius), r, 0, q);
        AddArc(new Vector2(min.X + radius, max.Y - radius), r, q, 2 * q);
    }

    private void PathEllipse(Vector2 c, Vector2 radii)
    {
        Reset();
        var segs = Math.Clamp((int)(MathF.Tau * MathF.Max(radii.X, radii.Y) / _unitsPerPixel / 4f), 12, 160);
        for (var i = 0; i < segs; i++)
        {
            var a = MathF.Tau * i / segs;
            Add(c + new Vector2(MathF.Cos(a) * radii.X, MathF.Sin(a) * radii.Y));
        }
    }

    /// <summary>Fills the current path, which must be star-shaped around <paramref name="centre"/>.</summary>
    private void FillPath(Vector2 centre, in Paint paint, float feather)
    {
        if (_count < 3)
        {
            return;
        }
        UseShapes();
        var cc = paint.At(centre);
        for (var i = 0; i < _count; i++)
        {
            var a = _pts[i];
            var b = _pts[(i + 1) % _count];
            Triangle(centre, cc, a, paint.At(a), b, paint.At(b));
        }
        Fringe(paint, feather < 0 ? _unitsPerPixel : feather);
    }

    /// <summary>A band outside the path fading to transparent: anti-aliasing, or a soft shadow when wide.</summary>
    private void Fringe(in Paint paint, float width)
    {
        if (width <= 0)
        {
            return;
        }
        ComputeNormals();
        for (var i = 0; i < _count; i++)
        {
            var j = (i + 1) % _count;
            var a = _pts[i];
            var b = _pts[j];
            var ca = paint.At(a);
            var cb = paint.At(b);
            Quad(a, ca, b, cb, b + _normals[j] * width, cb.WithAlpha(0), a + _normals[i] * width, ca.WithAlpha(0));
        }
    }

    /// <summary>Outward miter normals of the closed path, clamped so sharp tips do not spike.</summary>
    private void ComputeNormals()
    {
        var area = 0f;
        for (var i = 0; i < _count; i++)
        {
            var a = _pts[i];
            var b = _pts[(i + 1) % _count];
            area += a.X * b.Y - b.X * a.Y;
        }
        var sign = area >= 0 ? 1f : -1f;
        for (var i = 0; i < _count; i++)
        {
            var prev = _pts[(i + _count - 1) % _count];
            var cur = _pts[i];
            var next = _pts[(i + 1) % _count];
            var n1 = EdgeNormal(prev, cur) * sign;
            var n2 = EdgeNormal(cur, next) * sign;
            var sum = n1 + n2;
            var len = sum.Length();
            if (len < 1e-4f)
            {
                _normals[i] = n1;
                continue;
            }
            var dir = sum / len;
            var cos = Vector2.Dot(dir, n1);
            _normals[i] = dir / MathF.Max(cos, 0.5f);
        }
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var len = d.Length();
        return len < 1e-6f ? Vector2.Zero : new Vector2(d.Y, -d.X) / len;
    }

    /// <summary>Strokes the current closed path with a band centred on it.</summary>
    private void StrokePath(float width, in Paint paint)
    {
        if (_count < 2)
        {
            return;
        }
        UseShapes();
        ComputeNormals();
        var h = width * 0.5f;
        var f = _unitsPerPixel;
        for (var i = 0; i < _count; i++)
        {
            var j = (i + 1) % _count;
            var a = _pts[i];
            var b = _pts[j];
            var na = _normals[i];
            var nb = _normals[j];
            var ca = paint.At(a);
            var cb = paint.At(b);
            var ia = a - na * h;
            var ib = b - nb * h;
            var oa = a + na * h;
            var ob = b + nb * h;
            Quad(ia, ca, ib, cb, ob, cb, oa, ca);
            Quad(oa, ca, ob, cb, ob + nb * f, cb.WithAlpha(0), oa + na * f, ca.WithAlpha(0));
            Quad(ib, cb, ia, ca, ia - na * f, ca.WithAlpha(0), ib - nb * f, cb.WithAlpha(0));
        }
    }
}
