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

        // One pass over the scene; each kind of component adds its share.
        foreach (var c in host.Objects.ActiveComponents)
        {
            if (!c.Enabled) continue;
            switch (c)
            {
                case MeshRenderer { Mesh: { } mesh, Material: { } material } r: frame.Add(mesh, r.Transform.LocalToWorld, material); break;
                case LightSource l: frame.Lights.Add(l.Snapshot()); break;
                case SmokeEmitter smoke: smoke.Collect(frame, 1f); break; // the frame planner thins particles by quality
                case SkidMarkTrail trail: trail.Collect(frame); break;
                case BlobShadowCaster shadow when quality.BlobShadows: shadow.Collect(frame); break;
                case DecalProjector decal: decal.Collect(frame); break;
            }
        }
    }

    /// <summary>After the interface pass, so immediate-mode overlays are part of the frame.</summary>
    public void Present()
    {
        BeforeRender?.Invoke(Frame);
        Backend.Render(Frame);
    }

    public void Dispose() => Backend.Dispose();
}
