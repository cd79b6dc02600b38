/*
 * Keeps the GPU copies of game meshes and textures in step with their sources. Get finds the copy
 * through the source's BackendHandle, creates it on first use, and uploads again when the version
 * numbers differ. The source holds its GPU entry through that handle, while the entry points back
 * only weakly, so the lists here do not keep a dropped mesh or texture alive. SweepNow frees
 * entries whose owner has been collected, and Dispose frees the rest. These methods call raylib,
 * so they need the window open, and Dispose must run before it closes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Qel.Platform.Rendering.Raylib;

/// <summary>A mesh on the GPU: one raylib mesh per 16-bit chunk, and its bounding sphere.</summary>
sealed class GpuMesh
{
    public RL.Mesh[] Chunks = Array.Empty<RL.Mesh>();
    /// <summary>
    /// Mesh version the chunks were built from; starting at -1 makes the first Get upload any mesh
    /// whose own version is not -1.
    /// </summary>
    public int Version = -1;
    public Vector3 Center;
    public float Radius;
    /// <summary>
    /// Weak, because the list in GpuResources holds this object: a strong reference would keep the
    /// mesh alive and the sweep would never find it gone.
    /// </summary>
    public WeakReference<Mesh>? Owner;
}

/// <summary>
/// Texture.Id stays 0 until the first upload, and the unloading code tests for that.
/// </summary>
sealed class GpuTexture
{
    public RL.Texture2D Texture;
    public int Version = -1;
    public WeakReference<Texture2D>? Owner;
}

/// <summary>Uploads meshes and textures when first drawn or changed, and frees them when the game drops
/// them or the window closes.</summary>
sealed unsafe class GpuResources : IDisposable
{
    readonly List<GpuMesh> _meshes = new();
    readonly List<GpuTexture> _textures = new();
    /// <summary>
    /// Calls to SweepNow left until the next real sweep.
    /// </summary>
    int _sweepCountdown = 600;

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    /// <summary>
    /// Returns null for a mesh with no entry yet that lacks vertices or a whole triangle, so
    /// callers must check. A mesh that already has an entry skips that test.
    /// </summary>
    public GpuMesh? Get(Mesh mesh)
    {
        if (mesh.BackendHandle is not GpuMesh gpu)
        {
            if (mesh.Vertices.Length == 0 || mesh.Indices.Length < 3) return null;
            gpu = new GpuMesh { Owner = new WeakReference<Mesh>(mesh) };
            mesh.BackendHandle = gpu;
            _meshes.Add(gpu);
        }
        if (gpu.Version != mesh.Version)
        {
            // The old chunks go first, since Upload overwrites the array and their handles would
            // be lost.
            Unload(gpu);
            Upload(mesh, gpu);
        }
        return gpu;
    }

    public RL.Texture2D Get(Texture2D texture)
    {
        if (texture.BackendHandle is not GpuTexture gpu)
        {
            gpu = new GpuTexture { Owner = new WeakReference<Texture2D>(texture) };
            texture.BackendHandle = gpu;
            _textures.Add(gpu);
        }
        if (gpu.Version != texture.Version)
        {
            if (gpu.Texture.Id != 0) RL.Raylib.UnloadTexture(gpu.Texture);
            gpu.Texture = Upload(texture);
            gpu.Version = texture.Version;
        }
        return gpu.Texture;
    }

    static void Upload(Mesh mesh, GpuMesh gpu)
    {
        var (min, max) = mesh.Bounds();
        // The sphere encloses the bounding box: its radius is half the diagonal. A box from
        // (0,0,0) to (2,4,4) has diagonal 6, so centre (1,2,2) and radius 3.
        gpu.Center = (min + max) * 0.5f;
        gpu.Radius = (max - min).Length() * 0.5f;
        var chunks = MeshChunks.Split(mesh);
        gpu.Chunks = new RL.Mesh[chunks.Count];
        for (int i = 0; i < chunks.Count; i++) gpu.Chunks[i] = Upload(chunks[i]);
        // Set last, so an upload that throws is tried again on the next Get.
        gpu.Version = mesh.Version;
    }

    /// <summary>
    /// Uses raylib's allocator because MemFree and UnloadMesh release these arrays.
    /// </summary>
    static T* Alloc<T>(int count) where T : unmanaged => (T*)RL.Raylib.MemAlloc((uint)(count * sizeof(T)));

    static RL.Mesh Upload(MeshChunk c)
    {
        int n = c.Vertices.Length;
        var m = new RL.Mesh { VertexCount = n, TriangleCount = c.Indices.Length / 3 };
        m.Vertices = (float*)Alloc<Vector3>(n);
        m.Normals = (float*)Alloc<Vector3>(n);
        m.TexCoords = (float*)Alloc<Vector2>(n);
        m.Indices = Alloc<ushort>(c.Indices.Length);
        c.Vertices.AsSpan().CopyTo(new Span<Vector3>(m.Vertices, n));
        c.Normals.AsSpan().CopyTo(new Span<Vector3>(m.Normals, n));
        c.Uvs.AsSpan().CopyTo(new Span<Vector2>(m.TexCoords, n));
        c.Indices.AsSpan().CopyTo(new Span<ushort>(m.Indices, c.Indices.Length));
        // Split leaves the colours empty when the mesh has none for its vertices; the pointer then
        // stays null.
        if (c.Colors.Length == n)
        {
            m.Colors = Alloc<byte>(n * 4);
            for (int i = 0; i < n; i++)
            {
                var p = c.Colors[i].ToRgba32();
                m.Colors[i * 4] = p.R;
                m.Colors[i * 4 + 1] = p.G;
                m.Colors[i * 4 + 2] = p.B;
                m.Colors[i * 4 + 3] = p.A;
            }
        }
        RL.Raylib.UploadMesh(ref m, false);
        // The GPU has its copy; keep no CPU arrays (UnloadMesh frees null pointers happily) except the
        // indices, whose presence tells DrawMesh to draw indexed.
        RL.Raylib.MemFree(m.Vertices); m.Vertices = null;
        RL.Raylib.MemFree(m.Normals); m.Normals = null;
        RL.Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        if (m.Colors != null) { RL.Raylib.MemFree(m.Colors); m.Colors = null; }
        // The returned struct carries the nulled pointers, so a later UnloadMesh does not free
        // those arrays twice.
        return m;
    }

    static RL.Texture2D Upload(Texture2D texture)
    {
        RL.Texture2D t;
        // A smooth 4 × 2 picture becomes a chain of 8 + 2 + 1 = 11 pixels in three levels, and the
        // level count given to the image must match it.
        var pixels = texture.Smooth ? MipChain.Build(texture.Pixels, texture.Width, texture.Height) : texture.Pixels;
        fixed (Rgba32* data = pixels)
        {
            // Data points into a pinned managed array, so this image must not go to UnloadImage;
            // the pin has to last until the load returns.
            var image = new RL.Image
            {
                Data = data, Width = texture.Width, Height = texture.Height,
                Mipmaps = texture.Smooth ? MipChain.Levels(texture.Width, texture.Height) : 1,
                Format = RL.PixelFormat.UncompressedR8G8B8A8,
            };
            t = RL.Raylib.LoadTextureFromImage(image);
        }
        if (texture.Smooth) RL.Raylib.SetTextureFilter(t, t.Mipmaps > 1 ? RL.TextureFilter.Trilinear : RL.TextureFilter.Bilinear);
        else RL.Raylib.SetTextureFilter(t, RL.TextureFilter.Point);
        RL.Raylib.SetTextureWrap(t, texture.Repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
        return t;
    }

    /// <summary>
    /// Leaves an empty array behind, so unloading twice does nothing more.
    /// </summary>
    static void Unload(GpuMesh gpu)
    {
        foreach (var c in gpu.Chunks) RL.Raylib.UnloadMesh(c);
        gpu.Chunks = Array.Empty<RL.Mesh>();
    }

    /// <summary>Every few hundred frames, frees what belongs to meshes and textures the game let go.</summary>
    public void SweepNow(bool force = false)
    {
        // With one call a frame, the 600th call sweeps; force skips the countdown.
        if (!force && --_sweepCountdown > 0) return;
        _sweepCountdown = 600;
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = _meshes.Count - 1; i >= 0; i--)
            if (_meshes[i].Owner is { } w && !w.TryGetTarget(out _))
            {
                Unload(_meshes[i]);
                _meshes.RemoveAt(i);
            }
        for (int i = _textures.Count - 1; i >= 0; i--)
            if (_textures[i].Owner is { } w && !w.TryGetTarget(out _))
            {
                if (_textures[i].Texture.Id != 0) RL.Raylib.UnloadTexture(_textures[i].Texture);
                _textures.RemoveAt(i);
            }
    }

    /// <summary>
    /// Also clears the handles of owners still alive, so that they do not keep pointing at freed
    /// GPU objects. The comparison leaves alone a handle that has since been replaced.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in _meshes)
        {
            Unload(m);
            if (m.Owner != null && m.Owner.TryGetTarget(out var mesh) && mesh.BackendHandle == m) mesh.BackendHandle = null;
        }
        foreach (var t in _textures)
        {
            if (t.Texture.Id != 0) RL.Raylib.UnloadTexture(t.Texture);
            if (t.Owner != null && t.Owner.TryGetTarget(out var tex) && tex.BackendHandle == t) tex.BackendHandle = null;
        }
        _meshes.Clear();
        _textures.Clear();
    }
}
