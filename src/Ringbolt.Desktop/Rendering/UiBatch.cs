using System.Numerics;
using Raylib_cs;
using Ringbolt.Platform;
using PColor = Ringbolt.Platform.Color;
using RlColor = Raylib_cs.Color;

namespace Ringbolt.Desktop.Rendering;

/// <summary>How a label's text is outlined. Widths are in font pixels (a tenth of the text size).</summary>
public readonly record struct TextStyle(Vector4 OutlineColor, float OutlineWidth, float Boldness)
{
    /// <summary>The game's look: bold fill with a thick near-black outline.</summary>
    public static readonly TextStyle Default = new(new Vector4(0.07f, 0.07f, 0.11f, 1f), 0.95f, 0.22f);
    public static readonly TextStyle Plain = new(Vector4.Zero, 0f, 0.12f);
}

/// <summary>
/// Draws sprites, 9-slices, other textures and distance-field text through Raylib's batch with the UI shader, in
/// screen pixels (top-left origin). Everything between <see cref="Begin"/> and <see cref="End"/> that uses the atlas
/// goes out in as few draw calls as the batch allows. Drawing allocates nothing.
/// </summary>
public sealed class UiBatch
{
    private readonly SpriteAtlas _atlas;
    private readonly Raylib_cs.Texture2D _texture;
    private readonly UiShader _shader;
    private readonly float _invW, _invH;
    private readonly RectF[] _srcPieces = new RectF[9];
    private readonly RectF[] _dstPieces = new RectF[9];
    private bool _active;

    internal const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    public UiBatch(SpriteAtlas atlas, Raylib_cs.Texture2D texture, UiShader shader)
    {
        _atlas = atlas;
        _texture = texture;
        _shader = shader;
        _invW = 1f / atlas.Width;
        _invH = 1f / atlas.Height;
        if (atlas.Font is not null) shader.SetFontSpread(atlas.Font.Spread);
    }

    public SpriteAtlas Atlas => _atlas;
    public SdfFont? Font => _atlas.Font;

    /// <summary>Starts UI drawing: the UI shader and a fresh text style table.</summary>
    public void Begin()
    {
        if (_active) return;
        _active = true;
        Rlgl.DrawRenderBatchActive();
        _shader.ResetStyles();
        Raylib.BeginShaderMode(_shader.Shader);
        // Straight alpha for colour; alpha itself accumulates towards opaque, so render targets keep a solid alpha.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void End()
    {
        if (!_active) return;
        _active = false;
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
    }

    /// <summary>An atlas sprite stretched over <paramref name="dst"/>, turned by <paramref name="rotationDegrees"/> about its centre.</summary>
    public void DrawSprite(in Rectangle src, in RectF dst, RlColor tint, float rotationDegrees = 0f, Vector2? origin = null)
    {
        Quad(_texture.Id, src.X * _invW, src.Y * _invH, (src.X + src.Width) * _invW, (src.Y + src.Height) * _invH,
            dst, tint, rotationDegrees, origin ?? dst.Center, 0f);
    }

    public bool DrawSprite(string name, in RectF dst, RlColor tint, float rotationDegrees = 0f)
    {
        if (!_atlas.TryGet(name, out var src)) return false;
        DrawSprite(src, dst, tint, rotationDegrees);
        return true;
    }

    /// <summary>
    /// An atlas sprite as a 9-slice: borders (texels) drawn at <paramref name="borderScale"/> screen pixels per texel,
    /// edges and centre stretched.
    /// </summary>
    public void DrawNineSlice(in Rectangle src, in SliceBorders borders, in RectF dst, float borderScale, RlColor tint)
    {
        if (borders.IsZero) { DrawSprite(src, dst, tint); return; }
        var s = new RectF(src.X, src.Y, src.Width, src.Height);
        int n = NineSlice.Compute(s, borders, dst, borderScale, _srcPieces, _dstPieces);
        for (int i = 0; i < n; i++)
        {
            var p = _srcPieces[i];
            Quad(_texture.Id, p.X * _invW, p.Y * _invH, p.Right * _invW, p.Bottom * _invH, _dstPieces[i], tint, 0f, default, 0f);
        }
    }

    /// <summary>A whole texture other than the atlas over <paramref name="dst"/>; <paramref name="flipY"/> for render targets.</summary>
    public void DrawTexture(Raylib_cs.Texture2D texture, in RectF dst, RlColor tint, bool flipY = false, float rotationDegrees = 0f, Vector2? origin = null)
    {
        var o = origin ?? dst.Center;
        if (flipY) Quad(texture.Id, 0f, 1f, 1f, 0f, dst, tint, rotationDegrees, o, 0f);
        else Quad(texture.Id, 0f, 0f, 1f, 1f, dst, tint, rotationDegrees, o, 0f);
    }

    /// <summary>
    /// Text in a box: lines split at '\n', each aligned inside the box horizontally, the block aligned vertically.
    /// <paramref name="size"/> is the line height in screen pixels. Draws nothing without a font.
    /// A caller that caches the width of single-line text at size 1 passes it as <paramref name="unitLineWidth"/>
    /// (negative: measure here).
    /// </summary>
    public void DrawText(ReadOnlySpan<char> text, in RectF box, float size, RlColor fill, in TextStyle style,
        TextAlignH alignH = TextAlignH.Left, TextAlignV alignV = TextAlignV.Top, float unitLineWidth = -1f)
    {
        var font = _atlas.Font;
        if (font is null || text.IsEmpty || size <= 0.5f || fill.A == 0) return;
        float blockHeight = BlockHeight(font, text, size);
        float top = box.Y + TextLayout.AlignY(alignV, box.Height, blockHeight);
        float bold = System.Math.Clamp(style.Boldness, -0.5f, 0.8f);
        float outline = System.Math.Clamp(style.OutlineWidth, 0f, MathF.Max(0f, font.Spread - bold - 0.25f));
        // (Measuring lays the glyphs out only: the style table is left as it is.)
        int styleIndex = _measuring ? 0 : _shader.StyleIndex(style.OutlineColor, outline, bold);
        // One quad per glyph: outlined text draws outline and fill together.
        int pass = outline > 0f && style.OutlineColor.W > 0f ? 0 : 1;
        Glyphs(font, text, box, top, size, alignH, 1 + pass + 2 * styleIndex, fill, unitLineWidth, GlyphInset(font, size, bold, pass == 0 ? outline : 0f));
    }

    /// <summary>
    /// How far (font pixels) each glyph's quad can be pulled in from its padded block without losing ink: the padding
    /// less the reach of the style (boldness, outline) and of the edge's smoothing, which spans about one screen pixel.
    /// Every pixel of the margin cut away would have been shaded for nothing.
    /// </summary>
    public static float GlyphInset(SdfFont font, float size, float boldness, float outline)
    {
        float screenPixel = font.BaseSize / MathF.Max(size, 0.5f);
        float reach = MathF.Max(0f, boldness) + outline + screenPixel + 0.1f;
        return System.Math.Clamp(font.Spread - reach, 0f, font.Spread);
    }

    private static float BlockHeight(SdfFont font, ReadOnlySpan<char> text, float size)
    {
        int lines = 1;
        for (int i = 0; i < text.Length; i++) if (text[i] == '\n') lines++;
        return size + (lines - 1) * size * font.LineSpacing;
    }

    private void Glyphs(SdfFont font, ReadOnlySpan<char> text, in RectF box, float top, float size, TextAlignH alignH, int code, RlColor fill,
        float unitLineWidth, float inset)
    {
        float k = size / font.BaseSize;
        float texInset = inset * font.TexelsPerPixel;
        float y = top;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            var line = text[start..i];
            float lineWidth = unitLineWidth >= 0f && line.Length == text.Length ? unitLineWidth * size : font.MeasureLine(line, size);
            float x = box.X + TextLayout.AlignX(alignH, box.Width, lineWidth);
            for (int c = 0; c < line.Length; c++)
            {
                ref readonly var g = ref font.Glyph(line[c]);
                if (line[c] != ' ')
                {
                    var a = g.AtlasRect;
                    var q = new RectF(x + (g.Quad.X + inset) * k, y + (g.Quad.Y + inset) * k, (g.Quad.Width - 2f * inset) * k, (g.Quad.Height - 2f * inset) * k);
                    if (q.Width > 0f && q.Height > 0f)
                        Quad(_texture.Id, (a.X + texInset) * _invW, (a.Y + texInset) * _invH, (a.Right - texInset) * _invW, (a.Bottom - texInset) * _invH,
                            q, fill, 0f, default, 2f * code);
                }
                x += (g.Advance + font.Spacing) * k;
            }
            y += size * font.LineSpacing;
            start = i + 1;
        }
    }

    private bool _measuring;
    private float _minX, _minY, _maxX, _maxY;

    /// <summary>Whether quads are only measured (see <see cref="BeginMeasure"/>), not drawn.</summary>
    public bool Measuring => _measuring;

    /// <summary>From here on nothing is drawn: the quads are only gathered into one bounding rectangle.</summary>
    public void BeginMeasure()
    {
        _measuring = true;
        _minX = _minY = float.MaxValue;
        _maxX = _maxY = float.MinValue;
    }

    /// <summary>
    /// Ends measuring: the whole pixels (top-left origin) the quads since <see cref="BeginMeasure"/> can touch,
    /// rounded outwards by a pixel more (empty when there were none).
    /// </summary>
    public PixelRect EndMeasure()
    {
        _measuring = false;
        if (_minX > _maxX || _minY > _maxY) return default;
        int left = (int)MathF.Floor(_minX) - 1, top = (int)MathF.Floor(_minY) - 1;
        int right = (int)MathF.Ceiling(_maxX) + 1, bottom = (int)MathF.Ceiling(_maxY) + 1;
        return new PixelRect(left, top, right - left, bottom - top);
    }

    private void Measure(Vector2 p)
    {
        _minX = MathF.Min(_minX, p.X); _maxX = MathF.Max(_maxX, p.X);
        _minY = MathF.Min(_minY, p.Y); _maxY = MathF.Max(_maxY, p.Y);
    }

    /// <summary>One textured quad into the batch; <paramref name="uOffset"/> carries the shader mode (see the UI shader).</summary>
    private void Quad(uint textureId, float u0, float v0, float u1, float v1, in RectF dst, RlColor tint, float rotationDegrees, Vector2 origin, float uOffset)
    {
        Vector2 tl = new(dst.X, dst.Y), bl = new(dst.X, dst.Bottom), br = new(dst.Right, dst.Bottom), tr = new(dst.Right, dst.Y);
        if (rotationDegrees != 0f)
        {
            var c = origin;
            tl = Sdf2D.Rotate(tl, c, rotationDegrees);
            bl = Sdf2D.Rotate(bl, c, rotationDegrees);
            br = Sdf2D.Rotate(br, c, rotationDegrees);
            tr = Sdf2D.Rotate(tr, c, rotationDegrees);
        }
        if (_measuring)
        {
            Measure(tl); Measure(bl); Measure(br); Measure(tr);
            return;
        }
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(u0 + uOffset, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0 + uOffset, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1 + uOffset, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1 + uOffset, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}

/// <summary>
/// The UI pass: every shown sprite, label and texture widget in depth order (ties in the order they were made),
/// placed by the UI's scale about the screen's centre, tinted by the state of the button they belong to, through
/// one <see cref="UiBatch"/>. Allocates nothing once its lists have grown (label widths are measured once per text).
/// </summary>
public sealed class UiPass
{
    private struct WidgetItem
    {
        public UIWidget Widget;
        public int Depth;
        public int Index;
        /// <summary>The pixels it can touch this frame (see <see cref="AddPieces"/>).</summary>
        public PixelRect Pixels;
    }

    private struct LabelMeasure
    {
        public int Version;
        public float UnitWidth;
    }

    private readonly UiBatch _batch;
    private readonly GpuTextureCache _textures;
    private readonly Action<string> _warn;
    private WidgetItem[] _widgets = new WidgetItem[128];
    private static readonly Comparison<WidgetItem> CompareWidgets = static (a, b) =>
        a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Index.CompareTo(b.Index);
    private readonly Dictionary<UILabel, LabelMeasure> _labels = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _missingSprites = new(StringComparer.Ordinal);
    private readonly List<UILabel> _stale = new(32);
    private readonly List<UIWidget> _staleWidgets = new(32);

    private readonly UiShader _shader;

    public UiPass(UiBatch batch, UiShader shader, GpuTextureCache textures, Action<string> warn)
    {
        _batch = batch;
        _shader = shader;
        _textures = textures;
        _warn = warn;
    }

    private int _count;
    private int _cover = -1;
    private int _veilAt = -1;

    /// <summary>
    /// The topmost translucent white sheet over the whole window, as a veil (rgb, alpha as the batch would blend
    /// it); w 0 when there is none. What lies under it is drawn with the veil laid over it in its own shading, and
    /// the sheet itself is not drawn: one fill instead of two.
    /// </summary>
    public Vector4 Veil { get; private set; }

    /// <summary>The render target the covering widget shows (null when it is a sprite, or there is none).</summary>
    public RenderTexture? CoverTarget { get; private set; }

    /// <summary>Whether the covering widget's rectangle is the window's (a camera drawn into the window matches it).</summary>
    public bool CoverFitsWindow { get; private set; }

    /// <summary>
    /// Lists and orders this frame's widgets and finds the last one (the topmost) that covers the whole
    /// <paramref name="width"/> × <paramref name="height"/> window with opaque colour: a white sprite or a render
    /// target's picture, not turned, at full alpha. Returns its place in the order (-1: none); <see cref="Draw"/>
    /// then starts there.
    /// </summary>
    public int Prepare(Engine engine, int width, int height)
    {
        var ui = engine.Ui;
        var list = ui.widgets;
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var w = list[i];
            if (w is not (UISprite or UILabel or UITexture) || !w.isActiveAndEnabled) continue;
            if (n == _widgets.Length) Array.Resize(ref _widgets, n * 2);
            _widgets[n++] = new WidgetItem { Widget = w, Depth = w.depth, Index = i };
        }
        _count = n;
        _cover = -1;
        _veilAt = -1;
        Veil = default;
        CoverTarget = null;
        CoverFitsWindow = false;
        if (n == 0) return -1;
        _widgets.AsSpan(0, n).Sort(CompareWidgets);

        float scale = ui.scale;
        float halfW = engine.ScreenWidth * 0.5f, halfH = engine.ScreenHeight * 0.5f;
        for (int i = n - 1; i >= 0; i--)
        {
            var w = _widgets[i].Widget;
            bool white = w is UISprite { spriteName: "white" };
            bool opaque = white || w is UITexture { renderTexture: not null };
            if (!opaque || ScreenRotation(w.transform) != 0f) continue;
            var (min, max) = w.UiRect;
            float x0 = halfW + min.X * scale, x1 = halfW + max.X * scale;
            float y0 = halfH - max.Y * scale, y1 = halfH - min.Y * scale;
            if (x0 > 0.01f || y0 > 0.01f || x1 < width - 0.01f || y1 < height - 0.01f) continue;
            float alpha = w.color.a * w.finalAlpha;
            if (alpha < 0.999f)
            {
                // A translucent sheet: the topmost one veils what is under it (its own look unchanged by a button).
                if (white && _veilAt < 0 && alpha > 0.004f && ButtonOf(w.gameObject) is null)
                {
                    var c = w.color;
                    _veilAt = i;
                    Veil = new Vector4(Renderer.Byte(c.r) / 255f, Renderer.Byte(c.g) / 255f, Renderer.Byte(c.b) / 255f, Renderer.Byte(alpha) / 255f);
                }
                continue;
            }
            if (_veilAt >= 0) { _veilAt = -1; Veil = default; }
            _cover = i;
            if (w is UITexture tex)
            {
                CoverTarget = tex.renderTexture;
                CoverFitsWindow = MathF.Abs(x0) < 1f && MathF.Abs(y0) < 1f && MathF.Abs(x1 - width) < 1f && MathF.Abs(y1 - height) < 1f;
            }
            break;
        }
        return _cover;
    }

    /// <summary>A widget as this frame draws it: where, in what colour, turned how much about what.</summary>
    private struct Resolved
    {
        public RectF Rect;
        public RlColor Tint;
        public float Rotation;
        public Vector2 Origin;
    }

    /// <summary>The button states and scale the widgets of this frame are drawn with (see <see cref="Resolve"/>).</summary>
    private float _scale, _halfW, _halfH;
    private UIButton? _pressed, _hovered;

    private void BeginResolving(Engine engine)
    {
        var ui = engine.Ui;
        _scale = ui.scale;
        _halfW = engine.ScreenWidth * 0.5f;
        _halfH = engine.ScreenHeight * 0.5f;
        _pressed = ui.pressedButton;
        _hovered = ButtonOf(ui.hoveredObject);
    }

    /// <summary>Where and how a listed widget is drawn; false when it is not drawn at all (clear).</summary>
    private bool Resolve(UIWidget w, out Resolved r)
    {
        r = default;
        var color = w.color;
        float alpha = color.a * w.finalAlpha;
        if (alpha <= 0.004f) return false;
        float scale = _scale, halfW = _halfW, halfH = _halfH;
        var (min, max) = w.UiRect;
        var rect = new RectF(halfW + min.X * scale, halfH - max.Y * scale, (max.X - min.X) * scale, (max.Y - min.Y) * scale);
        var button = ButtonOf(w.gameObject);
        if (button is not null)
        {
            if (!button.isEnabled) color = new PColor(color.r * 0.62f, color.g * 0.62f, color.b * 0.66f, color.a);
            else if (ReferenceEquals(button, _pressed))
            {
                var tint = button.pressedTint;
                color = new PColor(color.r * tint.r, color.g * tint.g, color.b * tint.b, color.a);
                rect = ScaleAbout(rect, ButtonCentre(button, halfW, halfH, scale), button.pressedScale);
            }
            else if (ReferenceEquals(button, _hovered))
                color = new PColor(MathF.Min(1f, color.r * 1.07f), MathF.Min(1f, color.g * 1.07f), MathF.Min(1f, color.b * 1.07f), color.a);
        }
        r.Rect = rect;
        r.Tint = new RlColor(Renderer.Byte(color.r), Renderer.Byte(color.g), Renderer.Byte(color.b), Renderer.Byte(alpha));
        r.Rotation = ScreenRotation(w.transform);
        r.Origin = new Vector2(halfW + w.transform.position.X * scale, halfH - w.transform.position.Y * scale);
        return true;
    }

    /// <summary>Draws one resolved widget into the batch (or, while the batch measures, only measures it).</summary>
    private bool DrawWidget(UIWidget w, in Resolved r, int frame)
    {
        var batch = _batch;
        var atlas = batch.Atlas;
        var rect = r.Rect;
        switch (w)
        {
            case UISprite sprite:
                if (!atlas.TryGet(sprite.spriteName, out var src))
                {
                    if (_missingSprites.Add(sprite.spriteName)) _warn($"Renderer: no sprite '{sprite.spriteName}' in the atlas");
                    return false;
                }
                if (sprite.type == SpriteType.Sliced && r.Rotation == 0f)
                {
                    var borders = atlas.GetBorders(sprite.spriteName);
                    if (borders.IsZero) borders = SliceBorders.Uniform(MathF.Min(src.Width, src.Height) / 3f);
                    float borderScale = sprite.border * _scale / MathF.Max(1f, MathF.Max(borders.Left, borders.Top));
                    batch.DrawNineSlice(src, borders, rect, borderScale, r.Tint);
                }
                else batch.DrawSprite(src, rect, r.Tint, r.Rotation, r.Origin);
                return true;
            case UILabel label:
                DrawLabel(label, rect, _scale, r.Tint);
                return true;
            case UITexture texture:
                if (batch.Measuring) batch.DrawTexture(default, rect, r.Tint, rotationDegrees: r.Rotation, origin: r.Origin);
                else if (texture.renderTexture is { } target)
                    batch.DrawTexture(_textures.TargetFor(target).Texture.Texture, rect, r.Tint, flipY: true, r.Rotation, r.Origin);
                else if (texture.mainTexture is { } tex)
                    batch.DrawTexture(_textures.Upload(tex, frame), rect, r.Tint, flipY: false, r.Rotation, r.Origin);
                return true;
        }
        return false;
    }

    /// <summary>
    /// Draws the widgets <see cref="Prepare"/> listed, from the covering one on (all of them when none covers);
    /// <paramref name="skipCover"/> leaves the covering one out too (its picture was drawn in its place). With
    /// <paramref name="clip"/> (not empty) only the widgets whose pixels (<see cref="AddPieces"/>) meet it are
    /// drawn, for a frame drawn again there only (the scissor is set to it). Call <see cref="Finish"/> after the last.
    /// </summary>
    public void Draw(Engine engine, int frame, bool skipCover, ref RenderStats stats, in PixelRect clip = default)
    {
        int n = _count;
        int from = _cover < 0 ? 0 : skipCover ? _cover + 1 : _cover;
        if (n == 0) return;
        int veilAt = _veilAt;
        bool clipped = !clip.IsEmpty;
        BeginResolving(engine);
        var batch = _batch;
        batch.Begin();
        if (veilAt >= 0) _shader.SetVeil(Veil);
        for (int i = from; i < n; i++)
        {
            var w = _widgets[i].Widget;
            if (i == veilAt)
            {
                // Everything under the sheet carried it; the rest is drawn plain.
                batch.End();
                _shader.SetVeil(default);
                batch.Begin();
                continue;
            }
            if (clipped && _widgets[i].Pixels.Intersect(clip).IsEmpty) continue;
            if (!Resolve(w, out var r)) continue;
            if (DrawWidget(w, r, frame)) stats.Widgets++;
        }
        batch.End();
    }

    /// <summary>Lets go of the widgets listed this frame.</summary>
    public void Finish()
    {
        for (int i = 0; i < _count; i++) _widgets[i].Widget = null!;
    }

    private struct Measured
    {
        public long Digest;
        public PixelRect Pixels;
    }

    private readonly Dictionary<UIWidget, Measured> _measured = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Adds a piece for every widget <see cref="Draw"/> would draw (from the covering one on, or the one over it with
    /// <paramref name="skipCover"/>) to
    /// <paramref name="records"/>: a digest of all its pixels depend on (its place in the order, rectangle, colour,
    /// turn, sprite, text, texture and whether the sheet's veil lies over it; <paramref name="targetDraws"/> counts
    /// the pictures drawn into render targets, which a widget showing one may show) and the pixels its quads cover,
    /// measured by laying it out when its digest is new.
    /// </summary>
    public void AddPieces(Engine engine, FrameRecords records, int width, int height, int targetDraws, bool skipCover = false)
    {
        int n = _count;
        int from = _cover < 0 ? 0 : skipCover ? _cover + 1 : _cover;
        BeginResolving(engine);
        var window = new PixelRect(0, 0, width, height);
        for (int i = from; i < n; i++)
        {
            ref var item = ref _widgets[i];
            item.Pixels = default;
            if (i == _veilAt) continue;
            var w = item.Widget;
            if (!Resolve(w, out var r)) continue;
            var d = new PictureDigest();
            d.Add(item.Index);
            d.Add(item.Depth);
            d.Add(i < _veilAt);
            d.Add(r.Rect.X); d.Add(r.Rect.Y); d.Add(r.Rect.Width); d.Add(r.Rect.Height);
            d.Add((int)r.Tint.R | r.Tint.G << 8 | r.Tint.B << 16 | r.Tint.A << 24);
            d.Add(r.Rotation);
            d.Add(r.Origin.X); d.Add(r.Origin.Y);
            d.Add(_scale);
            switch (w)
            {
                case UISprite sprite:
                    d.Add(1);
                    d.Add(sprite.spriteName.GetHashCode());
                    d.Add((int)sprite.type);
                    d.Add(sprite.border);
                    break;
                case UILabel label:
                    d.Add(2);
                    d.Add(label.version);
                    d.Add(label.text.GetHashCode());
                    d.Add(label.fontSize);
                    d.Add(label.outlineColor);
                    d.Add(label.outlineWidth);
                    d.Add((int)label.alignment);
                    break;
                case UITexture texture:
                    d.Add(3);
                    if (texture.renderTexture is { } target)
                    {
                        d.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(target));
                        d.Add(targetDraws);
                    }
                    else if (texture.mainTexture is { } tex)
                    {
                        d.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(tex));
                        d.Add(tex.version);
                    }
                    break;
            }
            long digest = d.Value;
            if (!_measured.TryGetValue(w, out var m) || m.Digest != digest)
            {
                _batch.BeginMeasure();
                DrawWidget(w, r, 0);
                m = new Measured { Digest = digest, Pixels = _batch.EndMeasure() };
                _measured[w] = m;
            }
            item.Pixels = m.Pixels.Intersect(window);
            records.Add(digest, item.Pixels);
        }
    }

    /// <summary>Forgets the measures of labels no longer shown.</summary>
    public void Sweep()
    {
        _stale.Clear();
        foreach (var kv in _labels)
            if (!kv.Key.isActiveAndEnabled) _stale.Add(kv.Key);
        for (int i = 0; i < _stale.Count; i++) _labels.Remove(_stale[i]);
        _stale.Clear();
        foreach (var kv in _measured)
            if (!kv.Key.isActiveAndEnabled) _staleWidgets.Add(kv.Key);
        for (int i = 0; i < _staleWidgets.Count; i++) _measured.Remove(_staleWidgets[i]);
        _staleWidgets.Clear();
    }

    private void DrawLabel(UILabel label, in RectF rect, float scale, RlColor fill)
    {
        var batch = _batch;
        var text = label.text;
        if (text.Length == 0 || batch.Font is null) return;
        float size = label.fontSize * scale;
        if (!_labels.TryGetValue(label, out var m) || m.Version != label.version)
        {
            m = new LabelMeasure { Version = label.version, UnitWidth = text.Contains('\n') ? -1f : batch.Font.MeasureLine(text, 1f) };
            _labels[label] = m;
        }
        var oc = label.outlineColor;
        var style = new TextStyle(new Vector4(oc.r, oc.g, oc.b, oc.a), label.outlineWidth * batch.Font.BaseSize, TextStyle.Default.Boldness);
        var align = label.alignment switch { TextAlignment.Left => TextAlignH.Left, TextAlignment.Right => TextAlignH.Right, _ => TextAlignH.Center };
        batch.DrawText(text, rect, size, fill, style, align, TextAlignV.Middle, m.UnitWidth);
    }

    /// <summary>The nearest enabled button on the object or above it (a widget's look follows its button's state).</summary>
    private static UIButton? ButtonOf(GameObject? go)
    {
        for (var t = go?.transform; t is not null; t = t.parent)
        {
            var b = t.gameObject.GetComponent<UIButton>();
            if (b is not null && b.isActiveAndEnabled) return b;
        }
        return null;
    }

    private static Vector2 ButtonCentre(UIButton button, float halfW, float halfH, float scale)
    {
        var bw = button.GetComponent<UIWidget>();
        if (bw is null)
        {
            var p = button.transform.position;
            return new Vector2(halfW + p.X * scale, halfH - p.Y * scale);
        }
        var (min, max) = bw.UiRect;
        var c = (min + max) * 0.5f;
        return new Vector2(halfW + c.X * scale, halfH - c.Y * scale);
    }

    private static RectF ScaleAbout(in RectF r, Vector2 centre, float k) =>
        new(centre.X + (r.X - centre.X) * k, centre.Y + (r.Y - centre.Y) * k, r.Width * k, r.Height * k);

    /// <summary>The widget's turn on screen in degrees (clockwise positive, y down), from its world rotation.</summary>
    private static float ScreenRotation(Ringbolt.Platform.Transform t)
    {
        var q = t.rotation;
        if (MathF.Abs(q.X) < 1e-5f && MathF.Abs(q.Y) < 1e-5f && MathF.Abs(q.Z) < 1e-5f) return 0f;
        var axis = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(-axis.Y, axis.X) * Rotations.Rad2Deg;
    }
}
