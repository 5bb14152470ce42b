/*
 * Draws each RenderFrame through raylib and keeps the native copies of its meshes and textures.
 * Render has FramePlanner fill the shared _plan, then draws opaque meshes, sky, blended geometry
 * and finally the interface, an order that depth testing and blending rely on. Meshes and images
 * are cached per instance and loaded again when their Version changes; the _frame counter stamps
 * mesh use so that Evict can drop idle ones, while textures stay until Dispose. One native
 * material is rewritten from draw to draw. Shapes queued in rlgl's batch are flushed before the
 * state they depend on changes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sideways.Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace Sideways.Engine.Rendering;

/// <summary>
/// Draws frames with raylib in an open window (create it after <see cref="Window.RaylibWindow.Open"/> and call
/// <see cref="Render"/> between the window's BeginFrame and EndFrame). Meshes upload on first use and stay cached
/// per instance until unused for a while or released.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    /// <summary>
    /// Counted in rendered frames, not time. Evict runs on every 300th frame, so a mesh can outlive
    /// its limit: last used in frame 1, it passes the limit at frame 602 and goes at frame 900.
    /// </summary>
    private const int EvictAfterFrames = 600;
    /// <summary>
    /// The longer limit for meshes with IsStatic set, so static geometry that is out of view for a
    /// while is not uploaded again so soon.
    /// </summary>
    private const int EvictStaticAfterFrames = 3600;

    private sealed class GpuMesh
    {
        /// <summary>
        /// One mesh can need several chunks because raylib indices are 16 bit. The list is empty
        /// for a mesh without triangles, which then draws nothing.
        /// </summary>
        public readonly List<Raylib_cs.Mesh> Chunks = new();
        /// <summary>
        /// The mesh's Version at upload; Gpu compares it to see whether the buffers are out of
        /// date.
        /// </summary>
        public int Version;
        public long LastUsed;
    }

    private sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version;
        /// <summary>
        /// Remembers a failed load, so the file is not tried and the error not logged again on each
        /// draw; a new image Version gives it another try.
        /// </summary>
        public bool Failed;
    }

    /// <summary>
    /// Keyed by reference: two meshes with equal content get their own buffers. An entry also keeps
    /// its mesh alive until it is evicted or released.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ImageAsset, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly FramePlan _plan = new();
    private readonly List<TextLine> _lines = new();
    private readonly LitShader _shader;
    private readonly RaylibFonts _fonts;
    /// <summary>
    /// Shared by the mesh draws: ApplyMaterial rewrites its albedo map and DrawItems its shader, so
    /// its contents are those of the last item drawn.
    /// </summary>
    private Raylib_cs.Material _material;
    /// <summary>
    /// Raylib's own default white texture, borrowed from the default material, so Dispose leaves it
    /// alone. Untextured geometry samples it and shows its plain colour.
    /// </summary>
    private readonly Texture2D _white;
    private readonly Texture2D _softDisc;
    private long _frame;
    private int _textLines;

    public RaylibRenderBackend(string? fontFolder = null)
    {
        // Loading shaders and textures needs the graphics context that comes with the window.
        if (!RL.IsWindowReady()) throw new InvalidOperationException("Open the window before creating the raylib render back end.");
        _shader = new LitShader();
        if (!_shader.IsValid) Log.Error("The lighting shader did not compile; meshes draw with raylib's default shader.");
        _material = RL.LoadMaterialDefault();
        // Read before ApplyMaterial first replaces the albedo texture, as the white one could not
        // be found there afterwards.
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        if (_shader.IsValid) _material.Shader = _shader.Shader;
        _fonts = new RaylibFonts(fontFolder);
        // Opaque white at the centre, fading to clear at the rim. Vertex colours tint it into
        // shadows, particles and decals without a picture.
        var disc = RL.GenImageGradientRadial(64, 64, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        _softDisc = RL.LoadTextureFromImage(disc);
        RL.UnloadImage(disc);
        RL.SetTextureFilter(_softDisc, TextureFilter.Bilinear);
    }

    /// <summary>
    /// The same object lays out and draws text in DrawText, so widths measured by callers agree
    /// with what appears.
    /// </summary>
    public ITextMeasurer Text => _fonts;
    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();
    public RenderStats LastStats { get; private set; }
    public bool DrawsBakedLight => _shader.IsValid;
    /// <summary>The lighting shader, for tools that draw the same meshes directly.</summary>
    public Shader LitShader => _shader.Shader;
    /// <summary>The raylib material draws use (the per-pixel lighting shader bound), for the same tools.</summary>
    public Raylib_cs.Material RaylibMaterial
    {
        get
        {
            // A struct copy, so setting its shader leaves _material alone; the map array is a
            // pointer and stays shared. The shader is set again because DrawItems leaves behind
            // the one chosen for its last item.
            var m = _material;
            if (_shader.IsValid) m.Shader = _shader.Shader;
            return m;
        }
    }
    public int UploadedMeshCount => _meshes.Count;

    /// <summary>The uploaded chunks of <paramref name="mesh"/>, uploading it now if needed.</summary>
    public IReadOnlyList<Raylib_cs.Mesh> Upload(Mesh mesh) => Gpu(mesh).Chunks;

    public void Render(RenderFrame frame)
    {
        // Advanced first, so meshes used below are stamped with this frame's number.
        _frame++;
        int fullW = Math.Max(1, Width), fullH = Math.Max(1, Height);
        // The aspect ratio comes from the window even when the scene is drawn smaller, so
        // stretching it back does not distort it. The floor of 1 above keeps a zero height from
        // dividing by zero.
        FramePlanner.Plan(frame, fullW / (float)fullH, _plan);
        _textLines = 0;

        // A scaled frame draws the scene into a smaller target and stretches it over the window afterwards.
        bool scaled = ScaledTarget(frame.RenderScale, fullW, fullH);
        int w = scaled ? _scaled.Texture.Width : fullW, h = scaled ? _scaled.Texture.Height : fullH;
        if (scaled) RL.BeginTextureMode(_scaled);
        RL.ClearBackground(ToColor(frame.FogColor));
        Begin3D();
        _shader.SetFrame(frame, _plan);
        DrawItems(frame, _plan.Opaque);
        DrawSky(frame, w, h);
        // Draws what is queued before the state changes. From here depth is still tested, so
        // opaque meshes hide what lies behind them, but not written, so blended surfaces do not
        // cut holes in one another. This must follow DrawSky, which turns both states back on as
        // it ends.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (_plan.DrawShadows) DrawShadows(frame);
        DrawTrails(frame);
        DrawDecals(frame);
        // DrawMesh draws at once while the quads above wait in the batch; without this flush they
        // would land on top of the transparent meshes.
        Rlgl.DrawRenderBatchActive();
        DrawItems(frame, _plan.Transparent);
        DrawParticles(frame);
        // The particles must leave the batch while depth writes and culling are still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        End3D();
        if (scaled)
        {
            RL.EndTextureMode();
            // Render textures are stored bottom up.
            RL.DrawTexturePro(_scaled.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, fullW, fullH), Vector2.Zero, 0f, Color.White);
        }
        // Drawn after the stretch and straight to the window, so text and panels keep full
        // resolution at any render scale.
        DrawInterface(frame.Interface);

        LastStats = _plan.Stats with { TextLines = _textLines };
        if (_frame % 300 == 0) Evict();
    }

    private RenderTexture2D _scaled;
    private bool _hasScaled;

    /// <summary>Whether this frame draws at a reduced size; (re)makes the target when the size changes.</summary>
    private bool ScaledTarget(float scale, int fullW, int fullH)
    {
        // A scale that is not finite counts as 1, and the rest is held to 0.5 to 1. At 0.75 a 1280
        // by 720 window gets a 960 by 540 target.
        scale = Math.Clamp(float.IsFinite(scale) ? scale : 1f, 0.5f, 1f);
        int w = Math.Max(1, (int)MathF.Round(fullW * scale)), h = Math.Max(1, (int)MathF.Round(fullH * scale));
        // Nothing would be saved, so the old target is freed and the scene goes straight to the
        // window. Rounding can lead here too: a 1 by 1 window stays 1 by 1 at scale 0.5.
        if (w >= fullW && h >= fullH)
        {
            ReleaseScaled();
            return false;
        }
        if (_hasScaled && _scaled.Texture.Width == w && _scaled.Texture.Height == h) return true;
        ReleaseScaled();
        _scaled = RL.LoadRenderTexture(w, h);
        // With no usable target the frame is drawn at full size, and since _hasScaled stays false
        // the next scaled frame tries again.
        if (!RL.IsRenderTextureValid(_scaled)) return false;
        // Bilinear stretching: the picture softens rather than turning blocky.
        RL.SetTextureFilter(_scaled.Texture, TextureFilter.Bilinear);
        _hasScaled = true;
        return true;
    }

    private void ReleaseScaled()
    {
        if (!_hasScaled) return;
        RL.UnloadRenderTexture(_scaled);
        _hasScaled = false;
    }

    /// <summary>
    /// The sky gradient down to the horizon, where it meets the fog colour the distance fades into (the clear colour).
    /// Drawn after the opaque meshes at the far plane, so the software renderer fills only the sky that shows.
    /// </summary>
    private void DrawSky(RenderFrame frame, int w, int h)
    {
        // Finds the horizon's screen row by projecting a point at eye height, 0.9 of the far
        // distance ahead. In a view 720 high, a projected y of 0 gives row 360 and 0.5 gives row
        // 180. Looking straight up or down leaves no level direction, so the sky then fills the
        // view or is left out.
        var cam = frame.Camera;
        var flat = new Vector3(cam.Forward.X, 0, cam.Forward.Z);
        float horizon = h * 0.5f;
        if (flat.LengthSquared() > 1e-6f)
        {
            var p = Vector4.Transform(new Vector4(cam.Position + Vector3.Normalize(flat) * cam.FarClip * 0.9f, 1f), _plan.ViewProjection);
            if (p.W > 1e-4f) horizon = (1f - p.Y / p.W) * 0.5f * h;
        }
        else horizon = cam.Forward.Y > 0 ? h : 0;
        float hy = Math.Clamp(horizon, 0, h);
        // A horizon at or above the top edge leaves no sky to draw, and without an inverse the
        // corners cannot be placed.
        if (hy <= 0 || !Matrix4x4.Invert(_plan.ViewProjection, out var inverse)) return;
        Vector3 At(float sx, float sy)
        {
            // Turns a pixel into a world point: x and y map to -1 to 1 with y flipped, and depth
            // 0.9999 lies just inside the far plane, so the quad is not clipped yet falls behind
            // the meshes. Dividing by W undoes the perspective.
            var q = Vector4.Transform(new Vector4(sx / w * 2f - 1f, 1f - sy / h * 2f, 0.9999f, 1f), inverse);
            return new Vector3(q.X, q.Y, q.Z) / q.W;
        }
        var sky = ToColor(frame.SkyColor);
        var fog = ToColor(frame.FogColor);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_white.Id);
        Rlgl.Begin(DrawMode.Quads);
        Vertex(At(0, 0), 0, 0, sky); Vertex(At(0, hy), 0, 1, fog); Vertex(At(w, hy), 1, 1, fog); Vertex(At(w, 0), 1, 0, sky);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void Begin3D()
    {
        // Flushes whatever was queued under the old matrices. The projection is pushed for End3D
        // to pop, so the two calls must be paired.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // System.Numerics matrices are laid out for row vectors, raylib's for column vectors,
        // hence the transpose here, for the view and for each item's world matrix.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(_plan.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(_plan.View));
        Rlgl.EnableDepthTest();
    }

    private static void End3D()
    {
        // Queued quads still need the 3D matrices, so they are drawn before those go. The model
        // view matrix was not pushed and is reset to identity instead.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void DrawItems(RenderFrame frame, List<int> order)
    {
        // Holds the material last applied, so a run of items sharing one sets it once. Both locals
        // start afresh in each call, because another pass may have changed _material in between.
        Material? last = null;
        int lastVersion = -1;
        var items = frame.Items;
        foreach (int i in order)
        {
            var item = items[i];
            var mat = item.Material;
            if (!ReferenceEquals(mat, last) || mat.Version != lastVersion)
            {
                ApplyMaterial(mat);
                last = mat;
                lastVersion = mat.Version;
            }
            // Chosen per item, outside the material check, since two items with the same material
            // can stand in different lights.
            if (_shader.IsValid) _material.Shader = _shader.For(LightsReaching(item));
            var gpu = Gpu(item.Mesh);
            var world = Matrix4x4.Transpose(item.World);
            foreach (var chunk in gpu.Chunks) RL.DrawMesh(chunk, _material, world);
        }
    }

    /// <summary>
    /// The planned lights that reach the item's bounds, as bits; a mesh with baked light leaves out the static lamps
    /// already in it. Each draw's shader loop runs over only these.
    /// </summary>
    private uint LightsReaching(in DrawItem item)
    {
        // Bit i stands for lights[i]: if lights 0 and 2 reach the item the result is 5. The mask
        // has room for 32 lights, as a shift count wraps at 32.
        var lights = _plan.Lights;
        if (lights.Count == 0) return 0;
        var b = item.Mesh.Bounds;
        var center = Vector3.Transform(b.Center, item.World);
        // Grown by the largest scale, so the sphere still covers a mesh stretched along one axis.
        float radius = b.Radius * FramePlanner.MaxScale(item.World);
        bool baked = item.Mesh.BakedLight is not null;
        uint mask = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (baked && l.IsStatic) continue;
            if (LightBaker.Reaches(l, center, radius)) mask |= 1u << i;
        }
        return mask;
    }

    private void ApplyMaterial(Material mat)
    {
        // A pointer into the native map array, so the writes below reach the shared material
        // itself.
        var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = ToColor(mat.Diffuse);
        var tex = mat.GetTexture(Material.MainTexture);
        // An image that failed to load counts as no texture: the white one takes its place and the
        // diffuse colour shows alone.
        bool textured = tex != null && Texture(tex) is { };
        map->Texture = textured ? Texture(tex!)!.Value : _white;
        _shader.SetMaterial(mat.Emission, mat.GetFloat(Material.Specular, 0f), mat.GetFloat(Material.Unlit, 0f) > 0 ? 1f : 0f, textured);
    }

    private GpuMesh Gpu(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Version != mesh.Version)
            {
                // The entry and its list are kept and refilled, so a list handed out by Upload
                // changes with the mesh, and is emptied when the mesh is released.
                UnloadChunks(gpu);
                UploadChunks(mesh, gpu);
            }
        }
        else
        {
            gpu = new GpuMesh();
            UploadChunks(mesh, gpu);
            _meshes[mesh] = gpu;
        }
        // Stamped on each request, including those through Upload, which restarts the eviction
        // count.
        gpu.LastUsed = _frame;
        return gpu;
    }

    private static void UploadChunks(Mesh mesh, GpuMesh gpu)
    {
        // Recorded before the early return, so an empty mesh is cached with no chunks and not
        // looked at again until its Version changes.
        gpu.Version = mesh.Version;
        if (mesh.TriangleCount == 0) return;
        foreach (var c in MeshChunker.Split(mesh))
        {
            var rm = new Raylib_cs.Mesh(c.Positions.Length, c.Indices.Length / 3);
            // Allocates native arrays sized by the counts given above, so it has to come before
            // the copies.
            rm.AllocVertices(); rm.AllocNormals(); rm.AllocColors(); rm.AllocTexCoords(); rm.AllocIndices();
            c.Positions.AsSpan().CopyTo(new Span<Vector3>(rm.Vertices, c.Positions.Length));
            c.Normals.AsSpan().CopyTo(new Span<Vector3>(rm.Normals, c.Normals.Length));
            c.Uvs.AsSpan().CopyTo(new Span<Vector2>(rm.TexCoords, c.Uvs.Length));
            c.Indices.AsSpan().CopyTo(new Span<ushort>(rm.Indices, c.Indices.Length));
            var colors = new Span<Color>(rm.Colors, c.Colors.Length);
            for (int i = 0; i < colors.Length; i++) colors[i] = ToColor(c.Colors[i]);
            // Baked lamp light rides in the tangent slot, which nothing else here uses.
            if (c.BakedLight is { } baked)
            {
                rm.AllocTangents();
                var tangents = new Span<Vector4>(rm.Tangents, baked.Length);
                for (int i = 0; i < baked.Length; i++) tangents[i] = new Vector4(baked[i], 0f);
            }
            // False asks for static buffers; a changed mesh is unloaded and uploaded anew rather
            // than updated in place.
            RL.UploadMesh(ref rm, false);
            FreeCpuCopy(ref rm);
            gpu.Chunks.Add(rm);
        }
    }

    // raylib keeps the arrays it uploaded from and draws from the buffers; our own mesh is the CPU copy, so a third one
    // (the software renderer holds the buffers in memory too) is only resident memory. The indices stay: raylib draws
    // a mesh without them as unindexed triangles.
    private static void FreeCpuCopy(ref Raylib_cs.Mesh rm)
    {
        // Each pointer is cleared once freed, so the later UnloadMesh does not free it a second
        // time. Taking the mesh by reference matters: the caller stores this struct, cleared
        // pointers included.
        RL.MemFree(rm.Vertices); rm.Vertices = null;
        RL.MemFree(rm.Normals); rm.Normals = null;
        RL.MemFree(rm.TexCoords); rm.TexCoords = null;
        RL.MemFree(rm.Colors); rm.Colors = null;
        if (rm.Tangents != null) { RL.MemFree(rm.Tangents); rm.Tangents = null; }
    }

    private static void UnloadChunks(GpuMesh gpu)
    {
        foreach (var c in gpu.Chunks) RL.UnloadMesh(c);
        gpu.Chunks.Clear();
    }

    public void Release(Mesh mesh)
    {
        // A mesh that was not uploaded is ignored, and a released one is uploaded again if it is
        // drawn later.
        if (_meshes.Remove(mesh, out var gpu)) UnloadChunks(gpu);
    }

    private void Evict()
    {
        // Stale meshes are gathered first and released after the loop, so the dictionary is not
        // changed while it is walked. The list is made only once something is stale.
        List<Mesh>? stale = null;
        foreach (var (mesh, gpu) in _meshes)
            if (_frame - gpu.LastUsed > (mesh.IsStatic ? EvictStaticAfterFrames : EvictAfterFrames))
                (stale ??= new()).Add(mesh);
        if (stale != null) foreach (var m in stale) Release(m);
    }

    private Texture2D? Texture(ImageAsset image)
    {
        if (_textures.TryGetValue(image, out var t))
        {
            // While the Version matches, the stored outcome is returned, success or failure;
            // otherwise the old texture is unloaded and the image loaded anew.
            if (t.Version == image.Version) return t.Failed ? null : t.Texture;
            if (!t.Failed) RL.UnloadTexture(t.Texture);
        }
        t = new GpuTexture { Version = image.Version };
        _textures[image] = t;
        // Pixels in memory win over a file path.
        if (image.Pixels is { } pixels)
        {
            fixed (byte* p = pixels)
            {
                // Borrows the pinned array, four bytes per pixel, just for the upload. The image
                // is not unloaded, because its data belongs to managed memory.
                var img = new Image { Data = p, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                t.Texture = RL.LoadTextureFromImage(img);
            }
        }
        else if (image.FilePath is { } path && File.Exists(path))
            t.Texture = RL.LoadTexture(path);
        // Id 0 covers both cases: raylib could not load the image, or there were neither pixels
        // nor an existing file and the struct kept its default.
        if (t.Texture.Id == 0)
        {
            t.Failed = true;
            Log.Error($"Cannot load image '{image.Name}' ({image.FilePath ?? "pixels"}); drawing its tint instead.");
            return null;
        }
        RL.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        return t.Texture;
    }

    // ---- Ground strips and billboards, batched through rlgl with the default shader; fog is applied per vertex.

    private float FogAt(Vector3 p, Vector3 eye)
    {
        // A fog start that is not finite means no fog. Otherwise the distance is eased in and out:
        // with fog from 50 to 150, a point 75 away has f = 0.25 and gets 0.15625.
        if (!float.IsFinite(_plan.FogStart)) return 0f;
        float f = Math.Clamp((Vector3.Distance(p, eye) - _plan.FogStart) / MathF.Max(_plan.FogEnd - _plan.FogStart, 1e-3f), 0f, 1f);
        return f * f * (3f - 2f * f);
    }

    private Color Fogged(Color4 c, Vector3 p, RenderFrame frame, bool fadeAlpha)
    {
        // The colour moves towards the fog while its alpha is kept. With fadeAlpha the alpha
        // shrinks as well: 0.8 at a fog of 0.25 becomes 0.6.
        float f = FogAt(p, frame.Camera.Position);
        var rgb = Color4.Lerp(c, frame.FogColor.WithAlpha(c.A), f);
        return ToColor(fadeAlpha ? rgb.WithAlpha(c.A * (1f - f)) : rgb);
    }

    private static void Vertex(Vector3 p, float u, float v, Color c)
    {
        // Colour and texture coordinate come first because rlgl attaches the current values to a
        // vertex as it is emitted.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawShadows(RenderFrame frame)
    {
        if (frame.Shadows.Count == 0) return;
        Rlgl.SetTexture(_softDisc.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var s in frame.Shadows)
        {
            // The direction is flattened so the shadow lies level; one pointing straight up or
            // down falls back to +Z. Forward +Z gives side +X.
            var fwd = new Vector3(s.Forward.X, 0, s.Forward.Z);
            fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
            var side = new Vector3(fwd.Z, 0, -fwd.X);
            // Raised slightly so the quad does not flicker against the ground it lies on.
            var c = s.Center + new Vector3(0, 0.025f, 0);
            var l = fwd * (s.Length / 2); var wv = side * (s.Width / 2);
            // Black must not turn fog coloured, so distance thins the shadow's opacity instead.
            var col = ToColor(new Color4(0, 0, 0, Math.Clamp(s.Opacity, 0, 1) * (1f - FogAt(c, frame.Camera.Position))));
            Vertex(c - l - wv, 0, 0, col); Vertex(c - l + wv, 1, 0, col); Vertex(c + l + wv, 1, 1, col); Vertex(c + l - wv, 0, 1, col);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawTrails(RenderFrame frame)
    {
        if (frame.Trails.Count == 0) return;
        // SetTexture(0) keeps the previous texture in rlgl's batch, so name the white one outright.
        Rlgl.SetTexture(_white.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var t in frame.Trails)
        {
            var pts = t.Points;
            var up = t.Up.LengthSquared() > 1e-8f ? Vector3.Normalize(t.Up) : Vector3.UnitY;
            var lift = up * 0.015f;
            for (int i = 0; i + 1 < pts.Count; i++)
            {
                var a = pts[i]; var b = pts[i + 1];
                var dir = b.Position - a.Position;
                // Points closer than about 0.0001 (the limit is squared) span no visible strip.
                if (dir.LengthSquared() < 1e-8f) continue;
                // The far side of this segment is worked out exactly like the near side of the
                // next, so neighbouring quads share an edge.
                var sideA = SideAt(pts, i, up) * (a.Width / 2);
                var sideB = SideAt(pts, i + 1, up) * (b.Width / 2);
                var ca = Fogged(t.Color.WithAlpha(t.Color.A * a.Alpha), a.Position, frame, true);
                var cb = Fogged(t.Color.WithAlpha(t.Color.A * b.Alpha), b.Position, frame, true);
                Vertex(a.Position + lift - sideA, 0, 0, ca); Vertex(a.Position + lift + sideA, 1, 0, ca);
                Vertex(b.Position + lift + sideB, 1, 1, cb); Vertex(b.Position + lift - sideB, 0, 1, cb);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // The strip's across-direction at a point, averaged over its two segments so joints do not gap.
    private static Vector3 SideAt(List<TrailPoint> pts, int i, Vector3 up)
    {
        // At either end the missing neighbour is replaced by the point itself, leaving one segment
        // to go by. A strip along +Z with up +Y gets side +X; if the direction is zero or parallel
        // to up, +X is the fallback.
        var prev = pts[Math.Max(0, i - 1)].Position;
        var next = pts[Math.Min(pts.Count - 1, i + 1)].Position;
        var dir = next - prev;
        var side = Vector3.Cross(up, dir);
        return side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : Vector3.UnitX;
    }

    private void DrawDecals(RenderFrame frame)
    {
        // Two passes mean the blend mode is switched once for all additive decals instead of
        // between single ones.
        DrawDecals(frame, additive: false);
        RL.BeginBlendMode(BlendMode.Additive);
        DrawDecals(frame, additive: true);
        RL.EndBlendMode();
    }

    private void DrawDecals(RenderFrame frame, bool additive)
    {
        foreach (var d in frame.Decals)
        {
            if (d.Additive != additive) continue;
            var n = d.Normal.LengthSquared() > 1e-8f ? Vector3.Normalize(d.Normal) : Vector3.UnitY;
            // Removes the part of Up along the normal, so the decal lies in its surface: normal
            // (0,1,0) and Up (0,1,1) give (0,0,1). If nothing is left, the normal is crossed with
            // an axis it is not nearly parallel to.
            var up = d.Up - n * Vector3.Dot(d.Up, n);
            up = up.LengthSquared() > 1e-8f ? Vector3.Normalize(up) : Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ));
            var right = Vector3.Cross(up, n);
            var c = d.Position + n * 0.02f;
            var hx = right * (d.Width / 2); var hy = up * (d.Height / 2);
            // A missing or unloadable picture falls back to the soft disc.
            uint tex = d.Image != null && Texture(d.Image) is { } t ? t.Id : _softDisc.Id;
            var col = Fogged(d.Color, c, frame, true);
            Rlgl.SetTexture(tex);
            Rlgl.Begin(DrawMode.Quads);
            Vertex(c - hx - hy, 0, 1, col); Vertex(c + hx - hy, 1, 1, col); Vertex(c + hx + hy, 1, 0, col); Vertex(c - hx + hy, 0, 0, col);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private void DrawParticles(RenderFrame frame)
    {
        if (_plan.Particles.Count == 0) return;
        // Camera axes from the view matrix, so quads face the camera.
        var v = _plan.View;
        var right = new Vector3(v.M11, v.M21, v.M31);
        var up = new Vector3(v.M12, v.M22, v.M32);
        // Smoke takes the sky and sun light roughly, so it does not glow white at night.
        var light = frame.AmbientSky.ToVector3() * 1.4f;
        if (_plan.Sun is { } sun) light += sun.Color.ToVector3() * (sun.Intensity * 0.6f);
        // The floor of 0.3 keeps particles visible in the dark: a sky of 0.1 without sun gives
        // 0.14, raised to 0.3. The ceiling stops light from brightening them past their own
        // colour.
        light = Vector3.Clamp(light, new Vector3(0.3f), Vector3.One);
        var tint = new Color4(light.X, light.Y, light.Z);
        Rlgl.SetTexture(_softDisc.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var p in _plan.Particles)
        {
            float h = p.Size / 2;
            var (s, c) = MathF.SinCos(p.Rotation);
            // Turns the camera axes by the particle's rotation within the view plane and scales
            // them to half its size; at a quarter turn r points along up and u along minus right.
            var r = (right * c + up * s) * h;
            var u = (up * c - right * s) * h;
            var col = Fogged(p.Color * tint, p.Position, frame, false);
            Vertex(p.Position - r - u, 0, 1, col); Vertex(p.Position + r - u, 1, 1, col);
            Vertex(p.Position + r + u, 1, 0, col); Vertex(p.Position - r + u, 0, 0, col);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- Interface

    private void DrawInterface(InterfaceDrawList list)
    {
        // The clip now in force. Comparing against it lets runs of commands with the same clip
        // stay in one batch.
        UiRect? clip = null;
        foreach (var c in list.Commands)
        {
            if (c.Clip != clip)
            {
                if (c.Clip is { } next) Scissor(next);
                else
                {
                    // What is queued belongs to the old clip and must be drawn before it is
                    // lifted.
                    Rlgl.DrawRenderBatchActive();
                    RL.EndScissorMode();
                }
                clip = c.Clip;
            }
            switch (c.Kind)
            {
                case InterfaceCommandKind.FillRect:
                    DrawRect(c);
                    break;
                case InterfaceCommandKind.Image:
                    var tex = c.Image != null ? Texture(c.Image) : null;
                    var dest = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
                    if (tex is { } t) RL.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, Vector2.Zero, 0f, ToColor(c.Color));
                    else RL.DrawRectangleRec(dest, ToColor(c.Color));
                    break;
                case InterfaceCommandKind.Text:
                    DrawText(c);
                    break;
                case InterfaceCommandKind.Line:
                    RL.DrawLineEx(c.From, c.To, MathF.Max(1f, c.Thickness), ToColor(c.Color));
                    break;
            }
        }
        // A clip left on by the last command would also cut whatever is drawn next.
        if (clip is not null) RL.EndScissorMode();
    }

    private static void Scissor(UiRect r)
    {
        Rlgl.DrawRenderBatchActive();
        // Fractions are cut off, and a negative size becomes an empty area.
        RL.BeginScissorMode((int)r.X, (int)r.Y, Math.Max(0, (int)r.Width), Math.Max(0, (int)r.Height));
    }

    private static void DrawRect(in InterfaceCommand c)
    {
        if (c.Color.A <= 0) return;
        var rect = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
        // Raylib wants roundness as a share of the shorter side: radius 10 on a 100 by 40 box
        // gives 20 / 40 = 0.5. The minimum of 1 avoids dividing by zero.
        float minSide = MathF.Max(1f, MathF.Min(c.Rect.Width, c.Rect.Height));
        float roundness = Math.Clamp(c.CornerRadius * 2f / minSide, 0f, 1f);
        if (roundness > 0) RL.DrawRectangleRounded(rect, roundness, 6, ToColor(c.Color));
        else RL.DrawRectangleRec(rect, ToColor(c.Color));
    }

    private void DrawText(in InterfaceCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0) return;
        // One list is reused for every text command, so its lines are valid only until the next
        // one.
        _lines.Clear();
        TextLayout.Layout(c.Text, c.Rect, c.Align, c.FontSize, c.Bold, c.Wrap, _fonts, _lines);
        var color = ToColor(c.Color);
        foreach (var l in _lines)
            _fonts.DrawLine(l.Text, new Vector2(l.Rect.X, TextLayout.GlyphTop(l.Rect, c.FontSize)), c.FontSize, c.Bold, color);
        // Counts lines after wrapping; Render resets the sum and reports it in LastStats.
        _textLines += _lines.Count;
    }

    public static Color ToColor(Color4 c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) UnloadChunks(gpu);
        _meshes.Clear();
        // Failed entries hold no texture to unload.
        foreach (var t in _textures.Values) if (!t.Failed) RL.UnloadTexture(t.Texture);
        _textures.Clear();
        RL.UnloadTexture(_softDisc);
        ReleaseScaled();
        _fonts.Dispose();
        _shader.Dispose();
        // The material's shader is ours and already unloaded; free only its map array.
        RL.MemFree(_material.Maps);
    }
}
