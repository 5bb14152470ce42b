using System.Buffers.Binary;
using System.Numerics;

namespace Sideways.Game.Online.Components;

/// <summary>
/// A car's state as it crosses the network: 36 bytes, sent as one byte array in the car's view stream twenty times
/// a second. Positions are 1/256 m steps over ±32 km, the rotation is its three smallest components (10 bits each,
/// the largest one's index in two bits), velocities 1 cm/s steps over ±327 m/s, inputs a byte each and the
/// differential's outputs half-precision floats. The owner's clock in milliseconds (wrapping) lets a copy tell how far
/// apart two states were sent, whatever the link did to them on the way.
/// </summary>
public static class CarStateCodec
{
    public const int Size = 36;
    public const float PositionStep = 1f / 256f;
    public const float VelocityStep = 0.01f;
    private const int PositionLimit = (1 << 23) - 1;
    private const float SmallestLimit = 0.70710678f; // 1/√2: no component but the largest is bigger
    private const int RotationBits = 10, RotationMask = (1 << RotationBits) - 1, RotationHalf = (1 << (RotationBits - 1)) - 1;

    private enum Flag : ushort
    {
        ChangingGear = 1, EngineStarting = 2, EngineRunning = 4, LowBeam = 8, HighBeam = 16,
        IndicatorsLeft = 32, IndicatorsRight = 64, IndicatorsAll = 128, Reverse = 256, Neutral = 512,
    }

    /// <summary>The owner's state from <paramref name="s"/>'s fields into <paramref name="into"/> (<see cref="Size"/> bytes).</summary>
    public static void Write(ZORV_NetSync s, ushort sentMs, Span<byte> into)
    {
        if (into.Length < Size) throw new ArgumentException($"A car state takes {Size} bytes.", nameof(into));
        Flag flags = 0;
        if (s.changingGear) flags |= Flag.ChangingGear;
        if (s.engineStarting) flags |= Flag.EngineStarting;
        if (s.engineRunning) flags |= Flag.EngineRunning;
        if (s.lowBeamHeadLightsOn) flags |= Flag.LowBeam;
        if (s.highBeamHeadLightsOn) flags |= Flag.HighBeam;
        if (s.indicatorsLeft) flags |= Flag.IndicatorsLeft;
        if (s.indicatorsRight) flags |= Flag.IndicatorsRight;
        if (s.indicatorsAll) flags |= Flag.IndicatorsAll;
        // Direction 1 is forward, 0 neutral, anything else reverse.
        if (s.direction == 0) flags |= Flag.Neutral;
        else if (s.direction != 1) flags |= Flag.Reverse;
        BinaryPrimitives.WriteUInt16LittleEndian(into, (ushort)flags);
        BinaryPrimitives.WriteUInt16LittleEndian(into[2..], sentMs);
        for (int axis = 0; axis < 3; axis++) WriteInt24(into[(4 + 3 * axis)..], Quantise(Axis(s.correctPlayerPos, axis), PositionStep, PositionLimit));
        BinaryPrimitives.WriteUInt32LittleEndian(into[13..], PackRotation(s.correctPlayerRot));
        for (int axis = 0; axis < 3; axis++)
            BinaryPrimitives.WriteInt16LittleEndian(into[(17 + 2 * axis)..], (short)Quantise(Axis(s.currentVelocity, axis), VelocityStep, short.MaxValue));
        into[23] = Unit(s.gasInput);
        into[24] = Unit(s.brakeInput);
        into[25] = (byte)(sbyte)Quantise(s.steerInput, 1f / 127f, 127);
        into[26] = Unit(s.handbrakeInput);
        into[27] = Unit(s.boostInput);
        into[28] = Unit(s.clutchInput);
        BinaryPrimitives.WriteUInt16LittleEndian(into[29..], (ushort)Math.Clamp(float.IsFinite(s.engineRPM) ? MathF.Round(s.engineRPM) : 0f, 0f, ushort.MaxValue));
        into[31] = (byte)(sbyte)Math.Clamp(s.gear, sbyte.MinValue, sbyte.MaxValue);
        BinaryPrimitives.WriteHalfLittleEndian(into[32..], Finite(s.differentialOutputLeft));
        BinaryPrimitives.WriteHalfLittleEndian(into[34..], Finite(s.differentialOutputRight));
    }

    /// <summary>
    /// A received state into <paramref name="s"/>'s fields. A payload of another length changes nothing and gives false;
    /// a rotation that does not decode to a unit quaternion keeps the previous rotation.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> from, ZORV_NetSync s, out ushort sentMs)
    {
        sentMs = 0;
        if (from.Length != Size) return false;
        var flags = (Flag)BinaryPrimitives.ReadUInt16LittleEndian(from);
        sentMs = BinaryPrimitives.ReadUInt16LittleEndian(from[2..]);
        s.changingGear = flags.HasFlag(Flag.ChangingGear);
        s.engineStarting = flags.HasFlag(Flag.EngineStarting);
        s.engineRunning = flags.HasFlag(Flag.EngineRunning);
        s.lowBeamHeadLightsOn = flags.HasFlag(Flag.LowBeam);
        s.highBeamHeadLightsOn = flags.HasFlag(Flag.HighBeam);
        s.indicatorsLeft = flags.HasFlag(Flag.IndicatorsLeft);
        s.indicatorsRight = flags.HasFlag(Flag.IndicatorsRight);
        s.indicatorsAll = flags.HasFlag(Flag.IndicatorsAll);
        s.direction = flags.HasFlag(Flag.Neutral) ? 0 : flags.HasFlag(Flag.Reverse) ? -1 : 1;
        s.correctPlayerPos = new Vector3(ReadInt24(from[4..]), ReadInt24(from[7..]), ReadInt24(from[10..])) * PositionStep;
        if (UnpackRotation(BinaryPrimitives.ReadUInt32LittleEndian(from[13..])) is { } rotation) s.correctPlayerRot = rotation;
        s.currentVelocity = new Vector3(BinaryPrimitives.ReadInt16LittleEndian(from[17..]), BinaryPrimitives.ReadInt16LittleEndian(from[19..]),
            BinaryPrimitives.ReadInt16LittleEndian(from[21..])) * VelocityStep;
        s.gasInput = from[23] / 255f;
        s.brakeInput = from[24] / 255f;
        s.steerInput = (sbyte)from[25] / 127f;
        s.handbrakeInput = from[26] / 255f;
        s.boostInput = from[27] / 255f;
        s.clutchInput = from[28] / 255f;
        s.engineRPM = BinaryPrimitives.ReadUInt16LittleEndian(from[29..]);
        s.gear = (sbyte)from[31];
        s.differentialOutputLeft = (float)BinaryPrimitives.ReadHalfLittleEndian(from[32..]);
        s.differentialOutputRight = (float)BinaryPrimitives.ReadHalfLittleEndian(from[34..]);
        return true;
    }

    /// <summary>The rotation as its three smallest components; q and -q are the same rotation, so the largest is kept positive.</summary>
    public static uint PackRotation(Quaternion q)
    {
        float length = q.Length();
        q = float.IsFinite(length) && length > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity;
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int largest = 0;
        for (int i = 1; i < 4; i++) if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        float sign = c[largest] < 0 ? -1f : 1f;
        uint packed = (uint)largest << 30;
        int shift = 2 * RotationBits;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            // Symmetric about zero, so an unturned axis comes back exactly unturned.
            int steps = Math.Clamp((int)MathF.Round(sign * c[i] / SmallestLimit * RotationHalf), -RotationHalf, RotationHalf);
            packed |= (uint)(steps + RotationHalf) << shift;
            shift -= RotationBits;
        }
        return packed;
    }

    public static Quaternion? UnpackRotation(uint packed)
    {
        int largest = (int)(packed >> 30);
        Span<float> c = stackalloc float[4];
        float sum = 0;
        int shift = 2 * RotationBits;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            int steps = (int)((packed >> shift) & RotationMask) - RotationHalf;
            c[i] = steps / (float)RotationHalf * SmallestLimit;
            sum += c[i] * c[i];
            shift -= RotationBits;
        }
        if (sum > 1f) return null;
        c[largest] = MathF.Sqrt(1f - sum);
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }

    private static float Axis(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static int Quantise(float value, float step, int limit) =>
        float.IsFinite(value) ? (int)Math.Clamp(MathF.Round(value / step), -limit, limit) : 0;

    private static byte Unit(float value) => (byte)Quantise(Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f), 1f / 255f, 255);

    private static Half Finite(float value) => float.IsFinite(value) ? (Half)value : Half.Zero;

    private static void WriteInt24(Span<byte> into, int value)
    {
        into[0] = (byte)value;
        into[1] = (byte)(value >> 8);
        into[2] = (byte)(value >> 16);
    }

    private static int ReadInt24(ReadOnlySpan<byte> from) => (from[0] | from[1] << 8 | (sbyte)from[2] << 16);
}
