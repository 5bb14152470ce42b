using Sideways.Engine.Hosting;
using System.Numerics;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Graphics;

/// <summary>
/// Each frame, reads the scene (cameras, meshes, lights, effects) into a <see cref="RenderFrame"/> and hands it to the
/// back end after the interface pass. It never changes the scene. The interface draws into <see cref="RenderFrame.Interface"/>.
/// </summary>
public sealed class RenderSystem : IHostSystem
{
    private readonly Host _host;
    // Static meshes cut into tiles with the static lamps baked in, per source mesh, for the current set of static lamps.
    private readonly Dictionary<Mesh, (Matrix4x4 World, Mesh[] Prepared)> _baked = new(ReferenceEqualityComparer.Instance);
    private readonly List<Light> _staticLights = [];
    private long _staticLightsKey;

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
        frame.RenderScale = _host.Application.RenderScale / 100f;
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
        if (Backend.DrawsBakedLight) UseBakedMeshes(frame);
    }

    /// <summary>
    /// Swaps each static mesh for its prepared copy: cut into tiles (each culled and lit on its own) with the static
    /// lamps baked in. It is prepared the first time it is drawn (the level's first frame, still behind the loading
    /// screen) and again only when the set of static lamps changes.
    /// </summary>
    private void UseBakedMeshes(RenderFrame frame)
    {
        _staticLights.Clear();
        long key = 17;
        foreach (var l in frame.Lights)
        {
            if (!l.IsStatic) continue;
            _staticLights.Add(l);
            key = key * 31 + HashCode.Combine(l.Position, l.Direction, l.Range, l.Intensity, l.Color, l.SpotAngle, l.Enabled);
        }
        if (key != _staticLightsKey)
        {
            _staticLightsKey = key;
            _baked.Clear();
        }
        var items = frame.Items;
        int count = items.Count;
        for (int i = 0; i < count; i++)
        {
            var item = items[i];
            if (!item.Mesh.IsStatic || item.Mesh.BakedLight is not null) continue;
            if (!_baked.TryGetValue(item.Mesh, out var entry) || entry.World != item.World)
            {
                var tiles = MeshTiler.Split(item.Mesh, item.World).Select(t => LightBaker.Bake(t, item.World, _staticLights)).ToArray();
                entry = (item.World, tiles);
                _baked[item.Mesh] = entry;
            }
            items[i] = item with { Mesh = entry.Prepared[0] };
            for (int t = 1; t < entry.Prepared.Length; t++) items.Add(item with { Mesh = entry.Prepared[t] });
        }
    }

    /// <summary>After the interface pass, so immediate-mode overlays are part of the frame.</summary>
    public void Present()
    {
        Backend.Render(Frame);
    }

    public void Dispose() => Backend.Dispose();
}
