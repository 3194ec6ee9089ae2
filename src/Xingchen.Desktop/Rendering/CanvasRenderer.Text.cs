using System.Numerics;
using Xingchen.Desktop.Fonts;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using TextWidget = Xingchen.Engine.Widgets.Text;

namespace Xingchen.Desktop.Rendering;

internal sealed partial class CanvasRenderer
{
    /// <summary>Outline thickness and faux-bold offset, in ems.</summary>
    private const float OutlineEm = FontAtlas.OutlineEm;

    private const float BoldEm = 0.028f;

    /// <summary>
    /// Unit vectors 45 degrees apart; DrawText scales them by OutlineEm to place the outline
    /// copies.
    /// </summary>
    private static readonly Vector2[] OutlineDirections = MakeOutlineDirections();

    private static Vector2[] MakeOutlineDirections()
    {
        var dirs = new Vector2[8];
        for (var i = 0; i < dirs.Length; i++)
        {
            var a = MathF.Tau * i / dirs.Length;
            dirs[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return dirs;
    }

    // Labels laid out ahead: a walk of the tree a slice a frame once the first frame is out, so a panel
    // shown later finds its labels laid out (a first layout makes the label's glyph table) and its show
    // frame only lays out again what it changed, in the tables it has.
    private const int AheadNodesPerFrame = 256, AheadBytesPerFrame = 4096;
    private readonly Stack<Node> _aheadWalk = new(64);
    private bool _aheadStarted, _aheadDone;

    /// <summary>One slice of the walk; answers false once every label the tree had is laid out.</summary>
    private bool LayOutAhead(SceneWorld world)
    {
        if (!_aheadStarted)
        {
            _aheadStarted = true;
            _aheadWalk.Push(world.Root);
        }
        var start = GC.GetAllocatedBytesForCurrentThread();
        for (var visited = 0; visited < AheadNodesPerFrame && _aheadWalk.Count > 0 && GC.GetAllocatedBytesForCurrentThread() - start < AheadBytesPerFrame; visited++)
        {
            var node = _aheadWalk.Pop();
            if (node.IsDestroyed)
            {
                continue;
            }
            for (var i = node.ChildCount - 1; i >= 0; i--)
            {
                _aheadWalk.Push(node.GetChild(i));
            }
            // An empty label too: the texts it is given when it first shows then fill the glyph table it has.
            if (node.GetComponent<TextWidget>() is { RendererState: null } text)
            {
                LayoutFor(text, node);
            }
        }
        return _aheadWalk.Count > 0;
    }

    /// <summary>The label's layout, made again only when its content, size, box or alignment changed.</summary>
    private LaidOutText LayoutFor(TextWidget text, Node node)
    {
        // A glyph's advance is known the moment it is met, so a layout never waits for the atlas.
        // Kept on the label itself: it goes with the label, and finding it costs no lookup.
        if (text.RendererState is not LaidOutText lay)
        {
            lay = new LaidOutText();
            text.RendererState = lay;
        }
        var size = node.Size;
        var runs = text.Runs;
        if (!lay.Matches(runs, text.FontSize, size.X, size.Y, text.Alignment, text.ShrinkToFit) || lay.Metrics != _font.MetricsVersion)
        {
            _layoutEngine.Layout(lay, runs, text.FontSize, size.X, size.Y, text.Alignment, text.ShrinkToFit, _font);
            lay.Runs = runs;
            lay.FontSize = text.FontSize;
            lay.Width = size.X;
            lay.Height = size.Y;
            lay.Alignment = text.Alignment;
            lay.Shrink = text.ShrinkToFit;
            lay.Metrics = _font.MetricsVersion;
        }
        return lay;
    }

    private void DrawText(TextWidget text, Node node, in Matrix3x2 matrix, float alpha, float shade)
    {
        var baseColour = text.Color;
        if (baseColour.A <= 0f || string.IsNullOrEmpty(text.Content))
        {
            return;
        }
        var lay = LayoutFor(text, node);
        if (lay.Count == 0 || _font.PageCount == 0)
        {
            return;
        }
        var (min, max) = node.LocalRect;
        _painter.SetMatrix(matrix);
        _painter.Tint = new Rgba(shade, shade, shade, alpha);
        var runs = lay.Runs!;
        // Target pixels per local unit: text drawn large takes glyphs rasterised large.
        var pixels = MathF.Sqrt(matrix.M11 * matrix.M11 + matrix.M12 * matrix.M12);
        if (text.Outline is { } outline && outline.A > 0f)
        {
            DrawOutline(lay, min, max, pixels, outline with { A = outline.A * baseColour.A });
        }
        DrawGlyphs(lay, runs, min, max, pixels, Vector2.Zero, baseColour);
        if (text.Bold)
        {
            DrawGlyphs(lay, runs, min, max, pixels, new Vector2(BoldEm, 0), baseColour);
        }
    }

    private static int Tier(float size, float pixels) => size * pixels > FontAtlas.LargeAbove ? 1 : 0;

    /// <summary>
    /// Each glyph's outline once, from its widened coverage, so a translucent outline is one even tone; a
    /// glyph whose outline bitmap is not in yet is stamped around in eight directions meanwhile.
    /// </summary>
    private void DrawOutline(LaidOutText lay, Vector2 min, Vector2 max, float pixels, Rgba colour)
    {
        for (var i = 0; i < lay.Count; i++)
        {
            ref readonly var pg = ref lay.Glyphs[i];
            var tier = Tier(pg.Size, pixels);
            var outline = _font.Drawable(pg.Glyph, tier, outlined: true);
            if (outline >= 0)
            {
                DrawGlyph(in pg, outline, min, max, Vector2.Zero, colour);
                continue;
            }
            var fill = _font.Drawable(pg.Glyph, tier, outlined: false);
            for (var d = 0; d < OutlineDirections.Length; d++)
            {
                DrawGlyph(in pg, fill, min, max, OutlineDirections[d] * OutlineEm, colour);
            }
        }
    }

    /// <param name="offsetEm">Shift of every glyph, in ems of its own size (for faux bold).</param>
    private void DrawGlyphs(LaidOutText lay, IReadOnlyList<TextRun> runs, Vector2 min, Vector2 max, float pixels, Vector2 offsetEm, Rgba colour)
    {
        for (var i = 0; i < lay.Count; i++)
        {
            ref readonly var pg = ref lay.Glyphs[i];
            var c = colour;
            if (pg.Run < runs.Count && runs[pg.Run].Color is { } rc)
            {
                c = rc with { A = rc.A * colour.A };
            }
            DrawGlyph(in pg, _font.Drawable(pg.Glyph, Tier(pg.Size, pixels), outlined: false), min, max, offsetEm, c);
        }
    }

    private void DrawGlyph(in PlacedGlyph pg, int glyph, Vector2 min, Vector2 max, Vector2 offsetEm, Rgba c)
    {
        if (glyph < 0)
        {
            return;
        }
        ref readonly var g = ref _font[glyph];
        if (!g.HasImage)
        {
            return;
        }
        var scale = pg.Size / g.EmPx;
        // One extra texel each side keeps the glyph's soft edge.
        var x0 = min.X + pg.X + (g.OffsetX - 1) * scale + offsetEm.X * pg.Size;
        var top = max.Y - pg.Baseline - (g.OffsetY - 1) * scale + offsetEm.Y * pg.Size;
        var glyphMin = new Vector2(x0, top - (g.Height + 2) * scale);
        var glyphMax = new Vector2(x0 + (g.Width + 2) * scale, top);
        var page = _font.PageAt(g.Page);
        var uv0 = new Vector2((g.AtlasX - 1) * page.InvWidth, (g.AtlasY - 1) * page.InvHeight);
        var uv1 = new Vector2((g.AtlasX + g.Width + 1) * page.InvWidth, (g.AtlasY + g.Height + 1) * page.InvHeight);
        _painter.TexturedRect(page.Texture.Id, glyphMin, glyphMax, uv0, uv1, c);
    }
}
