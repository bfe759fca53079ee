using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using PColor = Ringbolt.Platform.Color;

namespace Ringbolt.Desktop.Rendering;

/// <summary>
/// The picture of the world's static part where the camera rests: colour and depth of the static meshes (ground,
/// track, scenery, props, lit by the sun and the baked lamps) drawn once into an off-screen framebuffer, then copied
/// into the window (colour, then depth) at the start of every frame whose static part is the same, so that only
/// what moves and the per-pixel light of the moving lamps are drawn over it. Whether it is the same is told by a
/// <see cref="Key"/> the renderer builds from everything the cached passes are drawn from (camera, target size,
/// clear colour, sun, ambient, fog, veil, baked lamps, every cached item's mesh, place, colour and look).
/// <para>
/// The picture is drawn upside down (<see cref="FlipY"/>, the way the window system keeps a window's rows), in the
/// window's own colour and depth formats, so that the copy back is a plain copy of memory (about a tenth of a
/// millisecond at 540×960 on a software renderer, where a converting copy is a full-window pass costing ten times
/// that), and every pixel the picture holds is the very pixel drawing into the window would have made. Where the
/// formats cannot be matched the copy converts, and depth may then come back through a float, a step of the
/// 24-bit depth buffer off,
/// so the passes that repaint a static surface at the depth the picture laid (the moving lamps' light on it) do
/// not rely on meeting that depth exactly: each static surface writes its number into the stencil buffer where it
/// is seen, what moves writes <see cref="MovingMark"/> over it where it is drawn (<see cref="Mark"/>), and a repaint covers only the pixels still holding its surface's number
/// (<see cref="RepaintOverPicture"/>), pulled <see cref="RepaintOffsetSteps"/> depth steps towards the camera so
/// that its depth test cannot fail by that step. A car that stands on the road is not painted over by the road's
/// light, nor a kerb a hair above the road by the road's.
/// </para>
/// <para>
/// Only for a window without multisampling (a copy into a multisampled window is not allowed) and with a depth
/// buffer of 24 bits. Where the GL calls it needs are not to be had, or a copy fails, the cache turns itself off
/// and frames are drawn whole as before.
/// </para>
/// </summary>
public sealed unsafe class WorldCache : IDisposable
{
    /// <summary>The stencil value of pixels where something moving was drawn; static surfaces take 1 to 254.</summary>
    public const int MovingMark = 255;

    /// <summary>The stencil number of the <paramref name="index"/>th static surface (0 up; numbers repeat past 254).</summary>
    public static int StaticMark(int index) => index % (MovingMark - 1) + 1;

    /// <summary>
    /// What the picture's view-projection is multiplied by: the picture is drawn upside down (its faces' winding
    /// turns over with it, and its scissor rows count from the top), as the window system lays out a window.
    /// </summary>
    public static readonly Matrix4x4 FlipY = Matrix4x4.CreateScale(1f, -1f, 1f);

    /// <summary>Steps of the depth buffer the repainting passes are pulled towards the camera.</summary>
    public const float RepaintOffsetSteps = 2f;

    private const int GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlRenderbuffer = 0x8D41;
    private const int GlColorAttachment0 = 0x8CE0, GlDepthAttachment = 0x8D00, GlDepthStencilAttachment = 0x821A;
    private const int GlRgba = 0x1908, GlRgb = 0x1907, GlBgra = 0x80E1, GlUnsignedByte = 0x1401, GlDepth24Stencil8 = 0x88F0, GlDepth24 = 0x81A6;
    private const int GlTexture2D = 0x0DE1, GlTextureMinFilter = 0x2801, GlTextureMagFilter = 0x2800;
    private const int GlColorBufferBit = 0x4000, GlDepthBufferBit = 0x100, GlStencilBufferBit = 0x400, GlNearest = 0x2600;
    private const int GlFramebufferComplete = 0x8CD5, GlBackLeft = 0x0402, GlDepth = 0x1801, GlPolygonOffsetFill = 0x8037;
    private const int GlStencilTest = 0x0B90, GlAlways = 0x0207, GlEqual = 0x0202, GlKeep = 0x1E00, GlReplace = 0x1E01;
    private const int GlAlphaSize = 0x8215, GlDepthSize = 0x8216, GlStencilSize = 0x8217, GlSampleBuffers = 0x80A8;

    private delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    private delegate* unmanaged<int, uint, void> _bindRenderbuffer;
    private delegate* unmanaged<int, int, int, int, void> _renderbufferStorage;
    private delegate* unmanaged<int, int, int, uint, void> _framebufferRenderbuffer;
    private delegate* unmanaged<int, int, int, int*, void> _getAttachmentParameter;
    private delegate* unmanaged<int, int*, void> _getIntegerv;
    private delegate* unmanaged<int> _getError;
    private delegate* unmanaged<int, uint, void> _bindFramebuffer;
    private delegate* unmanaged<int, uint*, void> _genFramebuffers;
    private delegate* unmanaged<int, uint*, void> _deleteFramebuffers;
    private delegate* unmanaged<int, int> _checkFramebufferStatus;
    private delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blitFramebuffer;
    private delegate* unmanaged<float, float, void> _polygonOffset;
    private delegate* unmanaged<int, void> _enable;
    private delegate* unmanaged<int, void> _disable;
    private delegate* unmanaged<int, int, uint, void> _stencilFunc;
    private delegate* unmanaged<int, int, int, void> _stencilOp;
    private delegate* unmanaged<uint, void> _stencilMask;
    private delegate* unmanaged<int, void> _clearStencil;
    private delegate* unmanaged<int, void> _clear;
    private delegate* unmanaged<int, uint*, void> _genTextures;
    private delegate* unmanaged<int, uint*, void> _deleteTextures;
    private delegate* unmanaged<int, uint, void> _bindTexture;
    private delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _texImage2D;
    private delegate* unmanaged<int, int, int, void> _texParameteri;
    private delegate* unmanaged<int, int, int, uint, int, void> _framebufferTexture2D;
    private uint _colorTexture;
    private bool _stencil;

    private readonly Action<string> _info;
    private bool _loaded, _failed;
    private int _colorFormat, _depthFormat, _depthAttachment, _depthBits;
    private uint _fbo;
    private readonly uint[] _renderbuffers = new uint[2];
    private int _width, _height;

    public WorldCache(Action<string> info) => _info = info;

    /// <summary>The key of the picture held (meaningful while <see cref="Valid"/>).</summary>
    public long Key { get; private set; }

    /// <summary>Whether the framebuffer holds the picture of <see cref="Key"/>.</summary>
    public bool Valid { get; private set; }

    /// <summary>How many times the picture was drawn (again), for tests and the bench.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Whether this window can use a cached picture (checked once, with the window's context current).</summary>
    public bool Usable
    {
        get
        {
            if (_failed) return false;
            if (!_loaded) Load();
            return !_failed;
        }
    }

    /// <summary>Forgets the picture (the next frame draws it again).</summary>
    public void Invalidate() => Valid = false;

    /// <summary>
    /// Starts drawing the picture of <paramref name="key"/> into the off-screen framebuffer (made again at a new
    /// size), which is left bound for drawing. False when that cannot be done (the cache is off from then on).
    /// </summary>
    public bool BeginBuild(long key, int width, int height)
    {
        Valid = false;
        if (!Usable || !Ensure(width, height)) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, width, height);
        Key = key;
        return true;
    }

    /// <summary>Ends the picture: back to drawing into the window, with the picture copied into it.</summary>
    public bool EndBuild()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, _width, _height);
        Rebuilds++;
        Valid = true;
        return Restore();
    }

    /// <summary>
    /// Copies the picture's colour, depth and marks into the window, in one pass (copying depth only where
    /// something is drawn over the picture, as a second pass, measured slower). Call with depth writes on and no
    /// scissor. False (and the cache off) on a GL error.
    /// </summary>
    public bool Restore() => Restore(default, scissored: false);

    /// <summary>
    /// <see cref="Restore()"/> for the pixels of <paramref name="part"/> only (top-left origin; empty: all), as a
    /// copy of that rectangle with the scissor off (a scissored copy takes a slow path on a software renderer),
    /// turned back on after when <paramref name="scissored"/>.
    /// </summary>
    public bool Restore(in PixelRect part, bool scissored)
    {
        if (!Valid) return false;
        Rlgl.DrawRenderBatchActive();
        while (_getError() != 0) { }
        _bindFramebuffer(GlReadFramebuffer, _fbo);
        _bindFramebuffer(GlDrawFramebuffer, 0);
        // The picture is upside down: copied turned over, it is the window's rows as they lie in memory.
        if (part.IsEmpty)
        {
            _blitFramebuffer(0, _height, _width, 0, 0, 0, _width, _height, GlColorBufferBit, GlNearest);
            _blitFramebuffer(0, _height, _width, 0, 0, 0, _width, _height, _depthBits, GlNearest);
        }
        else
        {
            // Window rows count from the bottom: the picture's rows Y..Y+H are the window's h-Y-H..h-Y, turned over.
            var r = part;
            int x0 = r.X, x1 = r.X + r.Width, top = r.Y, bottom = r.Y + r.Height;
            Rlgl.DisableScissorTest();
            _blitFramebuffer(x0, bottom, x1, top, x0, _height - bottom, x1, _height - top, GlColorBufferBit, GlNearest);
            _blitFramebuffer(x0, bottom, x1, top, x0, _height - bottom, x1, _height - top, _depthBits, GlNearest);
            if (scissored) Rlgl.EnableScissorTest();
        }
        _bindFramebuffer(GlFramebuffer, 0);
        int error = _getError();
        if (error == 0) return true;
        Fail($"copying the picture into the window failed (GL error 0x{error:X})");
        return false;
    }

    /// <summary>Clears the picture's stencil (nothing moving is marked in it); call while building it.</summary>
    public void ClearMarks()
    {
        if (!_stencil) return;
        _clearStencil(0);
        _stencilMask(0xFF);
        _clear(GlStencilBufferBit);
    }

    /// <summary>
    /// What is drawn from here on writes <paramref name="mark"/> into the stencil where it passes the depth test: a
    /// static surface's number, or <see cref="MovingMark"/>.
    /// </summary>
    public void Mark(int mark)
    {
        _disable(GlPolygonOffsetFill);
        if (!_stencil) return;
        _enable(GlStencilTest);
        _stencilMask(0xFF);
        _stencilFunc(GlAlways, mark, 0xFF);
        _stencilOp(GlKeep, GlKeep, GlReplace);
    }

    /// <summary>
    /// What is drawn from here on repaints the static surface numbered <paramref name="mark"/>: only where the
    /// stencil still holds its number, pulled <see cref="RepaintOffsetSteps"/> depth steps nearer.
    /// </summary>
    public void RepaintOverPicture(int mark)
    {
        _polygonOffset(0f, -RepaintOffsetSteps);
        _enable(GlPolygonOffsetFill);
        if (!_stencil) return;
        _enable(GlStencilTest);
        _stencilFunc(GlEqual, mark, 0xFF);
        _stencilOp(GlKeep, GlKeep, GlKeep);
    }

    /// <summary>Plain drawing again: no offset, no stencil.</summary>
    public void Plain()
    {
        _disable(GlPolygonOffsetFill);
        _polygonOffset(0f, 0f);
        if (_stencil) _disable(GlStencilTest);
    }

    private void Load()
    {
        _loaded = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) { Fail("no raylib library handle"); return; }
        // Raylib's GL loader keeps the functions it loaded in exported pointers.
        IntPtr Fn(string name) => NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) ? *(IntPtr*)slot : IntPtr.Zero;
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Fn("glGenRenderbuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Fn("glDeleteRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Fn("glBindRenderbuffer");
        _renderbufferStorage = (delegate* unmanaged<int, int, int, int, void>)Fn("glRenderbufferStorage");
        _framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Fn("glFramebufferRenderbuffer");
        _getAttachmentParameter = (delegate* unmanaged<int, int, int, int*, void>)Fn("glGetFramebufferAttachmentParameteriv");
        _getIntegerv = (delegate* unmanaged<int, int*, void>)Fn("glGetIntegerv");
        _getError = (delegate* unmanaged<int>)Fn("glGetError");
        _bindFramebuffer = (delegate* unmanaged<int, uint, void>)Fn("glBindFramebuffer");
        _genFramebuffers = (delegate* unmanaged<int, uint*, void>)Fn("glGenFramebuffers");
        _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Fn("glDeleteFramebuffers");
        _checkFramebufferStatus = (delegate* unmanaged<int, int>)Fn("glCheckFramebufferStatus");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Fn("glBlitFramebuffer");
        _polygonOffset = (delegate* unmanaged<float, float, void>)Fn("glPolygonOffset");
        _enable = (delegate* unmanaged<int, void>)Fn("glEnable");
        _disable = (delegate* unmanaged<int, void>)Fn("glDisable");
        _stencilFunc = (delegate* unmanaged<int, int, uint, void>)Fn("glStencilFunc");
        _stencilOp = (delegate* unmanaged<int, int, int, void>)Fn("glStencilOp");
        _stencilMask = (delegate* unmanaged<uint, void>)Fn("glStencilMask");
        _clearStencil = (delegate* unmanaged<int, void>)Fn("glClearStencil");
        _clear = (delegate* unmanaged<int, void>)Fn("glClear");
        _genTextures = (delegate* unmanaged<int, uint*, void>)Fn("glGenTextures");
        _deleteTextures = (delegate* unmanaged<int, uint*, void>)Fn("glDeleteTextures");
        _bindTexture = (delegate* unmanaged<int, uint, void>)Fn("glBindTexture");
        _texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Fn("glTexImage2D");
        _texParameteri = (delegate* unmanaged<int, int, int, void>)Fn("glTexParameteri");
        _framebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)Fn("glFramebufferTexture2D");
        if (_genRenderbuffers == null || _deleteRenderbuffers == null || _bindRenderbuffer == null || _renderbufferStorage == null
            || _framebufferRenderbuffer == null || _getAttachmentParameter == null || _getIntegerv == null || _getError == null
            || _bindFramebuffer == null || _genFramebuffers == null || _deleteFramebuffers == null || _checkFramebufferStatus == null
            || _blitFramebuffer == null || _polygonOffset == null || _enable == null || _disable == null || _stencilFunc == null
            || _stencilOp == null || _stencilMask == null || _clearStencil == null || _clear == null || _genTextures == null
            || _deleteTextures == null || _bindTexture == null || _texImage2D == null || _texParameteri == null || _framebufferTexture2D == null)
        {
            Fail("the GL calls it needs are not exported by this raylib build");
            return;
        }

        while (_getError() != 0) { }
        int samples = 0, alpha = 0, depth = 0, stencil = 0;
        _getIntegerv(GlSampleBuffers, &samples);
        _bindFramebuffer(GlFramebuffer, 0);
        _getAttachmentParameter(GlFramebuffer, GlBackLeft, GlAlphaSize, &alpha);
        _getAttachmentParameter(GlFramebuffer, GlDepth, GlDepthSize, &depth);
        _getAttachmentParameter(GlFramebuffer, GlDepth, GlStencilSize, &stencil);
        int error = _getError();
        if (error != 0) { Fail($"the window's formats could not be read (GL error 0x{error:X})"); return; }
        if (samples > 0) { Fail("the window is multisampled"); return; }
        if (depth != 24) { Fail($"the window's depth buffer has {depth} bits"); return; }
        // Unsized, with the data given as BGRA bytes: the GL picks the window's own layout (blue first), so the
        // copy into the window is a plain copy.
        _colorFormat = alpha > 0 ? GlRgba : GlRgb;
        _stencil = stencil > 0;
        (_depthFormat, _depthAttachment, _depthBits) = _stencil
            ? (GlDepth24Stencil8, GlDepthStencilAttachment, GlDepthBufferBit | GlStencilBufferBit)
            : (GlDepth24, GlDepthAttachment, GlDepthBufferBit);
        _info($"Renderer: the static world is kept in a picture while it stays the same (window depth {depth} bits, stencil {stencil}, alpha {alpha})");
    }

    private bool Ensure(int width, int height)
    {
        width = System.Math.Max(1, width);
        height = System.Math.Max(1, height);
        if (_fbo != 0 && width == _width && height == _height) return true;
        Free();
        while (_getError() != 0) { }
        fixed (uint* ids = _renderbuffers) _genRenderbuffers(2, ids);
        uint texture = 0;
        _genTextures(1, &texture);
        _colorTexture = texture;
        _bindTexture(GlTexture2D, _colorTexture);
        _texImage2D(GlTexture2D, 0, _colorFormat, width, height, 0, GlBgra, GlUnsignedByte, null);
        _texParameteri(GlTexture2D, GlTextureMinFilter, GlNearest);
        _texParameteri(GlTexture2D, GlTextureMagFilter, GlNearest);
        _bindTexture(GlTexture2D, 0);
        _bindRenderbuffer(GlRenderbuffer, _renderbuffers[1]);
        _renderbufferStorage(GlRenderbuffer, _depthFormat, width, height);
        _bindRenderbuffer(GlRenderbuffer, 0);
        uint fbo = 0;
        _genFramebuffers(1, &fbo);
        _fbo = fbo;
        _bindFramebuffer(GlFramebuffer, _fbo);
        _framebufferTexture2D(GlFramebuffer, GlColorAttachment0, GlTexture2D, _colorTexture, 0);
        _framebufferRenderbuffer(GlFramebuffer, _depthAttachment, GlRenderbuffer, _renderbuffers[1]);
        bool complete = _checkFramebufferStatus(GlFramebuffer) == GlFramebufferComplete;
        _bindFramebuffer(GlFramebuffer, 0);
        int error = _getError();
        if (error != 0 || _fbo == 0 || !complete)
        {
            Fail($"the off-screen framebuffer could not be made (GL error 0x{error:X}, complete {complete})");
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
        _info("Renderer: the static world is drawn every frame: " + why);
    }

    private void Free()
    {
        Valid = false;
        if (_fbo != 0)
        {
            uint fbo = _fbo;
            _deleteFramebuffers(1, &fbo);
        }
        _fbo = 0;
        if (_renderbuffers[1] != 0)
            fixed (uint* ids = _renderbuffers) _deleteRenderbuffers(2, ids);
        if (_colorTexture != 0)
        {
            uint texture = _colorTexture;
            _deleteTextures(1, &texture);
        }
        _colorTexture = 0;
        Array.Clear(_renderbuffers);
        _width = _height = 0;
    }

    public void Dispose()
    {
        if (_loaded && !_failed) Free();
    }
}

/// <summary>A 64-bit FNV-1a over values' bits, for <see cref="WorldCache.Key"/> and <see cref="PictureKey"/>. Allocates nothing.</summary>
public struct PictureDigest
{
    private ulong _h;
    private bool _started;

    public readonly long Value => (long)_h;

    public void Add(int v)
    {
        if (!_started) { _h = 14695981039346656037UL; _started = true; }
        _h = (_h ^ (uint)v) * 1099511628211UL;
    }

    public void Add(bool v) => Add(v ? 1 : 0);
    public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
    public void Add(double v) { long bits = BitConverter.DoubleToInt64Bits(v); Add((int)bits); Add((int)(bits >> 32)); }
    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    public void Add(Vector4 v) { Add(v.X); Add(v.Y); Add(v.Z); Add(v.W); }
    public void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }
    public void Add(PColor c) { Add(c.r); Add(c.g); Add(c.b); Add(c.a); }
    public void Add(in PixelRect r) { Add(r.X); Add(r.Y); Add(r.Width); Add(r.Height); }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }
}
