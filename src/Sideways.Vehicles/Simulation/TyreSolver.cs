using System.Numerics;
using Sideways.Engine.Physics;
using Sideways.Vehicles.Definitions;

namespace Sideways.Vehicles.Simulation;

/// <summary>
/// The four wheels of one car in one sub-step, solved together from one chassis state: raycast suspension, wheel spin
/// solved implicitly with the tyre forces (the chassis response folded in), the friction ellipse, air drag, and every
/// impulse applied to the chassis at once.
/// </summary>
internal sealed class TyreSolver
{
    private const float AirDensity = 1.225f;
    // Below these speeds slip is taken against a floor, so a slow wheel's force acts like a stiff damper, not a spike.
    private const float SlipRatioFloor = 3f;
    private const float SlipAngleFloor = 0.5f;
    // Reported slip fades to 0 below this speed (a parked car reports no slide).
    private const float ReportFadeSpeed = 3f;

    private readonly PhysicsWorld _world;
    private readonly PhysicsBody _body;
    private readonly VehicleDefinition _definition;
    private readonly VehicleWheel[] _wheels;
    private readonly float _invMass;
    private readonly Vector3 _invInertia;
    private Vector3 _pos, _axisX, _axisY, _axisZ, _vel, _angVel;

    // Per wheel slot, the linearised tyre force along the heading: fx = _forceAtSpin + _forcePerSpin · r · Δω.
    private readonly float[] _forcePerSpin = new float[4], _forceAtSpin = new float[4];
    // Per wheel slot, the inverse effective mass of the chassis at the contact along the heading.
    private readonly float[] _headingInverseMass = new float[4];
    private readonly float[] _brake = new float[4];

    public TyreSolver(PhysicsWorld world, PhysicsBody body, VehicleDefinition definition, VehicleWheel[] wheels, float mass, Vector3 inertia)
    {
        _world = world;
        _body = body;
        _definition = definition;
        _wheels = wheels;
        _invMass = 1f / mass;
        _invInertia = new Vector3(1f / inertia.X, 1f / inertia.Y, 1f / inertia.Z);
    }

    /// <summary>Per wheel slot, the change of spin this sub-step, rad/s; the differential may move some between the driven pair.</summary>
    public float[] SpinChange { get; } = new float[4];
    /// <summary>Per wheel slot, the torque impulse per rad/s of spin change, over the sub-step (the wheel's effective inertia / h).</summary>
    public float[] SpinResistance { get; } = new float[4];

    public float GripMultiplier { get; set; } = 1f;
    public float FrontGripFactor { get; set; } = 1f;
    public float RearGripFactor { get; set; } = 1f;
    public float BrakeTorqueMultiplier { get; set; } = 1f;
    public bool AbsEnabled { get; set; }
    public bool AbsEngaged { get; private set; }
    public int GroundLayers { get; set; } = PhysicsLayers.DefaultRaycastLayers;

    private float Grip(VehicleWheel w) => GripMultiplier * (w.IsFront ? FrontGripFactor : RearGripFactor);

    /// <summary>One chassis state for every wheel: pose, velocities and world inverse inertia, read once.</summary>
    public void ReadChassisState()
    {
        var body = _body;
        _pos = body.Position;
        var basis = Matrix4x4.CreateFromQuaternion(body.Rotation);
        _axisX = new Vector3(basis.M11, basis.M12, basis.M13);
        _axisY = new Vector3(basis.M21, basis.M22, basis.M23);
        _axisZ = new Vector3(basis.M31, basis.M32, basis.M33);
        _vel = body.LinearVelocity;
        _angVel = body.AngularVelocity;
    }

    /// <summary>Raycasts each wheel: suspension force and contact frame, all from the same chassis state. Returns how many touch ground.</summary>
    public int SenseWheels()
    {
        var body = _body;
        Vector3 up = _axisY, fwd = _axisZ, left = _axisX;
        int grounded = 0;
        var susp = _definition.Suspension;
        for (int i = 0; i < 4; i++)
        {
            var w = _wheels[i];
            var mount = _pos + _axisX * w.LocalMount.X + _axisY * w.LocalMount.Y + _axisZ * w.LocalMount.Z;
            float rayLength = susp.RestLength + w.Radius;
            bool hit = _world.Raycast(mount, -up, rayLength, out var rh, GroundLayers, body);
            if (!hit)
            {
                w.IsGrounded = false;
                w.GroundHit = default;
                w.Compression = 0f;
                w.Load = 0f;
                w.SuspensionForce = 0f;
                w.GroundBody = null;
                w.WorldCenter = mount - up * susp.RestLength;
                continue;
            }
            grounded++;
            float compression = Math.Clamp(rayLength - rh.Distance, 0f, susp.RestLength);
            var groundBody = rh.Collider.Body;
            var pointVel = _vel + Vector3.Cross(_angVel, rh.Point - _pos) - (groundBody.Type == BodyType.Static ? Vector3.Zero : groundBody.GetPointVelocity(rh.Point));
            float compressionRate = -Vector3.Dot(pointVel, up);
            float length = susp.RestLength - compression;
            float force = susp.Stiffness * compression + susp.Damping * compressionRate;
            if (length < susp.BumpStopLength) force += susp.BumpStopStiffness * (susp.BumpStopLength - length);
            force = Math.Clamp(force, 0f, susp.MaxForce);

            var nrm = rh.Normal;
            float cs = MathF.Cos(w.SteerAngleRadians), sn = MathF.Sin(w.SteerAngleRadians);
            var heading = fwd * cs + left * sn;
            var f = heading - nrm * Vector3.Dot(heading, nrm);
            float fl = f.Length();
            f = fl > 1e-6f ? f / fl : fwd;
            var side = Vector3.Cross(nrm, f);

            w.IsGrounded = true;
            w.GroundHit = new WheelHit(rh.Point, nrm, rh.Collider);
            w.GroundBody = groundBody.Type == BodyType.Dynamic ? groundBody : null;
            w.Compression = compression;
            w.SuspensionForce = force;
            w.Load = force;
            w.Point = rh.Point;
            w.Normal = nrm;
            w.Heading = f;
            w.Side = side;
            w.ApplyPoint = rh.Point + up * w.ForceApplicationPointDistance;
            w.Vx = Vector3.Dot(pointVel, f);
            w.Vy = Vector3.Dot(pointVel, side);
            w.WorldCenter = mount - up * (susp.RestLength - compression);
        }
        return grounded;
    }

    /// <summary>Wheel spin and tyre forces, solved implicitly per wheel with the chassis response folded in.</summary>
    public void SolveWheelSpin(float h, in VehicleInputs input, int grounded, Drivetrain drivetrain)
    {
        var drive = drivetrain.WheelTorque;
        float share = MathF.Max(1, grounded);
        AbsEngaged = false;
        for (int i = 0; i < 4; i++)
        {
            var w = _wheels[i];
            float inertia = drivetrain.WheelInertia(w);
            float omega = w.AngularVelocity;
            float brakeMax = ServiceBrake(w, input) + (w.IsFront ? 0f : input.Handbrake * w.MaxHandbrakeTorque);
            if (!w.IsGrounded)
            {
                float dw = drive[i] / inertia * h;
                float free = omega + dw;
                float stop = brakeMax / inertia * h;
                float next = !float.IsFinite(free) || MathF.Abs(free) <= stop ? 0f : free - MathF.Sign(free) * stop;
                SpinChange[i] = next - omega;
                _brake[i] = brakeMax;
                _forcePerSpin[i] = _forceAtSpin[i] = 0f;
                SpinResistance[i] = inertia / h;
                continue;
            }
            brakeMax += _definition.Resistance.RollingCoefficient * w.Load * w.Radius;
            float r = w.Radius;
            float vx = w.Vx;
            float vSigma = MathF.Max(MathF.Abs(vx), SlipRatioFloor);
            float u = omega * r - vx;
            float sigma = u / vSigma;
            float alpha = MathF.Atan2(w.Vy, MathF.Max(MathF.Abs(vx), SlipAngleFloor));
            w.Tyre.Evaluate(sigma, alpha, w.Load * Grip(w), out float fx0, out _, out float dFx, out _);
            float headingInverseMass = InverseEffectiveMass(w.ApplyPoint, w.Heading) * share;
            _headingInverseMass[i] = headingInverseMass;
            float g = dFx / vSigma;
            float denom = 1f + g * headingInverseMass * h;
            float forcePerSpin = g / denom, forceAtSpin = fx0 / denom;
            float resistance = inertia / h + forcePerSpin * r * r;
            // The brake holds the wheel if the torque that keeps it still is within its reach; otherwise it slips at full torque.
            float dLock = -omega;
            float need = drive[i] - r * (forceAtSpin + forcePerSpin * r * dLock) - inertia * dLock / h;
            float applied = Math.Clamp(need, -brakeMax, brakeMax);
            float dOmega = (drive[i] - applied - r * forceAtSpin) / resistance;
            if (MathF.Abs(need) <= brakeMax) dOmega = dLock;
            _forcePerSpin[i] = forcePerSpin; _forceAtSpin[i] = forceAtSpin; SpinResistance[i] = resistance;
            SpinChange[i] = dOmega;
            _brake[i] = MathF.Abs(applied);
        }
    }

    /// <summary>Tyre and spring forces into the chassis impulses, all applied after every wheel was solved.</summary>
    public void ApplyTyreForces(float h, int grounded, float[] driveTorque, ref Vector3 linearImpulse, ref Vector3 angularImpulse)
    {
        var up = _axisY;
        for (int i = 0; i < 4; i++)
        {
            var w = _wheels[i];
            float omegaNew = w.AngularVelocity + SpinChange[i];
            w.IsLocked = omegaNew == 0f && _brake[i] > 0f;
            w.MotorTorque = driveTorque[i];
            w.BrakeTorque = _brake[i];
            if (!w.IsGrounded)
            {
                w.AngularVelocity = omegaNew;
                w.ForwardForce = w.SideForce = 0f;
                w.ForwardSlip = w.SidewaysSlip = 0f;
                w.SpinAngle = (w.SpinAngle + omegaNew * h) % Drivetrain.TwoPi;
                continue;
            }
            float r = w.Radius, vx = w.Vx, vy = w.Vy;
            float u = w.AngularVelocity * r - vx;
            float fx = _forceAtSpin[i] + _forcePerSpin[i] * r * SpinChange[i];
            // Never let the impulse reverse the slip velocity: past the peak the force no longer falls with it.
            float uNext = u + r * SpinChange[i] - _headingInverseMass[i] * h * fx;
            if (u * uNext < 0f || (u == 0f && uNext != 0f)) fx = (u + r * SpinChange[i]) / (_headingInverseMass[i] * h);

            float vSigma = MathF.Max(MathF.Abs(vx), SlipRatioFloor);
            float vAlpha = MathF.Max(MathF.Abs(vx), SlipAngleFloor);
            float sigma = (omegaNew * r - vx) / vSigma;
            float alpha = MathF.Atan2(vy, vAlpha);
            w.Tyre.Evaluate(sigma, alpha, w.Load * Grip(w), out _, out float fyc, out _, out float dFy);
            // Combined slip: the side force uses the slip after the wheel solve, so a spinning or locked wheel loses side grip.
            float wy = InverseEffectiveMass(w.ApplyPoint, w.Side) * MathF.Max(1, grounded);
            float k = dFy * vAlpha / (vAlpha * vAlpha + vy * vy);
            float fy = -fyc / (1f + k * wy * h);
            float fyMax = MathF.Abs(vy) / (wy * h);
            fy = Math.Clamp(fy, -fyMax, fyMax);
            // Friction ellipse on the final pair.
            float maxForce = w.Tyre.Mu * w.Load * Grip(w);
            float mag = MathF.Sqrt(fx * fx + fy * fy);
            if (mag > maxForce && mag > 0f)
            {
                fx *= maxForce / mag;
                fy *= maxForce / mag;
            }

            w.AngularVelocity = omegaNew;
            w.SpinAngle = (w.SpinAngle + omegaNew * h) % Drivetrain.TwoPi;
            w.ForwardForce = fx;
            w.SideForce = fy;

            var tyreImpulse = (w.Heading * fx + w.Side * fy) * h;
            var springImpulse = up * (w.Load * h);
            linearImpulse += tyreImpulse + springImpulse;
            angularImpulse += Vector3.Cross(w.ApplyPoint - _pos, tyreImpulse) + Vector3.Cross(w.Point - _pos, springImpulse);
            w.GroundBody?.ApplyImpulse(-(tyreImpulse + springImpulse), w.Point);

            float speed = MathF.Sqrt(vx * vx + vy * vy);
            float fade = Math.Clamp(speed / ReportFadeSpeed, 0f, 1f);
            fade *= fade * (3f - 2f * fade);
            w.ForwardSlip = (omegaNew * r - vx) / MathF.Max(MathF.Abs(vx), SlipRatioFloor) * fade;
            w.SidewaysSlip = speed < 1e-4f ? 0f : -MathF.Atan2(vy, MathF.Abs(vx)) * fade;
        }
    }

    public void AddAirDrag(float h, ref Vector3 linearImpulse)
    {
        float v2 = _vel.LengthSquared();
        if (v2 > 1e-6f) linearImpulse -= _vel * (0.5f * AirDensity * _definition.Resistance.DragArea * MathF.Sqrt(v2) * h);
    }

    /// <summary>All wheel impulses at once.</summary>
    public void ApplyChassisImpulses(Vector3 linearImpulse, Vector3 angularImpulse)
    {
        _body.LinearVelocity = _vel + linearImpulse * _invMass;
        _body.AngularVelocity = _angVel + InverseInertiaWorld(angularImpulse);
    }

    private Vector3 InverseInertiaWorld(Vector3 x) =>
        _axisX * (Vector3.Dot(_axisX, x) * _invInertia.X) + _axisY * (Vector3.Dot(_axisY, x) * _invInertia.Y) + _axisZ * (Vector3.Dot(_axisZ, x) * _invInertia.Z);

    private float InverseEffectiveMass(Vector3 point, Vector3 direction)
    {
        var rxd = Vector3.Cross(point - _pos, direction);
        return _invMass + Vector3.Dot(rxd, InverseInertiaWorld(rxd));
    }

    private float ServiceBrake(VehicleWheel w, in VehicleInputs input)
    {
        if (input.Brake <= 0f) return 0f;
        float t = input.Brake * w.MaxBrakeTorque * BrakeTorqueMultiplier;
        // ABS: at speed, never more torque than the tyre can answer near its peak, so the wheel keeps turning.
        if (AbsEnabled && w.IsGrounded && MathF.Abs(w.Vx) > 3f)
        {
            float cap = 0.9f * w.Tyre.Mu * w.Load * Grip(w) * w.Radius;
            if (t > cap)
            {
                AbsEngaged = true;
                t = cap;
            }
        }
        return t;
    }
}
