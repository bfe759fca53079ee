using System.Numerics;
using System.Runtime.InteropServices;
using RlMesh = Raylib_cs.Mesh;
using PMesh = Ringbolt.Platform.Mesh;

namespace Ringbolt.Desktop.Rendering;

/// <summary>
/// GPU copies of the runtime's meshes, uploaded on first use and again whenever the mesh's version changes.
/// A mesh with more vertices than 16-bit indices reach is split into several GPU parts. Entries not drawn for
/// <see cref="KeepUnusedFrames"/> frames are freed by <see cref="Sweep"/>.
/// <para>
/// A mesh wider than two <see cref="TileSize"/> tiles on the ground (merged scenery, the ground, the roads) is cut
/// into square tiles by where each triangle's centre falls, and each tile keeps its own bounds: the renderer culls
/// tiles one by one and gives the per-pixel local lights only to the tiles a light reaches, instead of shading a
/// whole scene-sized mesh with them because a light touches one corner.
/// </para>
/// </summary>
public sealed class GpuMeshCache : IDisposable
{
    /// <summary>Five minutes at 60 frames a second: a mesh shown now and then (the warning rings before crossing
    /// traffic, the brake lights, a car of the prize draw or of the video shown after every third run) keeps its copy
    /// between showings instead of being uploaded again, with new buffers, each time. The scene's meshes outlive its
    /// reloads, so what goes is what nothing shows any more.</summary>
    public const int KeepUnusedFrames = 18000;
    private const int MaxVerticesPerPart = 65535;

    /// <summary>Side of a ground tile, in the mesh's own units.</summary>
    public const float TileSize = 6f;

    public sealed class Entry
    {
        public RlMesh[] Parts = Array.Empty<RlMesh>();
        /// <summary>Whether the parts are tiles, each drawn (and culled, and lit) on its own.</summary>
        public bool Tiled;
        /// <summary>Local-space bounds of each part (centre and half size), for tiles.</summary>
        public Vector3[] PartCenters = Array.Empty<Vector3>();
        public Vector3[] PartExtents = Array.Empty<Vector3>();
        public int Version;
        public int LastUsedFrame;
        public int TriangleCount;
        /// <summary>
        /// For each part, the local-space bounds (lowest and highest corner) of each run of <see cref="ChunkTriangles"/>
        /// triangles in its drawing order: a lit pass draws only the runs its lights can reach (see the renderer).
        /// </summary>
        public Vector3[][] ChunkMin = Array.Empty<Vector3[]>();
        public Vector3[][] ChunkMax = Array.Empty<Vector3[]>();
    }

    /// <summary>Triangles in each run a lit pass takes or leaves as a whole (see <see cref="Entry.ChunkMin"/>).</summary>
    public const int ChunkTriangles = 16;

    private readonly Dictionary<PMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<PMesh> _stale = new(64);
    private int[] _remap = Array.Empty<int>();
    private readonly List<int> _partVertices = new();
    private readonly List<int> _partIndices = new();

    public int Count => _entries.Count;
    public int Uploads { get; private set; }

    /// <summary>The GPU parts of <paramref name="mesh"/>, uploading it when new or changed; null for an empty mesh.</summary>
    public Entry? Get(PMesh mesh, int frame)
    {
        if (_entries.TryGetValue(mesh, out var e))
        {
            e.LastUsedFrame = frame;
            if (e.Version == mesh.version) return e.Parts.Length > 0 ? e : null;
            Free(e);
        }
        else
        {
            e = new Entry();
            _entries[mesh] = e;
        }
        e.Version = mesh.version;
        e.LastUsedFrame = frame;
        Upload(mesh, e);
        return e.Parts.Length > 0 ? e : null;
    }

    /// <summary>Counts the meshes of the live <paramref name="renderers"/> as used this frame, drawn or not: a mesh
    /// out of view for a while (behind the camera as it turns round the loop, or inside the cached picture) keeps its
    /// GPU copy instead of being uploaded again, with new buffers, when it comes back. Only meshes nothing draws any
    /// more are swept.</summary>
    public void KeepLive(List<Ringbolt.Platform.MeshRenderer> renderers, int frame)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsDestroyed || r.filter?.sharedMesh is not { } mesh) continue;
            if (_entries.TryGetValue(mesh, out var e)) e.LastUsedFrame = frame;
        }
    }

    /// <summary>Frees the GPU copies of meshes not drawn in the last <see cref="KeepUnusedFrames"/> frames.</summary>
    public void Sweep(int frame)
    {
        _stale.Clear();
        foreach (var kv in _entries)
            if (frame - kv.Value.LastUsedFrame > KeepUnusedFrames) _stale.Add(kv.Key);
        for (int i = 0; i < _stale.Count; i++)
        {
            Free(_entries[_stale[i]]);
            _entries.Remove(_stale[i]);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var kv in _entries) Free(kv.Value);
        _entries.Clear();
    }

    private static void Free(Entry e)
    {
        for (int i = 0; i < e.Parts.Length; i++) Raylib_cs.Raylib.UnloadMesh(e.Parts[i]);
        e.Parts = Array.Empty<RlMesh>();
        e.PartCenters = Array.Empty<Vector3>();
        e.PartExtents = Array.Empty<Vector3>();
        e.Tiled = false;
        e.TriangleCount = 0;
        e.ChunkMin = Array.Empty<Vector3[]>();
        e.ChunkMax = Array.Empty<Vector3[]>();
    }

    private readonly List<(Vector3[] Min, Vector3[] Max)> _chunks = new();

    private void Upload(PMesh mesh, Entry e)
    {
        _chunks.Clear();
        UploadParts(mesh, e);
        e.ChunkMin = new Vector3[_chunks.Count][];
        e.ChunkMax = new Vector3[_chunks.Count][];
        for (int i = 0; i < _chunks.Count; i++) (e.ChunkMin[i], e.ChunkMax[i]) = _chunks[i];
        _chunks.Clear();
    }

    private void UploadParts(PMesh mesh, Entry e)
    {
        Uploads++;
        var v = mesh.vertices;
        var t = mesh.triangles;
        int triangles = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
            if (Valid(t[i], v.Length) && Valid(t[i + 1], v.Length) && Valid(t[i + 2], v.Length)) triangles++;
        if (triangles == 0 || v.Length == 0) { e.Parts = Array.Empty<RlMesh>(); return; }

        var normals = mesh.normals.Length == v.Length ? mesh.normals : FaceNormals(v, t);
        var size = mesh.bounds.size;
        if (MathF.Max(size.X, size.Z) > TileSize * 2f)
        {
            UploadTiles(mesh, normals, e);
            e.TriangleCount = triangles;
            return;
        }
        if (v.Length <= MaxVerticesPerPart)
        {
            e.Parts = new[] { UploadPart(mesh, normals, null, t) };
            e.TriangleCount = triangles;
            return;
        }

        // Split: greedily fill parts with whole triangles, remapping vertex indices per part.
        var parts = new List<RlMesh>();
        if (_remap.Length < v.Length) _remap = new int[v.Length];
        Array.Fill(_remap, -1, 0, v.Length);
        _partVertices.Clear();
        _partIndices.Clear();
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if (!Valid(a, v.Length) || !Valid(b, v.Length) || !Valid(c, v.Length)) continue;
            if (_partVertices.Count + 3 > MaxVerticesPerPart)
            {
                parts.Add(UploadPart(mesh, normals, _partVertices, _partIndices));
                for (int k = 0; k < _partVertices.Count; k++) _remap[_partVertices[k]] = -1;
                _partVertices.Clear();
                _partIndices.Clear();
            }
            _partIndices.Add(Map(a));
            _partIndices.Add(Map(b));
            _partIndices.Add(Map(c));
        }
        if (_partIndices.Count > 0) parts.Add(UploadPart(mesh, normals, _partVertices, _partIndices));
        for (int k = 0; k < _partVertices.Count; k++) _remap[_partVertices[k]] = -1;
        e.Parts = parts.ToArray();
        e.TriangleCount = triangles;
    }

    /// <summary>Uploads the mesh as ground tiles (see the class summary); a tile too big for 16-bit indices is split.</summary>
    private void UploadTiles(PMesh mesh, Vector3[] normals, Entry e)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        var min = mesh.bounds.min;
        var size = mesh.bounds.size;
        int columns = System.Math.Max(1, (int)MathF.Ceiling(size.X / TileSize));
        int rows = System.Math.Max(1, (int)MathF.Ceiling(size.Z / TileSize));
        var cells = new Dictionary<int, List<int>>();
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if (!Valid(a, v.Length) || !Valid(b, v.Length) || !Valid(c, v.Length)) continue;
            var centre = (v[a] + v[b] + v[c]) / 3f;
            int cx = System.Math.Clamp((int)((centre.X - min.X) / TileSize), 0, columns - 1);
            int cz = System.Math.Clamp((int)((centre.Z - min.Z) / TileSize), 0, rows - 1);
            int key = cz * columns + cx;
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>();
            list.Add(i);
        }

        var parts = new List<RlMesh>();
        var centers = new List<Vector3>();
        var extents = new List<Vector3>();
        if (_remap.Length < v.Length) _remap = new int[v.Length];
        Array.Fill(_remap, -1, 0, v.Length);
        foreach (var key in cells.Keys.Order())
        {
            var list = cells[key];
            _partVertices.Clear();
            _partIndices.Clear();
            for (int k = 0; k < list.Count; k++)
            {
                int i = list[k];
                if (_partVertices.Count + 3 > MaxVerticesPerPart) Flush();
                _partIndices.Add(Map(t[i]));
                _partIndices.Add(Map(t[i + 1]));
                _partIndices.Add(Map(t[i + 2]));
            }
            Flush();
        }
        e.Parts = parts.ToArray();
        e.PartCenters = centers.ToArray();
        e.PartExtents = extents.ToArray();
        e.Tiled = true;

        void Flush()
        {
            if (_partIndices.Count == 0) return;
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            for (int k = 0; k < _partVertices.Count; k++)
            {
                lo = Vector3.Min(lo, v[_partVertices[k]]);
                hi = Vector3.Max(hi, v[_partVertices[k]]);
            }
            parts.Add(UploadPart(mesh, normals, _partVertices, _partIndices));
            centers.Add((lo + hi) * 0.5f);
            extents.Add((hi - lo) * 0.5f);
            for (int k = 0; k < _partVertices.Count; k++) _remap[_partVertices[k]] = -1;
            _partVertices.Clear();
            _partIndices.Clear();
        }
    }

    private int Map(int source)
    {
        if (_remap[source] < 0)
        {
            _remap[source] = _partVertices.Count;
            _partVertices.Add(source);
        }
        return _remap[source];
    }

    private static bool Valid(int index, int count) => (uint)index < (uint)count;

    /// <summary>
    /// Uploads one part. With <paramref name="vertexMap"/> null the part is the whole mesh (indices as given, invalid
    /// triangles dropped); otherwise part vertex k is source vertex vertexMap[k] and <paramref name="indices"/> index the part.
    /// </summary>
    private unsafe RlMesh UploadPart(PMesh mesh, Vector3[] normals, List<int>? vertexMap, IList<int> indices)
    {
        var v = mesh.vertices;
        var colors = mesh.colors;
        int count = vertexMap?.Count ?? v.Length;
        var rl = new RlMesh { VertexCount = count };
        rl.Vertices = (float*)NativeMemory.Alloc((nuint)(count * 3 * sizeof(float)));
        rl.Normals = (float*)NativeMemory.Alloc((nuint)(count * 3 * sizeof(float)));
        rl.Colors = (byte*)NativeMemory.Alloc((nuint)(count * 4));
        for (int k = 0; k < count; k++)
        {
            int s = vertexMap is null ? k : vertexMap[k];
            var p = v[s];
            var n = normals[s];
            rl.Vertices[k * 3] = p.X; rl.Vertices[k * 3 + 1] = p.Y; rl.Vertices[k * 3 + 2] = p.Z;
            rl.Normals[k * 3] = n.X; rl.Normals[k * 3 + 1] = n.Y; rl.Normals[k * 3 + 2] = n.Z;
            var c = s < colors.Length ? colors[s] : Ringbolt.Platform.Color.white;
            rl.Colors[k * 4] = c.R8; rl.Colors[k * 4 + 1] = c.G8; rl.Colors[k * 4 + 2] = c.B8; rl.Colors[k * 4 + 3] = c.A8;
        }
        int valid = 0;
        var idx = (ushort*)NativeMemory.Alloc((nuint)(indices.Count * sizeof(ushort)));
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if (!Valid(a, count) || !Valid(b, count) || !Valid(c, count)) continue;
            idx[valid++] = (ushort)a; idx[valid++] = (ushort)b; idx[valid++] = (ushort)c;
        }
        rl.Indices = idx;
        rl.TriangleCount = valid / 3;
        int chunks = (rl.TriangleCount + ChunkTriangles - 1) / ChunkTriangles;
        var lows = new Vector3[chunks];
        var highs = new Vector3[chunks];
        for (int c = 0; c < chunks; c++)
        {
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            int end = System.Math.Min(valid, (c + 1) * ChunkTriangles * 3);
            for (int i = c * ChunkTriangles * 3; i < end; i++)
            {
                int k = idx[i];
                var p = new Vector3(rl.Vertices[k * 3], rl.Vertices[k * 3 + 1], rl.Vertices[k * 3 + 2]);
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
            lows[c] = lo;
            highs[c] = hi;
        }
        _chunks.Add((lows, highs));
        Raylib_cs.Raylib.UploadMesh(ref rl, false);
        // The GPU holds the data now; the CPU copies go, so unloading frees only what Raylib allocated.
        NativeMemory.Free(rl.Vertices); rl.Vertices = null;
        NativeMemory.Free(rl.Normals); rl.Normals = null;
        NativeMemory.Free(rl.Colors); rl.Colors = null;
        NativeMemory.Free(rl.Indices); rl.Indices = null;
        return rl;
    }

    /// <summary>Vertex normals from the faces (clockwise front faces in the left-handed frame), for meshes without normals.</summary>
    internal static Vector3[] FaceNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if (!Valid(a, v.Length) || !Valid(b, v.Length) || !Valid(c, v.Length)) continue;
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }
}

/// <summary>Raylib's low-level calls that Raylib-cs does not bind.</summary>
internal static unsafe partial class RlNative
{
    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    public static extern void rlDrawVertexArrayElements(int offset, int count, void* buffer);
}

/// <summary>
/// GPU copies of the runtime's textures (uploaded on first use and again when their version changes; freed after
/// <see cref="KeepUnusedFrames"/> frames unused) and of its render textures (made at their size; freed once
/// released).
/// </summary>
public sealed class GpuTextureCache : IDisposable
{
    /// <summary>Five minutes at 60 frames a second, as for meshes: the crash picture shown at each end panel, runs
    /// apart, keeps its copy.</summary>
    public const int KeepUnusedFrames = 18000;

    private sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Texture;
        public int Version;
        public int Width, Height;
        public Ringbolt.Platform.TextureFormat Format;
        public int LastUsedFrame;
    }

    /// <summary>The GPU side of one render texture.</summary>
    public sealed class Target
    {
        public Raylib_cs.RenderTexture2D Texture;
        public int Width, Height;
    }

    private readonly Dictionary<Ringbolt.Platform.Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Ringbolt.Platform.RenderTexture, Target> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = new(64);
    private byte[] _readBuffer = Array.Empty<byte>();

    /// <summary>The GPU copy of <paramref name="tex"/>, uploaded when new or changed; marked used at <paramref name="frame"/>.</summary>
    public unsafe Raylib_cs.Texture2D Upload(Ringbolt.Platform.Texture2D tex, int frame)
    {
        if (!_textures.TryGetValue(tex, out var g))
        {
            g = new GpuTexture { Version = int.MinValue };
            _textures[tex] = g;
            tex.backendHandle = g;
        }
        g.LastUsedFrame = frame;
        if (g.Version == tex.version) return g.Texture;
        var format = tex.format == Ringbolt.Platform.TextureFormat.RGB24
            ? Raylib_cs.PixelFormat.UncompressedR8G8B8 : Raylib_cs.PixelFormat.UncompressedR8G8B8A8;
        fixed (byte* data = tex.pixels)
        {
            if (g.Texture.Id != 0 && g.Width == tex.width && g.Height == tex.height && g.Format == tex.format)
                Raylib_cs.Raylib.UpdateTexture(g.Texture, data);
            else
            {
                if (g.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(g.Texture);
                var image = new Raylib_cs.Image { Data = data, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = format };
                g.Texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
                Raylib_cs.Raylib.SetTextureFilter(g.Texture, Raylib_cs.TextureFilter.Bilinear);
                Raylib_cs.Raylib.SetTextureWrap(g.Texture, Raylib_cs.TextureWrap.Clamp);
                g.Width = tex.width;
                g.Height = tex.height;
                g.Format = tex.format;
            }
        }
        g.Version = tex.version;
        return g.Texture;
    }

    /// <summary>The GPU target of <paramref name="tex"/>, made again when its size changed.</summary>
    public Target TargetFor(Ringbolt.Platform.RenderTexture tex)
    {
        if (_targets.TryGetValue(tex, out var t) && t.Width == tex.width && t.Height == tex.height) return t;
        if (t is not null) Raylib_cs.Raylib.UnloadRenderTexture(t.Texture);
        t = new Target
        {
            Texture = Raylib_cs.Raylib.LoadRenderTexture(System.Math.Max(1, tex.width), System.Math.Max(1, tex.height)),
            Width = System.Math.Max(1, tex.width),
            Height = System.Math.Max(1, tex.height),
        };
        Raylib_cs.Raylib.SetTextureFilter(t.Texture.Texture, Raylib_cs.TextureFilter.Bilinear);
        _targets[tex] = t;
        tex.backendHandle = t;
        return t;
    }

    /// <summary>
    /// Copies the pixels of <paramref name="source"/> (null: the frame drawn so far in the window's back buffer) into
    /// <paramref name="into"/>, top row first, converted to its format and scaled to its size when they differ.
    /// Call with the batch drawn out.
    /// </summary>
    public unsafe void ReadPixels(Ringbolt.Platform.RenderTexture? source, Ringbolt.Platform.Texture2D into)
    {
        Raylib_cs.Image image;
        if (source is null) image = Raylib_cs.Raylib.LoadImageFromScreen();
        else
        {
            image = Raylib_cs.Raylib.LoadImageFromTexture(TargetFor(source).Texture.Texture);
            // Render targets come back bottom row first.
            Raylib_cs.Raylib.ImageFlipVertical(ref image);
        }
        try
        {
            var format = into.format == Ringbolt.Platform.TextureFormat.RGB24
                ? Raylib_cs.PixelFormat.UncompressedR8G8B8 : Raylib_cs.PixelFormat.UncompressedR8G8B8A8;
            Raylib_cs.Raylib.ImageFormat(ref image, format);
            if (image.Width != into.width || image.Height != into.height) Raylib_cs.Raylib.ImageResize(ref image, into.width, into.height);
            int bytes = into.width * into.height * into.bytesPerPixel;
            if (_readBuffer.Length < bytes) _readBuffer = new byte[bytes];
            fixed (byte* dst = _readBuffer) Buffer.MemoryCopy(image.Data, dst, bytes, bytes);
            into.SetPixels(_readBuffer, into.format, bottomUp: false);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Frees textures unused since long before <paramref name="frame"/> and targets that were released.</summary>
    public void Sweep(int frame)
    {
        _stale.Clear();
        foreach (var kv in _textures)
            if (frame - kv.Value.LastUsedFrame > KeepUnusedFrames) _stale.Add(kv.Key);
        for (int i = 0; i < _stale.Count; i++)
        {
            var tex = (Ringbolt.Platform.Texture2D)_stale[i];
            Raylib_cs.Raylib.UnloadTexture(_textures[tex].Texture);
            _textures.Remove(tex);
            if (tex.backendHandle is GpuTexture) tex.backendHandle = null;
        }
        _stale.Clear();
        foreach (var kv in _targets)
            if (kv.Key.released) _stale.Add(kv.Key);
        for (int i = 0; i < _stale.Count; i++)
        {
            var rt = (Ringbolt.Platform.RenderTexture)_stale[i];
            Raylib_cs.Raylib.UnloadRenderTexture(_targets[rt].Texture);
            _targets.Remove(rt);
            rt.backendHandle = null;
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var kv in _textures) Raylib_cs.Raylib.UnloadTexture(kv.Value.Texture);
        _textures.Clear();
        foreach (var kv in _targets) Raylib_cs.Raylib.UnloadRenderTexture(kv.Value.Texture);
        _targets.Clear();
    }
}
