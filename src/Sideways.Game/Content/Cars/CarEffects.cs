/*
 * Copies the state of the simulated car into its visuals in a callback after the frame.
 * OnAfterFrame reads the simulation from the CarController on the same object and does nothing
 * until there is one. The two rear wheels drive skids, smoke and the shadow's height; the light
 * flags then set the lamp materials and spot lights. CarCatalog.Build fills the properties, and an
 * empty array or null just skips its effect.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Rendering;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Content.Cars;

/// <summary>
/// What a car shows of its state: tyre smoke and skid marks from the sliding rear wheels, the blob shadow on the ground,
/// and the lamps (headlights, brake and reverse lights, indicators).
/// </summary>
public sealed class CarEffects : Component, IAfterFrameCallback
{
    public SmokeEmitter[] Smoke { get; set; } = [];
    public SkidMarkTrail[] Skids { get; set; } = [];
    public BlobShadowCaster? Shadow { get; set; }
    public Material? HeadlightMaterial { get; set; }
    public Material? TaillightMaterial { get; set; }
    public LightSource[] Headlights { get; set; } = [];

    public void OnAfterFrame()
    {
        var car = GetComponent<CarController>();
        if (car is null || !car.HasSimulation) return;
        var sim = car.Simulation;
        var velocity = sim.Velocity;
        float speed = velocity.Length();
        // NaN means no rear wheel is on the ground. Otherwise this ends as the lower contact
        // height; with both wheels in the air the shadow goes 0.5 below the car's origin.
        float groundY = float.NaN;
        for (int i = 0; i < 2; i++)
        {
            var wheel = i == 0 ? sim.RearLeft : sim.RearRight;
            float slide = MathF.Abs(wheel.SidewaysSlip);
            float spin = MathF.Abs(wheel.ForwardSlip);
            // A locked wheel marks only above speed 6, the slip triggers already above 3.
            bool marking = wheel.IsGrounded && speed > 3f && (slide > 0.22f || spin > 0.35f || wheel.IsLocked && speed > 6f);
            if (i < Skids.Length)
            {
                Skids[i].Emitting = marking;
                Skids[i].GroundPoint = wheel.GroundHit.Point;
                Skids[i].GroundNormal = wheel.GroundHit.Normal == Vector3.Zero ? Vector3.UnitY : wheel.GroundHit.Normal;
            }
            if (i < Smoke.Length)
            {
                // Both terms are summed before the clamp, so without spin, smoke needs a slide
                // above 0.49. Slide 0.65 gives 1.0 - 0.6 = 0.4, a rate of 18.
                float intensity = wheel.IsGrounded ? Math.Clamp((slide - 0.25f) * 2.5f + (spin - 0.4f) * 1.5f, 0f, 1.5f) : 0f;
                Smoke[i].Rate = speed > 2f ? intensity * 45f : 0f;
                Smoke[i].InheritVelocity = velocity;
                Smoke[i].Transform.Position = wheel.GroundHit.Point + Vector3.UnitY * 0.25f;
                if (wheel.IsGrounded) Smoke[i].GroundHeight = wheel.GroundHit.Point.Y;
            }
            if (wheel.IsGrounded) groundY = float.IsNaN(groundY) ? wheel.GroundHit.Point.Y : MathF.Min(groundY, wheel.GroundHit.Point.Y);
        }
        if (Shadow is not null) Shadow.GroundHeight = float.IsNaN(groundY) ? Transform.Position.Y - 0.5f : groundY;

        var lights = sim.Lights;
        bool beams = lights.LowBeamHeadLightsOn || lights.HighBeamHeadLightsOn;
        HeadlightMaterial?.SetFloat(Material.EmissionIntensity, beams ? 3.2f : 0.5f);
        foreach (var lamp in Headlights)
        {
            lamp.Enabled = beams;
            lamp.Range = lights.HighBeamHeadLightsOn ? 60f : 32f;
        }
        // Braking takes precedence over the dimmer level that goes with the beams.
        float tail = lights.BrakeLightsOn ? 3f : beams ? 1.2f : 0.5f;
        TaillightMaterial?.SetFloat(Material.EmissionIntensity, tail);
    }
}
