using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Xingchen.Desktop.Rendering;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Widgets;

namespace Xingchen.Desktop.Art;

/// <summary>
/// Sprite names and the code that draws them. Small detailed sprites (stars, boxes, icons, effects) are
/// drawn once into textures and then drawn scaled; interface shapes are drawn live at the node's real size.
/// An unknown name draws a tinted rounded rectangle and is logged once.
/// </summary>
internal sealed class SpriteArt : IDisposable
{
    private static readonly ILogger Log = GameLog.For("Art");

    // Twice the board's 102-unit cell and the 56-unit badge: the first mip level then matches the canvas size.
    private const int StarTexture = 204;
    private const int BoxTexture = 112;

    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);

    public sealed class Sprite
    {
        public Sprite(string name, ArtRoutine draw, int bakeSize, float aspect)
        {
            Name = name;
            Draw = draw;
            BakeSize = bakeSize;
            Aspect = aspect;
        }

        public string Name { get; }
        public ArtRoutine Draw { get; }

        /// <summary>Texture side in pixels when baked; 0 draws live.</summary>
        public int BakeSize { get; }

        /// <summary>Natural width / height (for preserve-aspect); 0 when the art stretches to any box.</summary>
        public float Aspect { get; }

        public Texture2D Texture { get; set; }
        public bool IsBaked => Texture.Id != 0;

        /// <summary>Baked or tried to (a failed bake is not tried again every frame).</summary>
        public bool BakeDone { get; set; }
    }

    /// <summary>Sprites to bake, in registration order; the ones before <see cref="_nextToBake"/> are done.</summary>
    private readonly List<Sprite> _toBake = new();
    private int _nextToBake;
    private int _baked;

    private readonly SpriteCache? _cache;

    /// <param name="cache">Where baked pixels are kept between runs; null bakes every sprite each run.</param>
    public SpriteArt(SpriteCache? cache = null)
    {
        _cache = cache;
        Live("bg/night", UiArt.NightSky);
        Baked("star/0", StarTexture, StarArt.Red);
        Baked("star/1", StarTexture, StarArt.Green);
        Baked("star/2", StarTexture, StarArt.Yellow);
        Baked("star/3", StarTexture, StarArt.Blue);
        Baked("star/4", StarTexture, StarArt.Purple);
        Live("star/kuang", StarArt.Frame, 1f);
        Baked("box/red", BoxTexture, StarArt.BoxRed);
        Baked("box/green", BoxTexture, StarArt.BoxGreen);
        Baked("box/yellow", BoxTexture, StarArt.BoxYellow);
        Baked("box/blue", BoxTexture, StarArt.BoxBlue);
        Baked("box/purple", BoxTexture, StarArt.BoxPurple);
        Live("ui/banner", UiArt.Banner);
        Live("ui/panel", UiArt.Panel);
        Live("ui/panel_dark", UiArt.PanelDark);
        Live("ui/title_bar", UiArt.TitleBar);
        Live("ui/button_primary", UiArt.ButtonPrimary);
        Live("ui/button_secondary", UiArt.ButtonSecondary);
        Live("ui/button_green", UiArt.ButtonGreen);
        Live("ui/button_grey", UiArt.ButtonGrey);
        Live("ui/button_close", UiArt.ButtonClose, 1f);
        Live("ui/toast", UiArt.Toast);
        Live("ui/bar_bg", UiArt.BarBackground);
        Live("ui/bar_fill", UiArt.BarFill);
        Live("ui/badge", UiArt.Badge, 1f);
        Live("ui/round", UiArt.Round);
        Live("ui/circle", UiArt.Circle, 1f);
        Baked("ui/progress_star", 128, StarArt.ProgressStar);
        Live("ui/hud_pill", UiArt.HudPill);
        Baked("ui/light", 512, UiArt.Light);
        Baked("icon/setting", 160, IconArt.Setting);
        Baked("icon/hammer", 160, IconArt.Hammer);
        Baked("icon/bomb", 160, IconArt.Bomb);
        Baked("icon/shuffle", 160, IconArt.Shuffle);
        Baked("icon/colour", 160, IconArt.Palette);
        Baked("icon/video", 160, IconArt.Video);
        Baked("icon/coin", 160, IconArt.Coin);
        Baked("icon/football", 96, IconArt.Football);
        Baked("icon/clock", 96, IconArt.Clock);
        Baked("icon/ladder", 160, IconArt.Ladder);
        Baked("icon/hb", 160, PacketArt.Icon);
        Baked("icon/calendar", 160, EngagementArt.Calendar);
        Baked("icon/alarm", 160, EngagementArt.Clock);
        Baked("ui/tick", 128, EngagementArt.Tick);
        Baked("icon/task", 160, EngagementArt.Task);
        Baked("icon/gift", 160, EngagementArt.Gift);
        Live("hb/packet", PacketArt.Packet, 0.72f);
        Live("hb/open", PacketArt.Open, 0.72f);
        Baked("fx/spark", 64, PacketArt.Spark);
        Baked("fx/ring", 192, PacketArt.GlowRing);
        RegisterTimedRedPackets();
        RegisterDraws();
    }

    private void RegisterDraws()
    {
        Baked("draw/wheel8", 512, DrawArt.Wheel(8, -22.5f, false));
        Baked("draw/wheel10", 512, DrawArt.Wheel(10, 0f, true));
        Baked("draw/rim", 512, DrawArt.Rim);
        Baked("draw/pointer", 128, DrawArt.Pointer);
        Baked("draw/hub", 192, DrawArt.Hub);
        Live("draw/slot", DrawArt.Slot(false));
        Live("draw/slot_lit", DrawArt.Slot(true));
        Live("draw/go_free", DrawArt.Go(false));
        Live("draw/go_video", DrawArt.Go(true));
        Baked("draw/phone", 160, DrawArt.Phone);
        Baked("draw/chest", 256, DrawArt.Chest);
        Live("draw/card_back", DrawArt.CardBack);
        Baked("icon/luckydraw", 160, DrawArt.EntryIcon);
    }

    private void RegisterTimedRedPackets()
    {
        for (var d = 1; d <= 3; d++)
        {
            Baked("hb/djs" + d, 160, TimedHbArt.CountdownDisc(d));
            Baked("rain/num" + d, 256, TimedHbArt.BigDigit(d));
        }
        Baked("rain/icon", 160, TimedHbArt.RainIcon);
        Baked("rain/packet", 160, TimedHbArt.RainPacket);
        Baked("rain/go", 256, TimedHbArt.GoBurst);
        Live("rain/title", TimedHbArt.RainTitle);
        Baked("hb/online", 160, TimedHbArt.OnlineIcon);
        Baked("ui/hand", 128, TimedHbArt.Hand);
        Baked("tap/packet", 192, TimedHbArt.TapPacket);
        Baked("fenhong/icon", 160, TimedHbArt.DividendIcon);
        Live("fenhong/clock", TimedHbArt.DividendClock);
        Baked("bubble/free", 160, TimedHbArt.Bubble(Colours.Rgb(255, 200, 90), false));
        Baked("bubble/hb", 160, TimedHbArt.Bubble(Colours.Rgb(120, 200, 255), false));
        Baked("bubble/random", 160, TimedHbArt.Bubble(Colours.Rgb(220, 130, 255), true));
    }

    /// <summary>Every known name, in registration order (the art sheet walks them).</summary>
    public IEnumerable<string> Names => _sprites.Keys;

    private void Live(string name, ArtRoutine draw, float aspect = 0f) => _sprites.Add(name, new Sprite(name, draw, 0, aspect));

    private void Baked(string name, int size, ArtRoutine draw)
    {
        var sprite = new Sprite(name, draw, size, 1f);
        _sprites.Add(name, sprite);
        _toBake.Add(sprite);
    }

    /// <summary>True once every sprite that is drawn from a texture has been baked.</summary>
    public bool AllBaked => _baked == _toBake.Count;

    /// <summary>The sprite of that name; null (logged once) for a name no art exists for.</summary>
    public Sprite? Find(string name)
    {
        if (_sprites.TryGetValue(name, out var sprite))
        {
            return sprite;
        }
        if (_unknown.Add(name))
        {
            Log.LogWarning("No art for sprite '{Sprite}'; drawing a tinted rectangle", name);
        }
        return null;
    }

    /// <summary>Draws every baked sprite into its texture. Needs a GL context, outside of drawing.</summary>
    public void BakeAll(Painter painter)
    {
        while (BakeNext(painter))
        {
        }
    }

    /// <summary>Bakes a sprite drawn from a texture if it is not yet; a live sprite is left alone. Outside of drawing.</summary>
    public void EnsureBaked(Painter painter, Sprite sprite)
    {
        if (sprite.BakeSize > 0 && !sprite.BakeDone)
        {
            sprite.Texture = BakeOrLoad(painter, sprite);
            sprite.BakeDone = true;
            _baked++;
            if (!sprite.IsBaked)
            {
                Log.LogWarning("Sprite '{Sprite}' could not be baked; it is drawn live", sprite.Name);
            }
        }
    }

    private unsafe Texture2D BakeOrLoad(Painter painter, Sprite sprite)
    {
        if (_cache is { Keeps: true })
        {
            var size = sprite.BakeSize;
            var bytes = size * size * 4;
            var data = (byte*)Raylib.MemAlloc((uint)bytes);
            if (_cache.TryRead(sprite.Name, size, new Span<byte>(data, bytes)))
            {
                return SpriteBaker.Upload(new Raylib_cs.Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            }
            Raylib.MemFree(data);
        }
        var image = SpriteBaker.BakePixels(painter, sprite.BakeSize, sprite.Draw);
        _cache?.Store(sprite.Name, sprite.BakeSize, SpriteBaker.PixelSpan(image));
        return SpriteBaker.Upload(image);
    }

    /// <summary>
    /// Bakes ahead the next sprite that is neither baked nor cached on disk; false when none is left. A
    /// cached one loads in a fraction of a millisecond when first drawn, so it takes no memory before: with
    /// a cache, a sprite baked ahead goes to the cache alone and becomes a texture only once it is drawn.
    /// </summary>
    public bool BakeNextUncached(Painter painter)
    {
        while (_nextToBake < _toBake.Count)
        {
            var sprite = _toBake[_nextToBake++];
            if (sprite.BakeDone || (_cache != null && _cache.Has(sprite.Name, sprite.BakeSize)))
            {
                continue;
            }
            if (_cache is { Keeps: true })
            {
                var image = SpriteBaker.BakePixels(painter, sprite.BakeSize, sprite.Draw);
                _cache.Store(sprite.Name, sprite.BakeSize, SpriteBaker.PixelSpan(image));
                Raylib.UnloadImage(image);
            }
            else
            {
                EnsureBaked(painter, sprite);
            }
            return true;
        }
        return false;
    }

    /// <summary>Bakes the next sprite not baked yet into its texture; false when none is left.</summary>
    private bool BakeNext(Painter painter)
    {
        while (_nextToBake < _toBake.Count)
        {
            var sprite = _toBake[_nextToBake++];
            if (!sprite.BakeDone)
            {
                EnsureBaked(painter, sprite);
                return true;
            }
        }
        return false;
    }

    /// <summary>Draws a sprite (or the unknown-name stand-in) into the box with the painter's current matrix and tint.</summary>
    public void Draw(Painter p, Sprite? sprite, in ArtBox box)
    {
        if (sprite == null)
        {
            p.RoundedRect(box.Min, box.Max, MathF.Min(box.Short * 0.15f, 16f), Rgba.White);
            return;
        }
        if (sprite.IsBaked)
        {
            p.TexturedRect(sprite.Texture.Id, box.Min, box.Max, Vector2.Zero, Vector2.One, Rgba.White);
            return;
        }
        sprite.Draw(p, box);
    }

    public void Dispose()
    {
        _cache?.Flush();
        foreach (var sprite in _sprites.Values)
        {
            if (sprite.IsBaked)
            {
                Raylib.UnloadTexture(sprite.Texture);
                sprite.Texture = default;
            }
        }
    }
}
