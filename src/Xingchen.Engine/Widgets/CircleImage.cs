using System.Numerics;
using Xingchen.Engine.Scene;

namespace Xingchen.Engine.Widgets;

/// <summary>
/// An image drawn inside a circle, as a full disc or a radial fill, that takes taps only inside the drawn
/// shape. Its mesh is rebuilt when a setting changes.
/// </summary>
public sealed class CircleImage_New : Component, IGraphic, IRaycastFilter, IPictureGraphic
{
    public enum RenderType
    {
        Simple = 0,
        Filled = 1,
    }

    public enum FilledType
    {
        Radial360 = 0,
        Other = 1,
    }

    public enum Origin360
    {
        Right = 0,
        Top = 1,
        Left = 2,
        Bottom = 3,
    }

    private readonly List<Vector3> _vertexCache = new();
    private Vertex[] _vertices = new Vertex[128];
    private int[] _indices = new int[384];
    private string? _sprite;
    private Picture? _picture;
    private RenderType _renderType = RenderType.Simple;
    private FilledType _filledType = FilledType.Radial360;
    private Origin360 _origin = Origin360.Right;
    private bool _clockwise;
    private float _fillAmount;
    private int _segements = 100;
    private Vector2 _builtSize;
    private Vector2 _builtPivot;
    private bool _dirty = true;

    /// <summary>A mesh vertex in local units, with its texture coordinate.</summary>
    public readonly record struct Vertex(Vector2 Position, Vector2 Uv);

    public Rgba Color { get; set; } = Rgba.White;
    public bool RaycastTarget { get; set; } = true;

    public string? m_Sprite { get => _sprite; set => Set(ref _sprite, value); }

    /// <summary>A run-time picture; drawn instead of the sprite when set.</summary>
    public Picture? Picture { get => _picture; set => Set(ref _picture, value); }

    public RenderType m_RenderType { get => _renderType; set => Set(ref _renderType, value); }
    public FilledType m_FilledType { get => _filledType; set => Set(ref _filledType, value); }
    public Origin360 m_Origin360 { get => _origin; set => Set(ref _origin, value); }
    public bool m_Clockwise { get => _clockwise; set => Set(ref _clockwise, value); }
    public float m_FillAmount { get => _fillAmount; set => Set(ref _fillAmount, Math.Clamp(value, 0f, 1f)); }
    public int segements { get => _segements; set => Set(ref _segements, Math.Max(3, value)); }

    /// <summary>Rim points of the last mesh, in drawing order (the tap test's polygon).</summary>
    public IReadOnlyList<Vector3> vertexCache
    {
        get
        {
            EnsureMesh();
            return _vertexCache;
        }
    }

    public int VertexCount { get; private set; }
    public int TriangleCount { get; private set; }
    public ReadOnlySpan<Vertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, TriangleCount * 3);

    private void Set<TValue>(ref TValue field, TValue value)
    {
        if (!EqualityComparer<TValue>.Default.Equals(field, value))
        {
            field = value;
            _dirty = true;
        }
    }

    /// <summary>Rebuilds the mesh when a setting or the node's size or pivot changed since the last build.</summary>
    public void EnsureMesh()
    {
        if (!_dirty && Node != null && _builtSize == Node.Size && _builtPivot == Node.Pivot)
        {
            return;
        }
        Rebuild();
    }

    private void Rebuild()
    {
        _dirty = false;
        var size = Node?.Size ?? Vector2.Zero;
        var pivot = Node?.Pivot ?? new Vector2(0.5f, 0.5f);
        _builtSize = size;
        _builtPivot = pivot;
        VertexCount = 0;
        TriangleCount = 0;
        _vertexCache.Clear();

        // Our sprites and pictures cover their whole texture; without either every coordinate is 0.
        var hasTexture = _picture != null || !string.IsNullOrEmpty(_sprite);
        var (uMin, vMin, uMax, vMax) = hasTexture ? (0f, 0f, 1f, 1f) : (0f, 0f, 0f, 0f);
        var w = size.X;
        var h = size.Y;
        var d = MathF.Max(w, h);
        var centre = new Vector2(w * (0.5f - pivot.X), h * (0.5f - pivot.Y));
        var t = new Vector2((uMin + uMax) / 2f, (vMin + vMax) / 2f);

        Vertex Rim(float theta)
        {
            var offset = new Vector2(d / 2f * MathF.Cos(theta), d / 2f * MathF.Sin(theta));
            var uv = new Vector2(
                w == 0 ? t.X : t.X + (uMax - uMin) / w * offset.X,
                h == 0 ? t.Y : t.Y + (vMax - vMin) / h * offset.Y);
            return new Vertex(centre + offset, uv);
        }

        if (_renderType == RenderType.Simple)
        {
            AddVertex(new Vertex(centre, t));
            for (var i = 0; i < _segements; i++)
            {
                AddRim(Rim(i * 2f * MathF.PI / _segements));
            }
            for (var i = 1; i < _segements; i++)
            {
                AddTriangle(0, i, i + 1);
            }
            AddTriangle(0, _segements, 1);
            return;
        }
        if (_filledType != FilledType.Radial360)
        {
            return;
        }
        var full = _fillAmount == 1f;
        var points = full ? _segements : (int)Math.Round(_fillAmount * _segements, MidpointRounding.ToEven) + 1;
        var start = (int)_origin * MathF.PI / 2f;
        var step = (_clockwise ? -2f : 2f) * MathF.PI / _segements;
        AddVertex(new Vertex(centre, t));
        for (var i = 0; i < points; i++)
        {
            AddRim(Rim(start + i * step));
        }
        for (var k = 2; k <= points; k++)
        {
            AddTriangle(0, k - 1, k);
        }
        if (full)
        {
            AddTriangle(0, _segements, 1);
        }
    }

    private void AddRim(Vertex v)
    {
        AddVertex(v);
        _vertexCache.Add(new Vector3(v.Position, 0f));
    }

    private void AddVertex(Vertex v)
    {
        if (VertexCount == _vertices.Length)
        {
            Array.Resize(ref _vertices, _vertices.Length * 2);
        }
        _vertices[VertexCount++] = v;
    }

    private void AddTriangle(int a, int b, int c)
    {
        if ((TriangleCount + 1) * 3 > _indices.Length)
        {
            Array.Resize(ref _indices, _indices.Length * 2);
        }
        _indices[TriangleCount * 3] = a;
        _indices[TriangleCount * 3 + 1] = b;
        _indices[TriangleCount * 3 + 2] = c;
        TriangleCount++;
    }

    /// <summary>Accepts a tap at a local point when it lies inside the drawn rim (odd crossing count).</summary>
    public bool IsRaycastLocationValid(Vector2 local)
    {
        EnsureMesh();
        var n = _vertexCache.Count;
        if (n < 3)
        {
            return false;
        }
        var crossings = 0;
        for (var i = 0; i < n; i++)
        {
            var a = _vertexCache[i];
            var b = _vertexCache[(i + 1) % n];
            if (a.Y == b.Y)
            {
                continue;
            }
            // Half-open in y, so a point level with a rim vertex (the disc's own centre, for one) is
            // counted once rather than not at all.
            if ((local.Y < a.Y) == (local.Y < b.Y))
            {
                continue;
            }
            var xc = a.X + (local.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y);
            if (local.X <= xc)
            {
                crossings++;
            }
        }
        return crossings % 2 == 1;
    }
}

/// <summary>A graphic that narrows its tappable area inside its rectangle.</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 local);
}
