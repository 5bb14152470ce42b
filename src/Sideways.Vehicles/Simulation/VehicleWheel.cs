using System.Numerics;
using Sideways.Engine.Physics;

namespace Sideways.Vehicles.Simulation;

/// <summary>Where a wheel touches the ground, if it does.</summary>
public readonly record struct WheelHit(Vector3 Point, Vector3 Normal, PhysicsCollider? Collider);

/// <summary>
/// One raycast wheel: its place on the car and what it did in the last sub-step. Slip values are eased to 0 at walking
/// speed, so a parked car reports none. Sideways slip is positive when the contact slides towards the car's right;
/// forward slip is positive when the wheel turns faster than the ground passes (drive) and negative when it drags (brake).
/// </summary>
public sealed class VehicleWheel
{
    internal VehicleWheel(string name, Vector3 localMount, bool front, bool left, bool driven, float radius, float inertia,
        float restLength, TyreModel tyre, float brakeTorque, float handbrakeTorque)
    {
        Name = name;
        LocalMount = localMount;
        IsFront = front;
        IsLeft = left;
        IsDriven = driven;
        Radius = radius;
        Inertia = inertia;
        SuspensionDistance = restLength;
        Tyre = tyre;
        MaxBrakeTorque = brakeTorque;
        MaxHandbrakeTorque = handbrakeTorque;
        Compression = 0f;
    }

    public string Name { get; }
    /// <summary>Suspension mount in the car's frame (origin at the centre of mass).</summary>
    public Vector3 LocalMount { get; }
    public bool IsFront { get; }
    public bool IsLeft { get; }
    public bool IsDriven { get; }
    public bool IsSteered => IsFront;
    public float Radius { get; }
    public float Inertia { get; }
    /// <summary>Suspension travel at rest (the spring's free length).</summary>
    public float SuspensionDistance { get; }
    internal TyreModel Tyre { get; }
    internal float MaxBrakeTorque { get; }
    internal float MaxHandbrakeTorque { get; }

    /// <summary>Height above the contact, along the suspension, at which the tyre forces act. Lower is more prone to roll.</summary>
    public float ForceApplicationPointDistance { get; set; } = 0.22f;

    public bool IsGrounded { get; internal set; }
    public WheelHit GroundHit { get; internal set; }
    /// <summary>How far the spring is compressed, metres.</summary>
    public float Compression { get; internal set; }
    /// <summary>Spring and damper force, newtons; never pulls.</summary>
    public float SuspensionForce { get; internal set; }
    public float ForwardSlip { get; internal set; }
    public float SidewaysSlip { get; internal set; }
    /// <summary>Tyre force along the wheel's heading and across it (towards the car's left), newtons.</summary>
    public float ForwardForce { get; internal set; }
    public float SideForce { get; internal set; }
    /// <summary>Spin rate, radians per second; positive rolls forward.</summary>
    public float AngularVelocity { get; internal set; }
    public float Rpm => AngularVelocity * 60f / (2f * MathF.PI);
    /// <summary>Drive torque delivered to the wheel in the last sub-step, N·m.</summary>
    public float MotorTorque { get; internal set; }
    /// <summary>Brake torque acting on the wheel (service brake, handbrake and rolling drag), N·m.</summary>
    public float BrakeTorque { get; internal set; }
    /// <summary>Steer angle in degrees; positive turns the wheel to the left.</summary>
    public float SteerAngle => SteerAngleRadians * 180f / MathF.PI;
    public float SteerAngleRadians { get; internal set; }
    /// <summary>True when the brakes held the wheel still in the last sub-step.</summary>
    public bool IsLocked { get; internal set; }
    /// <summary>Accumulated rotation, radians, for drawing.</summary>
    public float SpinAngle { get; internal set; }
    /// <summary>Wheel centre in world space, for drawing.</summary>
    public Vector3 WorldCenter { get; internal set; }

    // Per sub-step scratch of the solve.
    internal Vector3 Point, Normal, Heading, Side, ApplyPoint;
    internal float Vx, Vy, Load;
    internal PhysicsBody? GroundBody;
}
