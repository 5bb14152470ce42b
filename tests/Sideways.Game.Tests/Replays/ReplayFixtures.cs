/*
 * Builds repeatable replays from the sample index alone, so a test can make any sample again and
 * compare it with what was read back. Run collects samples from Frame, adds fixed events and fills
 * the header's totals from the samples; Header supplies stamps that a test can replace.
 */
using System.Numerics;
using Sideways.Game.Replays.Model;
using Sideways.Vehicles.Recording;
using Sideways.Vehicles.Simulation;

namespace Sideways.Game.Tests.Replays;

/// <summary>Made-up runs: a car going round a circle while drifting, scoring as it goes.</summary>
internal static class ReplayFixtures
{
    public static ReplayHeader Header(string level = "CityDay", string car = "Kestrel", DateTimeOffset? at = null, ReplayKind kind = ReplayKind.Run) => new()
    {
        GameVersion = "1.0",
        PhysicsVersion = RecordingVersions.Physics,
        LevelId = level,
        LevelHash = "level-hash",
        CarName = car,
        CarHash = "car-hash",
        PlayerName = "Tester",
        StartedAt = at ?? new DateTimeOffset(2027, 1, 2, 10, 0, 0, TimeSpan.Zero),
        Kind = kind,
    };

    public static ReplayFrame Frame(int i)
    {
        float t = i / 20f;
        float angle = t * 0.4f;
        var position = new Vector3(MathF.Cos(angle) * 30f, 0.5f + 0.01f * MathF.Sin(t), MathF.Sin(angle) * 30f);
        // The angle grows by 0.4 a second on a circle of radius 30, which gives a speed of 12
        // along the tangent, so the velocity agrees with the positions.
        var velocity = new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle)) * 12f;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle + 0.5f);
        var wheels = Enumerable.Range(0, 4).Select(w => new WheelLook(w < 2 ? 0.2f * MathF.Sin(t) : 0f, (t * 30f + w) % (2 * MathF.PI), w >= 2 ? 0.6f : 0f)).ToArray();
        var inputs = new VehicleInputs(0.8f, 0f, -0.3f + 0.1f * MathF.Sin(t), i % 40 < 5 ? 1f : 0f);
        float drift = (i % 100) * 10f;
        // Points are banked every hundred samples: sample 99 holds 990 drift points, sample 100
        // holds 990 banked and no drift points.
        var score = new ScoreFrame(BankedPoints: i / 100 * 990f, DriftPoints: drift, Multiplier: drift >= 1000 ? 2 : 1, DriftTimer: Math.Min(2.5f, (i % 100) / 20f));
        return new ReplayFrame(new CarFrame(t, position, rotation, velocity, wheels, inputs), score);
    }

    public static Replay Run(int frames = 200, ReplayHeader? header = null, bool finished = true)
    {
        // At least one frame is needed, as the header's totals are read from the last one.
        var list = Enumerable.Range(0, frames).Select(Frame).ToList();
        var events = new List<ReplayEvent> { new(1.0f, ReplayEventKind.Hit, 6.5f), new(4.95f, ReplayEventKind.Banked, 990f), new(7.3f, ReplayEventKind.Reset, 0f) };
        var h = (header ?? Header()) with
        {
            Finished = finished,
            FinalPoints = finished ? list[^1].Points : 0,
            BestMultiplier = list.Max(f => f.Multiplier),
            Duration = list[^1].Time,
        };
        // Events after the last sample are dropped: 100 frames end at 4.95 s, which keeps the hit
        // and the banking but not the reset.
        return new Replay(h, list, events.Where(e => e.Time <= list[^1].Time).ToList());
    }
}
