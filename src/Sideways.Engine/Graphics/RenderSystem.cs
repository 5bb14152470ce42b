using Sideways.Engine.Hosting;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Graphics;

/// <summary>
/// Each frame, reads the scene (cameras, meshes, lights, effects) into a <see cref="RenderFrame"/> and hands it to the
/// back end after the interface pass. It never changes the scene. The interface draws into <see cref="RenderFrame.Interface"/>.
/// </summary>
public sealed class RenderSystem : IHostSystem
{
    private readonly Host _host;

    internal RenderSystem(Host host, IRenderBackend backend)
    {
        _host = host;
        Backend = backend;
    }

    public IRenderBackend Backend { get; }
    public RenderFrame Frame { get; } = new();

    public void Draw()
    {
        var frame = Frame;
        frame.Clear();
        frame.Quality = _host.Application.QualityLevel;
        var quality = frame.Quality switch { 0 => QualitySettings.Low, 2 => QualitySettings.High, _ => QualitySettings.Medium };

        var camera = Camera.Main(_host);
        if (camera is not null)
        {
            frame.Camera.Position = camera.Transform.Position;
            frame.Camera.Rotation = camera.Transform.Rotation;
            frame.Camera.FieldOfView = camera.FieldOfView;
            frame.Camera.NearClip = camera.NearClip;
            frame.Camera.FarClip = camera.FarClip;
        }
        var environment = _host.Objects.FindFirst<SceneEnvironment>();
        if (environment is not null) environment.Apply(frame);
        else frame.FogStart = MathF.Max(10f, frame.Camera.FarClip - 160f);

        // One pass over the scene; each kind of component adds its share.
        foreach (var c in _host.Objects.ActiveComponents)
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
        Backend.Render(Frame);
    }

    public void Dispose() => Backend.Dispose();
}
