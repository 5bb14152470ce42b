using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Graphics;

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
