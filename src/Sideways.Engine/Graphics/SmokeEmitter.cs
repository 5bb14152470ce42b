/*
 * Simulates a pool of smoke puffs and turns it into particles to draw. OnFrame ages, drops and
 * moves the living puffs, then spawns new ones. Collect only reads that list, deriving size and
 * opacity from each puff's age, so drawing leaves the simulation unchanged.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Graphics;

/// <summary>Tyre smoke: puffs that rise, grow and fade. Set <see cref="Rate"/> (puffs per second) each frame.</summary>
public sealed class SmokeEmitter : Component, IFrameCallback
{
    private readonly List<Puff> _puffs = [];
    private readonly Random _random = new(17);
    /// <summary>
    /// Fraction of a puff still owed between frames: Rate 30 at 1/60 s adds 0.5, so one spawns
    /// every second frame.
    /// </summary>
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
        // Runs backwards so that RemoveAt shifts only puffs already handled.
        for (int i = _puffs.Count - 1; i >= 0; i--)
        {
            var p = _puffs[i];
            p.Age += dt;
            if (p.Age >= Lifetime) { _puffs.RemoveAt(i); continue; }
            // The floor of 0 keeps drag from reversing the velocity when dt exceeds about 0.56 s.
            p.Velocity *= MathF.Max(0, 1 - 1.8f * dt);
            p.Velocity.Y += 0.6f * dt;
            p.Position += p.Velocity * dt;
            // Puff is a struct, so the changed copy must be stored back.
            _puffs[i] = p;
        }
        _carry += Rate * dt;
        while (_carry >= 1 && _puffs.Count < 400)
        {
            _carry -= 1;
            var jitter = new Vector3((float)_random.NextDouble() - 0.5f, (float)_random.NextDouble() * 0.3f, (float)_random.NextDouble() - 0.5f);
            _puffs.Add(new Puff { Position = Transform.Position + jitter * 0.3f, Velocity = InheritVelocity * 0.3f + jitter, Rotation = (float)_random.NextDouble() * 6.28f });
        }
        // At the 400-puff cap the backlog is dropped, or it would burst out once room appears.
        if (_carry > 1) _carry = 0;
    }

    internal void Collect(RenderFrame frame, float fraction)
    {
        // Draws every step-th puff: fraction 0.3 gives step 3, and the 0.05 floor limits it to 20.
        int step = fraction >= 1 ? 1 : Math.Max(1, (int)MathF.Round(1 / MathF.Max(0.05f, fraction)));
        for (int i = 0; i < _puffs.Count; i += step)
        {
            var p = _puffs[i];
            float t = p.Age / Lifetime;
            // The square root makes growth fastest early: with the default sizes, a quarter of the
            // lifetime gives 1.9.
            float size = StartSize + (EndSize - StartSize) * MathF.Sqrt(t);
            var position = p.Position;
            position.Y = MathF.Max(position.Y, GroundHeight + 0.42f * size);
            frame.Particles.Add(new Particle(position, size, Color.WithAlpha(Color.A * (1 - t) * (1 - t)), p.Rotation + t));
        }
    }
}
