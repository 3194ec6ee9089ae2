using System.Numerics;
using Raylib_cs;
using Xingchen.Desktop.Art;
using Xingchen.Desktop.Fonts;
using Xingchen.Engine.Particles;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Image = Xingchen.Engine.Widgets.Image;

namespace Xingchen.Desktop.Rendering;

/// <summary>
/// Draws a scene into the current target: for every node in draw order its widgets, each through the
/// painter of its type (CanvasRenderer.Painters), under the node's full transform. Allocates nothing per
/// frame once warm.
/// </summary>
internal sealed partial class CanvasRenderer : IDisposable
{
    private readonly PictureTextures _pictures = new();

    /// <summary>Brightness of a button while it is held down.</summary>
    private const float PressedShade = 0.82f;

    private readonly List<Node> _drawList = new();
    private readonly List<Node> _deferred = new();
    private readonly Painter _painter;
    private readonly SpriteArt _art;
    private readonly FontAtlas _font;
    private readonly TextLayoutEngine _layoutEngine = new();

    // Translucent plain colours drawn over the whole canvas this frame (a panel's dimming), bottom first:
    // the window's side space is dimmed with them, so the shade does not stop at the canvas edge.
    private readonly Rgba[] _dimmings = new Rgba[8];
    private int _dimmingCount;
    private Vector2 _targetSize;
    private bool _drawingDocked;

    public CanvasRenderer(Painter painter, SpriteArt art, FontAtlas font)
    {
        _painter = painter;
        _art = art;
        _font = font;
        RegisterPainters();
    }

    /// <summary>Time a frame may spend baking sprites it does not draw yet, once the first frame is out.</summary>
    private const double BakeAheadMillis = 2.0;

    private bool _framePrepared;
    private bool _bakedAhead;

    /// <summary>
    /// Bakes the sprites this frame draws, lays out changed labels and adds any glyphs they need to the atlas.
    /// Call before drawing starts.
    /// </summary>
    public void Prepare(SceneWorld world)
    {
        _pictures.NextFrame();
        world.BuildDrawList(_drawList, _deferred);
        if (!_art.AllBaked)
        {
            FrameLog.BeginAside();
            BakeDrawnSprites();
            FrameLog.EndAside();
        }
        Engine.Logging.FrameProbe.Enter("layouts");
        for (var i = 0; i < _drawList.Count; i++)
        {
            var node = _drawList[i];
            var text = node.GetComponent<Engine.Widgets.Text>();
            if (text is { Enabled: true })
            {
                LayoutFor(text, node);
            }
        }
        Engine.Logging.FrameProbe.Leave();
        // Only in a quiet frame: one that has made next to nothing since the last one was prepared.
        if (_framePrepared && !_aheadDone && GC.GetAllocatedBytesForCurrentThread() - _preparedBytes < QuietFrameBytes)
        {
            Engine.Logging.FrameProbe.Enter("layouts-ahead");
            _aheadDone = !LayOutAhead(world);
            Engine.Logging.FrameProbe.Leave();
        }
        if (_font.HasPending)
        {
            Engine.Logging.FrameProbe.Enter("font");
            _font.Flush();
            Engine.Logging.FrameProbe.Leave();
        }
        if (_framePrepared && !_bakedAhead)
        {
            // The rest are baked a few a frame after the first into the cache, so a panel opened later finds
            // its art ready; art cached is loaded when first drawn, and takes no texture before.
            FrameLog.BeginAside();
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            do
            {
                _bakedAhead = !_art.BakeNextUncached(_painter);
            }
            while (!_bakedAhead && System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds < BakeAheadMillis);
            FrameLog.EndAside();
        }
        _framePrepared = true;
        _preparedBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    private const long QuietFrameBytes = 1024;
    private long _preparedBytes;

    /// <summary>
    /// Start-up bakes nothing: a sprite is baked before the first frame that draws it (the screen fades in,
    /// so the first frame draws none of them).
    /// </summary>
    private void BakeDrawnSprites()
    {
        for (var i = 0; i < _drawList.Count; i++)
        {
            var node = _drawList[i];
            // Walked up to the root only for nodes that name a sprite, once each.
            bool? visible = null;
            var components = node.Components;
            for (var c = 0; c < components.Count; c++)
            {
                var name = components[c] switch
                {
                    Image image => image.Sprite,
                    CircleImage_New circle => circle.m_Sprite,
                    ParticleBurst burst => burst.Sprite,
                    _ => null,
                };
                if (string.IsNullOrEmpty(name))
                {
                    continue;
                }
                visible ??= CanvasGroup.EffectiveAlpha(node) > InvisibleAlpha;
                if (visible.Value && _art.Find(name) is { } sprite)
                {
                    _art.EnsureBaked(_painter, sprite);
                }
            }
        }
    }

    /// <summary>
    /// The game's night sky in the bars beside a letterboxed canvas, so a wide or tall window shows the
    /// backdrop rather than black: the canvas's own sky repeated at the canvas's scale on either side.
    /// Drawn straight into the window before the canvas.
    /// </summary>
    public void DrawBackdrop(int width, int height, float canvasScale, float time)
    {
        Blending.BeginCompositing();
        Rlgl.DisableBackfaceCulling();
        var scale = MathF.Max(canvasScale, 1e-3f);
        var tile = new Vector2(SceneWorld.CanvasWidth, SceneWorld.CanvasHeight) * scale;
        var across = (int)MathF.Ceiling((width - tile.X) / 2f / tile.X);
        var down = (int)MathF.Ceiling((height - tile.Y) / 2f / tile.Y);
        // A little darker than the canvas, so the game stays what the eye goes to.
        _painter.Tint = new Rgba(0.8f, 0.8f, 0.8f);
        _painter.ClearClip();
        var half = tile / scale / 2f;
        for (var y = -down; y <= down; y++)
        {
            for (var x = -across; x <= across; x++)
            {
                if (x == 0 && y == 0)
                {
                    continue;
                }
                var centre = new Vector2(width * 0.5f + x * tile.X, height * 0.5f + y * tile.Y);
                _painter.SetMatrix(new Matrix3x2(scale, 0, 0, -scale, centre.X, centre.Y));
                Art.UiArt.NightSky(_painter, new Art.ArtBox(-half, half, time));
            }
        }
        _painter.Flush();
        _painter.Tint = Rgba.White;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
    }

    /// <summary>Draws the prepared draw list into the current target of the given pixel size (canvas units = pixels).</summary>
    public void Render(SceneWorld world, int targetWidth, int targetHeight)
    {
        Raylib.ClearBackground(Color.Black);
        _dimmingCount = 0;
        _targetSize = new Vector2(targetWidth, targetHeight);
        Blending.BeginCompositing();
        Rlgl.DisableBackfaceCulling();
        // Canvas space (origin at the centre, y up) to target pixels (origin top-left, y down).
        var toTarget = new Matrix3x2(1, 0, 0, -1, targetWidth * 0.5f, targetHeight * 0.5f);
        var time = (float)world.Clock.Time;
        var docking = world.IsDocking;
        for (var i = 0; i < _drawList.Count; i++)
        {
            if ((!docking || !SideDock.IsDocked(_drawList[i])) && ClipFor(_drawList[i], targetWidth, targetHeight))
            {
                DrawNode(_drawList[i], toTarget, time);
            }
        }
        EndClip();
        _painter.Flush();
        _painter.ClearClip();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
    }

    /// <summary>Draws the docked subtrees straight into the window, beside the canvas (after the canvas is on screen).</summary>
    public void RenderDocked(SceneWorld world, float scale, float offsetX, float offsetY)
    {
        if (!world.IsDocking)
        {
            return;
        }
        Blending.BeginCompositing();
        Rlgl.DisableBackfaceCulling();
        var shift = world.DockShift;
        var toWindow = new Matrix3x2(scale, 0, 0, -scale,
            offsetX + (SceneWorld.CanvasWidth * 0.5f + shift.X) * scale, offsetY + (SceneWorld.CanvasHeight * 0.5f - shift.Y) * scale);
        var time = (float)world.Clock.Time;
        EndClip();
        _drawingDocked = true;
        for (var i = 0; i < _drawList.Count; i++)
        {
            if (SideDock.IsDocked(_drawList[i]))
            {
                DrawNode(_drawList[i], toWindow, time);
            }
        }
        _drawingDocked = false;
        _painter.Flush();
        _painter.ClearClip();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
    }

    private void DrawImage(Image image, Node node, in Matrix3x2 matrix, float alpha, float shade, float time)
    {
        var colour = image.Color;
        if (colour.A <= 0f)
        {
            return;
        }
        var (min, max) = node.LocalRect;
        SpriteArt.Sprite? sprite = null;
        if (!string.IsNullOrEmpty(image.Sprite))
        {
            sprite = _art.Find(image.Sprite);
            if (image.PreserveAspect && sprite is { Aspect: > 0 })
            {
                Fit(ref min, ref max, sprite.Aspect);
            }
        }
        _painter.SetMatrix(matrix);
        _painter.Tint = new Rgba(colour.R * shade, colour.G * shade, colour.B * shade, colour.A * alpha);
        if (sprite == null && image.Picture == null && image.Type != ImageType.Filled)
        {
            NoteDimming(min, max, matrix, _painter.Tint);
        }
        var box = new ArtBox(min, max, time, image.CornerRadius);
        if (image.Picture is { } picture)
        {
            // A run-time picture covers the whole rectangle; its top row is the image's first row.
            _painter.TexturedRect(_pictures.TextureOf(picture), min, max, System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, Rgba.White);
            return;
        }
        if (image.Type != ImageType.Filled || image.FillAmount >= 1f)
        {
            DrawSprite(image, sprite, box);
            return;
        }
        var amount = image.FillAmount;
        if (amount <= 0f)
        {
            return;
        }
        var w = max.X - min.X;
        var h = max.Y - min.Y;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                if (image.FillOrigin == 1)
                {
                    _painter.AddClip(new Vector2(1, 0), -(max.X - amount * w));
                }
                else
                {
                    _painter.AddClip(new Vector2(-1, 0), min.X + amount * w);
                }
                DrawSprite(image, sprite, box);
                break;
            case FillMethod.Vertical:
                if (image.FillOrigin == 1)
                {
                    _painter.AddClip(new Vector2(0, 1), -(max.Y - amount * h));
                }
                else
                {
                    _painter.AddClip(new Vector2(0, -1), min.Y + amount * h);
                }
                DrawSprite(image, sprite, box);
                break;
            default:
                DrawRadial(image, sprite, box, amount);
                break;
        }
        _painter.ClearClip();
    }

    private void NoteDimming(Vector2 min, Vector2 max, in Matrix3x2 matrix, Rgba tint)
    {
        if (!_drawingDocked && _dimmingCount < _dimmings.Length && IsDimming(min, max, matrix, tint.A, _targetSize))
        {
            _dimmings[_dimmingCount++] = tint;
        }
    }

    /// <summary>A translucent, unrotated rectangle that covers the whole target: a panel's dimming.</summary>
    internal static bool IsDimming(Vector2 min, Vector2 max, in Matrix3x2 matrix, float alpha, Vector2 target)
    {
        if (alpha is <= 0.01f or >= 0.99f || matrix.M12 != 0f || matrix.M21 != 0f)
        {
            return false;
        }
        var a = Vector2.Transform(min, matrix);
        var b = Vector2.Transform(max, matrix);
        var lo = Vector2.Min(a, b);
        var hi = Vector2.Max(a, b);
        return lo.X <= 0.5f && lo.Y <= 0.5f && hi.X >= target.X - 0.5f && hi.Y >= target.Y - 0.5f;
    }

    /// <summary>Lays the dimmings the canvas drew last over the whole window (drawn before the canvas itself).</summary>
    public void DrawWindowDimming(int width, int height)
    {
        for (var i = 0; i < _dimmingCount; i++)
        {
            var d = _dimmings[i];
            Raylib.DrawRectangle(0, 0, width, height, new Color(Byte(d.R), Byte(d.G), Byte(d.B), Byte(d.A)));
        }
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// A pie from the top (or the origin's side), clockwise unless told otherwise. The visible sector is cut
    /// by half-planes, so one over half a turn is drawn as two convex pieces.
    /// </summary>
    private void DrawRadial(Image image, SpriteArt.Sprite? sprite, in ArtBox box, float amount)
    {
        var start = MathF.PI / 2f - image.FillOrigin * MathF.PI / 2f;
        var sweep = MathF.Tau * amount;
        var (from, to) = image.FillClockwise ? (start - sweep, start) : (start, start + sweep);
        var centre = box.Centre;
        var extent = new Vector2(box.W, box.H) * 0.5f;
        var mid = sweep > MathF.PI ? from + MathF.PI : to;
        SectorClip(centre, extent, from, mid);
        DrawSprite(image, sprite, box);
        _painter.ClearClip();
        if (mid < to)
        {
            SectorClip(centre, extent, mid, to);
            DrawSprite(image, sprite, box);
            _painter.ClearClip();
        }
    }

    private void SectorClip(Vector2 centre, Vector2 extent, float from, float to)
    {
        var d0 = new Vector2(MathF.Cos(from) * extent.X, MathF.Sin(from) * extent.Y);
        var d1 = new Vector2(MathF.Cos(to) * extent.X, MathF.Sin(to) * extent.Y);
        // Counter-clockwise of the first ray and clockwise of the second.
        _painter.AddClip(new Vector2(-d0.Y, d0.X), d0.Y * centre.X - d0.X * centre.Y);
        _painter.AddClip(new Vector2(d1.Y, -d1.X), -(d1.Y * centre.X - d1.X * centre.Y));
    }

    private void DrawSprite(Image image, SpriteArt.Sprite? sprite, in ArtBox box)
    {
        if (string.IsNullOrEmpty(image.Sprite))
        {
            _painter.RoundedRect(box.Min, box.Max, image.CornerRadius, Rgba.White);
            return;
        }
        _art.Draw(_painter, sprite, box);
    }

    /// <summary>Shrinks the rectangle around its centre to the aspect ratio.</summary>
    private static void Fit(ref Vector2 min, ref Vector2 max, float aspect)
    {
        var w = max.X - min.X;
        var h = max.Y - min.Y;
        if (w <= 0 || h <= 0)
        {
            return;
        }
        var c = (min + max) * 0.5f;
        var half = w / h > aspect ? new Vector2(h * aspect, h) * 0.5f : new Vector2(w, w / aspect) * 0.5f;
        min = c - half;
        max = c + half;
    }

    public void Dispose() => _pictures.Dispose();

    /// <summary>The circle's own mesh, textured with its picture or baked sprite, or plain when it has neither.</summary>
    private void DrawCircle(CircleImage_New circle, in Matrix3x2 matrix, float alpha, float shade)
    {
        var colour = circle.Color;
        if (colour.A <= 0f)
        {
            return;
        }
        circle.EnsureMesh();
        uint texture = 0;
        if (circle.Picture is { } picture)
        {
            texture = _pictures.TextureOf(picture);
        }
        else if (!string.IsNullOrEmpty(circle.m_Sprite) && _art.Find(circle.m_Sprite) is { IsBaked: true } sprite)
        {
            texture = sprite.Texture.Id;
        }
        _painter.SetMatrix(matrix);
        _painter.Tint = new Rgba(colour.R * shade, colour.G * shade, colour.B * shade, colour.A * alpha);
        // Texture coordinates run upwards in the mesh; our textures keep their first row at the top.
        _painter.Mesh(texture, circle.Vertices, circle.Indices, flipV: true);
    }

    private void DrawParticles(ParticleBurst burst, in Matrix3x2 matrix, float alpha, float time)
    {
        var sprite = _art.Find(burst.Sprite);
        var particles = burst.Particles;
        var colour = burst.Color;
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var fade = ParticleBurst.FadeOf(p, burst.Elapsed);
            if (fade <= 0f)
            {
                continue;
            }
            var local = Matrix3x2.CreateRotation(p.Spin * burst.Elapsed * MathF.PI / 180f) * Matrix3x2.CreateTranslation(burst.OffsetOf(p));
            _painter.SetMatrix(local * matrix);
            _painter.Tint = colour with { A = colour.A * alpha * fade };
            var half = new Vector2(p.Size * 0.5f);
            _art.Draw(_painter, sprite, new ArtBox(-half, half, time));
        }
    }
}
