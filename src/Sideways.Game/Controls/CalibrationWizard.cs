using Sideways.Input.Pads;

namespace Sideways.Game.Controls;

/// <summary>
/// The calibration of one wheel or joystick, one step at a time: the resting position, each lock of the wheel,
/// each pedal pressed to the floor (any may be skipped), then rotation, dead zone and linearity. Which axis is the
/// wheel and which each pedal is follows from what moved the most; a pedal that reads lower when pressed is inverted,
/// and a brake on the throttle's axis makes combined pedals.
/// </summary>
public sealed class CalibrationWizard
{
    public enum Step { Rest, LeftLock, RightLock, Throttle, Brake, Clutch, Tune, Done }

    private float[] _rest = [];
    private float[] _left = [];
    private float[] _now = [];

    public Step Current { get; private set; } = Step.Rest;
    public JoystickCalibration Result { get; private set; } = new();
    /// <summary>Why the last step could not be taken, for the screen.</summary>
    public string Problem { get; private set; } = "";

    public static string Instruction(Step step) => step switch
    {
        Step.Rest => "Centre the wheel and let go of every pedal, then choose Next",
        Step.LeftLock => "Turn the wheel all the way to the left, then choose Next",
        Step.RightLock => "Turn the wheel all the way to the right, then choose Next",
        Step.Throttle => "Press the throttle to the floor and hold it, then choose Next",
        Step.Brake => "Press the brake to the floor and hold it, then choose Next (or Skip)",
        Step.Clutch => "Press the clutch to the floor and hold it, then choose Next (or Skip)",
        Step.Tune => "Set rotation, dead zone and linearity, then Save",
        _ => "Saved",
    };

    /// <summary>The device's raw axes this frame.</summary>
    public void Sample(ReadOnlySpan<float> axes)
    {
        if (_now.Length != axes.Length) _now = new float[axes.Length];
        axes.CopyTo(_now);
    }

    /// <summary>Takes the current step from the latest sample; false (with <see cref="Problem"/>) when nothing moved.</summary>
    public bool Next()
    {
        Problem = "";
        switch (Current)
        {
            case Step.Rest:
                _rest = [.. _now];
                Current = Step.LeftLock;
                return true;
            case Step.LeftLock:
                _left = [.. _now];
                if (MostMoved(_rest, _left, -1) < 0) return Fail("The wheel did not move: turn it to the left lock");
                Current = Step.RightLock;
                return true;
            case Step.RightLock:
            {
                int axis = MostMoved(_left, _now, -1);
                if (axis < 0) return Fail("The wheel did not move: turn it to the right lock");
                Result = Result with { SteerAxis = axis, SteerLeft = _left[axis], SteerRight = _now[axis], SteerCentre = _rest[axis] };
                Current = Step.Throttle;
                return true;
            }
            case Step.Throttle:
            {
                int axis = MostMoved(_rest, _now, Result.SteerAxis);
                if (axis < 0) return Fail("No pedal moved: press the throttle down");
                Result = Result with { Throttle = new PedalCalibration { Axis = axis, Rest = _rest[axis], Pressed = _now[axis] } };
                Current = Step.Brake;
                return true;
            }
            case Step.Brake:
            {
                int axis = MostMoved(_rest, _now, Result.SteerAxis);
                if (axis < 0) return Fail("No pedal moved: press the brake down, or Skip");
                bool combined = axis == Result.Throttle.Axis;
                Result = Result with { Brake = new PedalCalibration { Axis = axis, Rest = _rest[axis], Pressed = _now[axis] }, CombinedPedals = combined };
                // Combined pedals have no clutch axis to find.
                Current = combined ? Step.Tune : Step.Clutch;
                return true;
            }
            case Step.Clutch:
            {
                int axis = MostMoved(_rest, _now, Result.SteerAxis, Result.Throttle.Axis, Result.Brake.Axis);
                if (axis < 0) return Fail("No pedal moved: press the clutch down, or Skip");
                Result = Result with { Clutch = new PedalCalibration { Axis = axis, Rest = _rest[axis], Pressed = _now[axis] } };
                Current = Step.Tune;
                return true;
            }
            case Step.Tune:
                Current = Step.Done;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Leaves out the pedal of this step (a wheel without a clutch, a joystick without pedals).</summary>
    public void Skip()
    {
        Problem = "";
        Current = Current switch
        {
            Step.Throttle => Step.Brake,
            Step.Brake => Step.Clutch,
            Step.Clutch => Step.Tune,
            _ => Current,
        };
    }

    /// <summary>Rotation in degrees lock to lock, steering dead zone (0..0.3) and linearity (curve exponent).</summary>
    public void Tune(float rotation, float deadZone, float linearity) =>
        Result = Result with
        {
            Rotation = Math.Clamp(rotation, 90, Result.PhysicalRotation),
            SteerDeadZone = Math.Clamp(deadZone, 0, 0.3f),
            SteerCurve = Math.Clamp(linearity, 0.5f, 3f),
        };

    /// <summary>The wheel's physical rotation (900° for most wheels; a joystick's is nominal).</summary>
    public void SetPhysicalRotation(float degrees) =>
        Result = Result with { PhysicalRotation = Math.Clamp(degrees, 90, 2520), Rotation = Math.Min(Result.Rotation, Math.Clamp(degrees, 90, 2520)) };

    private bool Fail(string why)
    {
        Problem = why;
        return false;
    }

    /// <summary>The axis that moved most between two samples (at least a fifth of its travel), skipping some.</summary>
    private static int MostMoved(float[] from, float[] to, params int[] skip)
    {
        int best = -1;
        float most = 0.2f;
        for (int i = 0; i < Math.Min(from.Length, to.Length); i++)
        {
            if (Array.IndexOf(skip, i) >= 0) continue;
            float moved = MathF.Abs(to[i] - from[i]);
            if (moved > most) (best, most) = (i, moved);
        }
        return best;
    }
}
