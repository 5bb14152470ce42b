using System.Numerics;
using Sideways.Vehicles.Simulation;

namespace Sideways.Vehicles.Recording;

/// <summary>
/// Packs car samples small: every value is quantised to a whole number of fixed steps and written as the difference
/// from the sample before, as a zigzag varint, so a car going steadily costs a byte or two a value. The position is
/// written as the miss from where the previous velocity said the car would be. Both sides keep the last quantised
/// sample, so reading gives back exactly the quantised values that were written. <see cref="Reset"/> starts afresh
/// (each chunk of a file does, so a chunk reads on its own).
/// </summary>
public sealed class CarFrameCodec
{
    public const float MillisecondsPerSecond = 1000f;
    /// <summary>Positions in millimetres.</summary>
    public const float PositionStep = 0.001f;
    /// <summary>Velocities in centimetres a second.</summary>
    public const float VelocityStep = 0.01f;
    /// <summary>Rotation components in steps of 1/32767.</summary>
    public const float RotationScale = 32767f;
    /// <summary>Steer angles in milliradians.</summary>
    public const float SteerStep = 0.001f;
    /// <summary>Wheel roll in 1/1024 of a turn.</summary>
    public const int SpinSteps = 1024;
    public const int MaxWheels = 8;

    private long _time;
    private long _px, _py, _pz, _vx, _vy, _vz;
    private long _qx, _qy, _qz, _qw;
    private readonly long[] _steer = new long[MaxWheels], _spin = new long[MaxWheels], _smoke = new long[MaxWheels];
    private long _throttle, _brake, _steerIn, _handbrake, _clutch, _nitrous;

    public void Reset()
    {
        _time = _px = _py = _pz = _vx = _vy = _vz = _qx = _qy = _qz = _qw = 0;
        Array.Clear(_steer);
        Array.Clear(_spin);
        Array.Clear(_smoke);
        _throttle = _brake = _steerIn = _handbrake = _clutch = _nitrous = 0;
    }

    public void Write(RecordingBuffer to, in CarFrame frame)
    {
        long time = Q(frame.Time * MillisecondsPerSecond);
        long dt = time - _time;
        to.WriteInt(dt);
        _time = time;

        long px = Q(frame.Position.X / PositionStep), py = Q(frame.Position.Y / PositionStep), pz = Q(frame.Position.Z / PositionStep);
        to.WriteInt(px - Predict(_px, _vx, dt));
        to.WriteInt(py - Predict(_py, _vy, dt));
        to.WriteInt(pz - Predict(_pz, _vz, dt));
        (_px, _py, _pz) = (px, py, pz);

        long vx = Q(frame.Velocity.X / VelocityStep), vy = Q(frame.Velocity.Y / VelocityStep), vz = Q(frame.Velocity.Z / VelocityStep);
        to.WriteInt(vx - _vx);
        to.WriteInt(vy - _vy);
        to.WriteInt(vz - _vz);
        (_vx, _vy, _vz) = (vx, vy, vz);

        var q = Quaternion.Normalize(frame.Rotation);
        // q and −q are the same turn: keep the one nearer the last, so the differences stay small.
        if (_qx * q.X + _qy * q.Y + _qz * q.Z + _qw * q.W < 0) q = -q;
        long qx = Q(q.X * RotationScale), qy = Q(q.Y * RotationScale), qz = Q(q.Z * RotationScale), qw = Q(q.W * RotationScale);
        to.WriteInt(qx - _qx);
        to.WriteInt(qy - _qy);
        to.WriteInt(qz - _qz);
        to.WriteInt(qw - _qw);
        (_qx, _qy, _qz, _qw) = (qx, qy, qz, qw);

        int wheels = Math.Min(frame.Wheels.Length, MaxWheels);
        to.WriteByte((byte)wheels);
        for (int i = 0; i < wheels; i++)
        {
            var w = frame.Wheels[i];
            long steer = Q(w.Steer / SteerStep);
            to.WriteInt(steer - _steer[i]);
            _steer[i] = steer;
            long spin = Turns(w.Spin);
            to.WriteInt(WrapSteps(spin - _spin[i]));
            _spin[i] = spin;
            long smoke = Unit(w.Smoke);
            to.WriteInt(smoke - _smoke[i]);
            _smoke[i] = smoke;
        }

        var inputs = frame.Inputs.Clamped();
        WriteDelta(to, ref _throttle, Unit(inputs.Throttle));
        WriteDelta(to, ref _brake, Unit(inputs.Brake));
        WriteDelta(to, ref _steerIn, Q(inputs.Steer * 127f));
        WriteDelta(to, ref _handbrake, Unit(inputs.Handbrake));
        WriteDelta(to, ref _clutch, Unit(inputs.Clutch));
        WriteDelta(to, ref _nitrous, Unit(inputs.Nitrous));
    }

    public CarFrame Read(ref RecordingCursor from)
    {
        long dt = from.ReadInt();
        if (dt < 0) throw new RecordingFormatException("a sample goes back in time");
        _time += dt;

        _px = Predict(_px, _vx, dt) + from.ReadInt();
        _py = Predict(_py, _vy, dt) + from.ReadInt();
        _pz = Predict(_pz, _vz, dt) + from.ReadInt();
        _vx += from.ReadInt();
        _vy += from.ReadInt();
        _vz += from.ReadInt();
        _qx += from.ReadInt();
        _qy += from.ReadInt();
        _qz += from.ReadInt();
        _qw += from.ReadInt();

        int count = from.ReadByte();
        if (count > MaxWheels) throw new RecordingFormatException($"a sample has {count} wheels, more than {MaxWheels}");
        var wheels = new WheelLook[count];
        for (int i = 0; i < count; i++)
        {
            _steer[i] += from.ReadInt();
            _spin[i] = ((_spin[i] + from.ReadInt()) % SpinSteps + SpinSteps) % SpinSteps;
            _smoke[i] += from.ReadInt();
            wheels[i] = new WheelLook(_steer[i] * SteerStep, _spin[i] * (2 * MathF.PI / SpinSteps), Math.Clamp(_smoke[i] / 255f, 0f, 1f));
        }

        _throttle += from.ReadInt();
        _brake += from.ReadInt();
        _steerIn += from.ReadInt();
        _handbrake += from.ReadInt();
        _clutch += from.ReadInt();
        _nitrous += from.ReadInt();
        var inputs = new VehicleInputs(_throttle / 255f, _brake / 255f, _steerIn / 127f, _handbrake / 255f, _clutch / 255f, _nitrous / 255f).Clamped();

        var q = new Quaternion(_qx, _qy, _qz, _qw);
        var rotation = q.LengthSquared() > 0 ? Quaternion.Normalize(q) : Quaternion.Identity;
        return new CarFrame(_time / MillisecondsPerSecond,
            new Vector3(_px, _py, _pz) * PositionStep, rotation, new Vector3(_vx, _vy, _vz) * VelocityStep, wheels, inputs);
    }

    // Where the last velocity (cm/s) carries the last position (mm) in dt milliseconds.
    private static long Predict(long position, long velocity, long dt) => position + (long)Math.Round(velocity * dt / 100.0);

    private static void WriteDelta(RecordingBuffer to, ref long last, long value)
    {
        to.WriteInt(value - last);
        last = value;
    }

    private static long Q(float value) => float.IsFinite(value) ? (long)MathF.Round(Math.Clamp(value, -1e12f, 1e12f)) : 0;
    private static long Unit(float value) => Q(Math.Clamp(value, 0f, 1f) * 255f);

    private static long Turns(float radians)
    {
        long steps = Q(radians / (2 * MathF.PI) * SpinSteps);
        return (steps % SpinSteps + SpinSteps) % SpinSteps;
    }

    private static long WrapSteps(long delta) => ((delta + SpinSteps / 2) % SpinSteps + SpinSteps) % SpinSteps - SpinSteps / 2;
}
