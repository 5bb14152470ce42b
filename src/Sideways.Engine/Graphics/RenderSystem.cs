using Sideways.Engine.Hosting;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Graphics;

/// <summary>
/// Each frame, reads the scene (cameras, meshes, lights, effects) into a <see cref="RenderFrame"/> and hands it to the
/// back end after the interface pass. It never changes the scene. Other systems (the interface) add to <see cref="Frame"/> before it is drawn.
/// </summary>
public sealed class RenderSystem(Host host, IRenderBackend backend) : IHostSystem
{
    public IRenderBackend Backend { get; } = backend;
    public RenderFrame Frame { get; } = new();
    /// <summary>Called after the scene was gathered and before drawing: overlays add their commands here.</summary>
    public event Action<RenderFrame>? BeforeRender;

    public void Draw()
    {
        var frame = Frame;
        frame.Clear();
        frame.Quality = host.Application.QualityLevel;
        var quality = frame.Quality switch { 0 => QualitySettings.Low, 2 => QualitySettings.High, _ => QualitySettings.Medium };

        var camera = Camera.Main(host);
        if (camera is not null)
        {
            frame.Camera.Position = camera.Transform.Position;
            frame.Camera.Rotation = camera.Transform.Rotation;
            frame.Camera.FieldOfView = camera.FieldOfView;
            frame.Camera.NearClip = camera.NearClip;
            frame.Camera.FarClip = camera.FarClip;
        }
        var environment = host.Objects.FindFirst<SceneEnvironment>();
        if (environment is not null) environment.Apply(frame);
        else frame.FogStart = MathF.Max(10f, frame.Camera.FarClip - 160f);

        foreach (var r in host.Objects.FindAll<MeshRenderer>())
            if (r.Enabled && r.Mesh is not null && r.Material is not null) frame.Add(r.Mesh, r.Transform.LocalToWorld, r.Material);
        foreach (var l in host.Objects.FindAll<LightSource>())
            if (l.Enabled) frame.Lights.Add(l.Snapshot());
        foreach (var s in host.Objects.FindAll<SmokeEmitter>())
            if (s.Enabled) s.Collect(frame, 1f); // the frame planner thins particles by quality
        foreach (var t in host.Objects.FindAll<SkidMarkTrail>())
            if (t.Enabled) t.Collect(frame);
        if (quality.BlobShadows)
            foreach (var b in host.Objects.FindAll<BlobShadowCaster>())
                if (b.Enabled) b.Collect(frame);
        if (quality.Decals)
            foreach (var d in host.Objects.FindAll<DecalProjector>())
                if (d.Enabled) d.Collect(frame);

    }

    /// <summary>After the interface pass, so immediate-mode overlays are part of the frame.</summary>
    public void Present()
    {
        BeforeRender?.Invoke(Frame);
        Backend.Render(Frame);
    }

    public void Dispose() => Backend.Dispose();
}
