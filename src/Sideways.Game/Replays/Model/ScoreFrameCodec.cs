/*
 * Stores each score frame as whole-step differences from the one before, so writer and reader must
 * start from the same totals and take frames in the same order.
 */
using Sideways.Vehicles.Recording;

namespace Sideways.Game.Replays.Model;

/// <summary>The scorer's channel beside the car's: tenths of points, the multiplier and hundredths of a second of drift timer, as differences.</summary>
public sealed class ScoreFrameCodec
{
    public const float PointStep = 0.1f;
    public const float TimerStep = 0.01f;

    private long _banked, _drift, _multiplier, _timer;

    public void Reset() => _banked = _drift = _multiplier = _timer = 0;

    public void Write(RecordingBuffer to, in ScoreFrame score)
    {
        // Banked 12.34 then 12.5 rounds to 123 then 125, so 123 and 2 are written; differencing
        // rounded totals keeps errors from adding up.
        Delta(to, ref _banked, Q(score.BankedPoints / PointStep));
        Delta(to, ref _drift, Q(score.DriftPoints / PointStep));
        Delta(to, ref _multiplier, score.Multiplier);
        Delta(to, ref _timer, Q(score.DriftTimer / TimerStep));
    }

    public ScoreFrame Read(ref RecordingCursor from)
    {
        _banked += from.ReadInt();
        _drift += from.ReadInt();
        _multiplier += from.ReadInt();
        _timer += from.ReadInt();
        // The clamp leaves the running total as read, so later differences still add up.
        return new ScoreFrame(_banked * PointStep, _drift * PointStep, (int)Math.Clamp(_multiplier, 0, 1000), _timer * TimerStep);
    }

    private static void Delta(RecordingBuffer to, ref long last, long value)
    {
        to.WriteInt(value - last);
        last = value;
    }

    /// <summary>
    /// NaN and infinities become 0; the clamp keeps the cast within long's range.
    /// </summary>
    private static long Q(float value) => float.IsFinite(value) ? (long)MathF.Round(Math.Clamp(value, -1e12f, 1e12f)) : 0;
}
