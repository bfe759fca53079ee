using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ringbolt.Desktop.Rendering;

/// <summary>
/// What a frame's picture is drawn from, piece by piece: every piece (a mesh, a lit pass, the smoke, a widget) as
/// a digest of all its pixels depend on and the rectangle of pixels it can touch, and one digest of what every
/// piece depends on (the window's size, the view, the lights' globals, the veil, the cached world's key). Set
/// against the last frame's pieces it tells which pixels can differ: the rectangles of the pieces that are new or
/// gone (a piece that moved is both). The rest of the picture is the last frame's, pixel for pixel, because every
/// pixel is made only by the pieces that touch it, in their order (see <see cref="FrameCache"/>). Allocates nothing
/// once its lists have grown.
/// </summary>
public sealed class FrameRecords
{
    public struct Piece
    {
        public long Digest;
        public PixelRect Rect;
    }

    /// <summary>At most this many rectangles are redrawn: more are merged, the pair that grows least first.</summary>
    public const int MaxRects = 4;

    private Piece[] _last = new Piece[256], _now = new Piece[256];
    private int _lastCount, _nowCount;
    private long _lastGlobal, _nowGlobal;
    private bool _lastValid;
    private readonly PixelRect[] _dirty = new PixelRect[MaxRects + 2];
    private int _dirtyCount;

    private static readonly Comparison<Piece> ComparePieces = static (a, b) =>
        a.Digest != b.Digest ? a.Digest.CompareTo(b.Digest)
        : a.Rect.X != b.Rect.X ? a.Rect.X.CompareTo(b.Rect.X)
        : a.Rect.Y != b.Rect.Y ? a.Rect.Y.CompareTo(b.Rect.Y)
        : a.Rect.Width != b.Rect.Width ? a.Rect.Width.CompareTo(b.Rect.Width)
        : a.Rect.Height.CompareTo(b.Rect.Height);

    /// <summary>The rectangles (top-left origin) that can differ from the last frame, after <see cref="Compare"/>.</summary>
    public ReadOnlySpan<PixelRect> Dirty => _dirty.AsSpan(0, _dirtyCount);

    /// <summary>Pixels the dirty rectangles cover.</summary>
    public int DirtyPixels
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _dirtyCount; i++) n += _dirty[i].Width * _dirty[i].Height;
            return n;
        }
    }

    /// <summary>Starts this frame's list with the digest of what every piece depends on.</summary>
    public void Begin(long global)
    {
        _nowCount = 0;
        _nowGlobal = global;
    }

    /// <summary>A piece of this frame (one that touches no pixel is left out).</summary>
    public void Add(long digest, in PixelRect rect)
    {
        if (rect.IsEmpty) return;
        if (_nowCount == _now.Length) Array.Resize(ref _now, _nowCount * 2);
        _now[_nowCount++] = new Piece { Digest = digest, Rect = rect };
    }

    /// <summary>
    /// Sets this frame's pieces against the last frame's. True when the last frame's picture can be kept, with
    /// <see cref="Dirty"/> (possibly none) to draw again; false when the whole frame must be drawn: there is no last
    /// frame, what every piece depends on changed, or the rectangles to draw cover more than
    /// <paramref name="maxShare"/> of the <paramref name="width"/> × <paramref name="height"/> window.
    /// </summary>
    public bool Compare(int width, int height, float maxShare)
    {
        _dirtyCount = 0;
        _now.AsSpan(0, _nowCount).Sort(ComparePieces);
        if (!_lastValid || _lastGlobal != _nowGlobal) return false;
        var window = new PixelRect(0, 0, width, height);
        int i = 0, j = 0;
        while (i < _lastCount || j < _nowCount)
        {
            int order = i == _lastCount ? 1 : j == _nowCount ? -1 : ComparePieces(_last[i], _now[j]);
            if (order == 0) { i++; j++; continue; }
            // Gone (in the last frame only) or new (in this one only): its pixels change.
            AddDirty((order < 0 ? _last[i++] : _now[j++]).Rect.Intersect(window));
        }
        return DirtyPixels <= maxShare * width * height;
    }

    /// <summary>This frame's pieces become the last frame's (its picture was kept).</summary>
    public void Commit()
    {
        (_last, _now) = (_now, _last);
        _lastCount = _nowCount;
        _lastGlobal = _nowGlobal;
        _lastValid = true;
        _nowCount = 0;
    }

    /// <summary>No last frame to set the next against (its picture was not kept).</summary>
    public void Forget() => _lastValid = false;

    private void AddDirty(PixelRect r)
    {
        if (r.IsEmpty) return;
        // Whatever it meets is merged into it, until it meets nothing.
        for (int k = 0; k < _dirtyCount; k++)
        {
            if (!Touches(_dirty[k], r)) continue;
            r = r.Union(_dirty[k]);
            _dirty[k] = _dirty[--_dirtyCount];
            k = -1;
        }
        _dirty[_dirtyCount++] = r;
        if (_dirtyCount <= MaxRects) return;
        // One too many: merge the pair whose union adds the fewest pixels (then whatever that meets).
        int bi = 0, bj = 1;
        long best = long.MaxValue;
        for (int a = 0; a < _dirtyCount; a++)
        for (int b = a + 1; b < _dirtyCount; b++)
        {
            var u = _dirty[a].Union(_dirty[b]);
            long grow = (long)u.Width * u.Height - (long)_dirty[a].Width * _dirty[a].Height - (long)_dirty[b].Width * _dirty[b].Height;
            if (grow < best) { best = grow; bi = a; bj = b; }
        }
        var merged = _dirty[bi].Union(_dirty[bj]);
        _dirty[bj] = _dirty[--_dirtyCount];
        _dirty[bi] = _dirty[--_dirtyCount];
        AddDirty(merged);
    }

    private static bool Touches(in PixelRect a, in PixelRect b) =>
        a.X <= b.X + b.Width && b.X <= a.X + a.Width && a.Y <= b.Y + b.Height && b.Y <= a.Y + a.Height;
}

/// <summary>
/// The last finished frame, kept in an off-screen picture in the window's own colour format and row order: a frame
/// whose pieces are mostly those of the last (see <see cref="FrameRecords"/>) starts as a copy of it
/// (<see cref="Restore"/>, a plain copy of memory, about a tenth of a millisecond at 540×960 on a software
/// renderer), draws again, with the scissor set to each, only the rectangles that can differ, and copies those back
/// (<see cref="Save"/>). Only for a window without multisampling; where the GL calls are not to be had or a copy
/// fails it turns itself off and every frame is drawn whole.
/// </summary>
public sealed unsafe class FrameCache : IDisposable
{
    private const int GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const int GlColorAttachment0 = 0x8CE0, GlRgba = 0x1908, GlRgb = 0x1907, GlBgra = 0x80E1, GlUnsignedByte = 0x1401;
    private const int GlTexture2D = 0x0DE1, GlTextureMinFilter = 0x2801, GlTextureMagFilter = 0x2800, GlNearest = 0x2600;
    private const int GlColorBufferBit = 0x4000, GlFramebufferComplete = 0x8CD5, GlBackLeft = 0x0402;
    private const int GlAlphaSize = 0x8215, GlSampleBuffers = 0x80A8, GlScissorTest = 0x0C11;

    private delegate* unmanaged<int, uint, void> _bindFramebuffer;
    private delegate* unmanaged<int, uint*, void> _genFramebuffers;
    private delegate* unmanaged<int, uint*, void> _deleteFramebuffers;
    private delegate* unmanaged<int, int> _checkFramebufferStatus;
    private delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blitFramebuffer;
    private delegate* unmanaged<int, uint*, void> _genTextures;
    private delegate* unmanaged<int, uint*, void> _deleteTextures;
    private delegate* unmanaged<int, uint, void> _bindTexture;
    private delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _texImage2D;
    private delegate* unmanaged<int, int, int, void> _texParameteri;
    private delegate* unmanaged<int, int, int, uint, int, void> _framebufferTexture2D;
    private delegate* unmanaged<int, int, int, int*, void> _getAttachmentParameter;
    private delegate* unmanaged<int, int*, void> _getIntegerv;
    private delegate* unmanaged<int, byte> _isEnabled;
    private delegate* unmanaged<int> _getError;

    private readonly Action<string> _info;
    private bool _loaded, _failed;
    private int _colorFormat;
    private uint _fbo, _texture;
    private int _width, _height;

    public FrameCache(Action<string> info) => _info = info;

    /// <summary>Whether the picture holds the last frame drawn at the size given to <see cref="Save"/>.</summary>
    public bool Valid { get; private set; }

    /// <summary>Whether this window can keep its frame (checked once, with the window's context current).</summary>
    public bool Usable
    {
        get
        {
            if (_failed) return false;
            if (!_loaded) Load();
            return !_failed;
        }
    }

    /// <summary>Forgets the picture.</summary>
    public void Invalidate() => Valid = false;

    /// <summary>Copies the kept picture into the window, whole. False (and the picture forgotten) when it cannot.</summary>
    public bool Restore(int width, int height)
    {
        if (!Valid || width != _width || height != _height) return false;
        Rlgl.DrawRenderBatchActive();
        bool scissor = _isEnabled(GlScissorTest) != 0;
        if (scissor) Rlgl.DisableScissorTest();
        while (_getError() != 0) { }
        _bindFramebuffer(GlReadFramebuffer, _fbo);
        _bindFramebuffer(GlDrawFramebuffer, 0);
        // Kept upside down: copied turned over, it is the window's rows as they lie in memory.
        _blitFramebuffer(0, _height, _width, 0, 0, 0, _width, _height, GlColorBufferBit, GlNearest);
        _bindFramebuffer(GlFramebuffer, 0);
        if (scissor) Rlgl.EnableScissorTest();
        int error = _getError();
        if (error == 0) return true;
        Fail($"copying the kept frame into the window failed (GL error 0x{error:X})");
        return false;
    }

    /// <summary>
    /// Keeps the window's pixels of <paramref name="rect"/> (top-left origin; the whole window when
    /// <paramref name="whole"/>), as the frame drawn is finished. A whole copy makes the picture at the window's
    /// size; a part only adds to a picture of that size.
    /// </summary>
    public void Save(in PixelRect rect, int width, int height, bool whole)
    {
        if (!Usable) return;
        if (whole) { if (!Ensure(width, height)) return; }
        else if (!Valid || width != _width || height != _height) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        while (_getError() != 0) { }
        _bindFramebuffer(GlReadFramebuffer, 0);
        _bindFramebuffer(GlDrawFramebuffer, _fbo);
        var r = whole ? new PixelRect(0, 0, width, height) : rect;
        // Window rows count from the bottom; the picture keeps them from the top (its row k is the window's h-1-k).
        int y0 = height - r.Y - r.Height, y1 = height - r.Y;
        _blitFramebuffer(r.X, y0, r.X + r.Width, y1, r.X, r.Y + r.Height, r.X + r.Width, r.Y, GlColorBufferBit, GlNearest);
        _bindFramebuffer(GlFramebuffer, 0);
        int error = _getError();
        if (error != 0) { Fail($"keeping the frame failed (GL error 0x{error:X})"); return; }
        if (whole) Valid = true;
    }

    private void Load()
    {
        _loaded = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) { Fail("no raylib library handle"); return; }
        IntPtr Fn(string name) => NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) ? *(IntPtr*)slot : IntPtr.Zero;
        _bindFramebuffer = (delegate* unmanaged<int, uint, void>)Fn("glBindFramebuffer");
        _genFramebuffers = (delegate* unmanaged<int, uint*, void>)Fn("glGenFramebuffers");
        _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Fn("glDeleteFramebuffers");
        _checkFramebufferStatus = (delegate* unmanaged<int, int>)Fn("glCheckFramebufferStatus");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Fn("glBlitFramebuffer");
        _genTextures = (delegate* unmanaged<int, uint*, void>)Fn("glGenTextures");
        _deleteTextures = (delegate* unmanaged<int, uint*, void>)Fn("glDeleteTextures");
        _bindTexture = (delegate* unmanaged<int, uint, void>)Fn("glBindTexture");
        _texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Fn("glTexImage2D");
        _texParameteri = (delegate* unmanaged<int, int, int, void>)Fn("glTexParameteri");
        _framebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)Fn("glFramebufferTexture2D");
        _getAttachmentParameter = (delegate* unmanaged<int, int, int, int*, void>)Fn("glGetFramebufferAttachmentParameteriv");
        _getIntegerv = (delegate* unmanaged<int, int*, void>)Fn("glGetIntegerv");
        _isEnabled = (delegate* unmanaged<int, byte>)Fn("glIsEnabled");
        _getError = (delegate* unmanaged<int>)Fn("glGetError");
        if (_bindFramebuffer == null || _genFramebuffers == null || _deleteFramebuffers == null || _checkFramebufferStatus == null
            || _blitFramebuffer == null || _genTextures == null || _deleteTextures == null || _bindTexture == null || _texImage2D == null
            || _texParameteri == null || _framebufferTexture2D == null || _getAttachmentParameter == null || _getIntegerv == null
            || _isEnabled == null || _getError == null)
        {
            Fail("the GL calls it needs are not exported by this raylib build");
            return;
        }
        while (_getError() != 0) { }
        int samples = 0, alpha = 0;
        _getIntegerv(GlSampleBuffers, &samples);
        _bindFramebuffer(GlFramebuffer, 0);
        _getAttachmentParameter(GlFramebuffer, GlBackLeft, GlAlphaSize, &alpha);
        int error = _getError();
        if (error != 0) { Fail($"the window's format could not be read (GL error 0x{error:X})"); return; }
        if (samples > 0) { Fail("the window is multisampled"); return; }
        // Unsized, with the data given as BGRA bytes: the GL picks the window's own layout, so copies are plain.
        _colorFormat = alpha > 0 ? GlRgba : GlRgb;
        _info("Renderer: the last frame is kept, and only what changed is drawn again");
    }

    private bool Ensure(int width, int height)
    {
        width = System.Math.Max(1, width);
        height = System.Math.Max(1, height);
        if (_fbo != 0 && width == _width && height == _height) return true;
        Free();
        while (_getError() != 0) { }
        uint texture = 0, fbo = 0;
        _genTextures(1, &texture);
        _texture = texture;
        _bindTexture(GlTexture2D, _texture);
        _texImage2D(GlTexture2D, 0, _colorFormat, width, height, 0, GlBgra, GlUnsignedByte, null);
        _texParameteri(GlTexture2D, GlTextureMinFilter, GlNearest);
        _texParameteri(GlTexture2D, GlTextureMagFilter, GlNearest);
        _bindTexture(GlTexture2D, 0);
        _genFramebuffers(1, &fbo);
        _fbo = fbo;
        _bindFramebuffer(GlFramebuffer, _fbo);
        _framebufferTexture2D(GlFramebuffer, GlColorAttachment0, GlTexture2D, _texture, 0);
        bool complete = _checkFramebufferStatus(GlFramebuffer) == GlFramebufferComplete;
        _bindFramebuffer(GlFramebuffer, 0);
        int error = _getError();
        if (error != 0 || _fbo == 0 || !complete)
        {
            Fail($"the off-screen picture could not be made (GL error 0x{error:X}, complete {complete})");
            return false;
        }
        _width = width;
        _height = height;
        return true;
    }

    private void Fail(string why)
    {
        _failed = true;
        Free();
        _info("Renderer: every frame is drawn whole: " + why);
    }

    private void Free()
    {
        Valid = false;
        if (_fbo != 0)
        {
            uint fbo = _fbo;
            _deleteFramebuffers(1, &fbo);
        }
        if (_texture != 0)
        {
            uint texture = _texture;
            _deleteTextures(1, &texture);
        }
        _fbo = _texture = 0;
        _width = _height = 0;
    }

    public void Dispose()
    {
        if (_loaded && !_failed) Free();
    }
}
