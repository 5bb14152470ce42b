using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Graphics;

/// <summary>Tyre smoke: puffs that rise, grow and fade. Set <see cref="Rate"/> (puffs per second) each frame.</summary>
public sealed class SmokeEmitter : Component, IFrameCallback
{
    private readonly List<Puff> _puffs = [];
    private readonly Random _random = new(17);
    private float _carry;

    public float Rate { get; set; }
    public float Lifetime { get; set; } = 1.6f;
    public float StartSize { get; set; } = 0.6f;
    public float EndSize { get; set; } = 3.2f;
    public Color4 Color { get; set; } = new(0.86f, 0.86f, 0.86f, 0.55f);
    public Vector3 InheritVelocity { get; set; }
    /// <summary>Height of the ground below: puffs are kept high enough that the ground never cuts their quads.</summary>
    public float GroundHeight { get; set; } = float.NegativeInfinity;
    public int Count => _puffs.Count;

    private struct Puff
    {
        public Vector3 Position, Velocity;
        public float Age, Rotation;
    }

    public void OnFrame()
    {
        float dt = Host.Time.FrameDelta;
        if (dt <= 0) return;
        for (int i = _puffs.Count - 1; i >= 0; i--)
        {
            var p = _puffs[i];
            p.Age += dt;
            if (p.Age >= Lifetime) { _puffs.RemoveAt(i); continue; }
            p.Velocity *= MathF.Max(0, 1 - 1.8f * dt);
            p.Velocity.Y += 0.6f * dt;
            p.Position += p.Velocity * dt;
            _puffs[i] = p;
        }
        _carry += Rate * dt;
        while (_carry >= 1 && _puffs.Count < 400)
        {
            _carry -= 1;
            var jitter = new Vector3((float)_random.NextDouble() - 0.5f, (float)_random.NextDouble() * 0.3f, (float)_random.NextDouble() - 0.5f);
            _puffs.Add(new Puff { Position = Transform.Position + jitter * 0.3f, Velocity = InheritVelocity * 0.3f + jitter, Rotation = (float)_random.NextDouble() * 6.28f });
        }
        if (_carry > 1) _carry = 0;
    }

    internal void Collect(RenderFrame frame, float fraction)
    {
        int step = fraction >= 1 ? 1 : Math.Max(1, (int)MathF.Round(1 / MathF.Max(0.05f, fraction)));
        for (int i = 0; i < _puffs.Count; i += step)
        {
            var p = _puffs[i];
            float t = p.Age / Lifetime;
            float size = StartSize + (EndSize - StartSize) * MathF.Sqrt(t);
            var position = p.Position;
            position.Y = MathF.Max(position.Y, GroundHeight + 0.42f * size);
            frame.Particles.Add(new Particle(position, size, Color.WithAlpha(Color.A * (1 - t) * (1 - t)), p.Rotation + t));
        }
    }
}

/// <summary>Skid marks: while <see cref="Emitting"/>, the object's ground point lays a dark strip that fades after a while.</summary>
public sealed class SkidMarkTrail : Component, IFrameCallback
{
    private readonly List<Trail> _strips = [];
    private Trail? _current;
    private Vector3 _last;

    public bool Emitting { get; set; }
    public float Width { get; set; } = 0.26f;
    public float MinSpacing { get; set; } = 0.35f;
    public int MaxPoints { get; set; } = 1200;
    public Color4 Color { get; set; } = new(0.04f, 0.04f, 0.045f, 0.75f);
    /// <summary>The ground point to mark (set by whoever knows the ground, e.g. a wheel).</summary>
    public Vector3 GroundPoint { get; set; }
    public Vector3 GroundNormal { get; set; } = Vector3.UnitY;

    public int PointCount => _strips.Sum(s => s.Points.Count);

    public void OnFrame()
    {
        if (!Emitting) { _current = null; return; }
        var p = GroundPoint + GroundNormal * 0.02f;
        if (_current is null)
        {
            _current = new Trail { Color = Color, Up = GroundNormal };
            _strips.Add(_current);
            _current.Points.Add(new TrailPoint(p, Width));
            _last = p;
            return;
        }
        if (Vector3.DistanceSquared(p, _last) < MinSpacing * MinSpacing) return;
        _current.Points.Add(new TrailPoint(p, Width));
        _last = p;
        // Oldest marks go first once the budget is used.
        int total = PointCount;
        while (total > MaxPoints && _strips.Count > 0)
        {
            var oldest = _strips[0];
            int drop = Math.Min(oldest.Points.Count, total - MaxPoints);
            oldest.Points.RemoveRange(0, drop);
            total -= drop;
            if (oldest.Points.Count < 2 && oldest != _current) _strips.RemoveAt(0);
            else if (oldest.Points.Count < 2) break;
        }
    }

    internal void Collect(RenderFrame frame)
    {
        foreach (var s in _strips) if (s.Points.Count >= 2) frame.Trails.Add(s);
    }
}

/// <summary>A soft dark blob on the ground under an object (cars), instead of real shadows.</summary>
public sealed class BlobShadowCaster : Component
{
    public float Width { get; set; } = 2.2f;
    public float Length { get; set; } = 4.8f;
    public float Opacity { get; set; } = 0.55f;
    /// <summary>Height of the ground below the object's origin, updated by whoever knows it (the car's wheels).</summary>
    public float GroundHeight { get; set; } = float.NaN;

    internal void Collect(RenderFrame frame)
    {
        var p = Transform.Position;
        float y = float.IsNaN(GroundHeight) ? 0f : GroundHeight;
        var fwd = Transform.Forward;
        fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.UnitZ;
        frame.Shadows.Add(new BlobShadow(new Vector3(p.X, y + 0.03f, p.Z), Vector3.Normalize(fwd), Width, Length, Opacity));
    }
}

/// <summary>Projects a coloured (or textured) quad onto the surface in front of it: road markings, stains, logos.</summary>
public sealed class DecalProjector : Component
{
    public float Width { get; set; } = 2f;
    public float Height { get; set; } = 2f;
    public Color4 Color { get; set; } = Color4.White;
    public ImageAsset? Image { get; set; }

    internal void Collect(RenderFrame frame) =>
        frame.Decals.Add(new Decal(Transform.Position, -Transform.Forward, Transform.Up, Width, Height, Color, Image));
}
