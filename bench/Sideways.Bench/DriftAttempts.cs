using Sideways.Vehicles.Simulation;

namespace Sideways.Bench;

/// <summary>
/// The level benches' drift attempts, one kick to the next settle after another: each attempt's longest slide above
/// 25 km/h (gaps under 0.4 s bridged), its highest multiplier and whether it ended against a wall, and the tally of all.
/// </summary>
public sealed class DriftAttempts
{
    public int Count { get; private set; }
    public int Held { get; private set; }
    public int ReachedX2 { get; private set; }
    public int ReachedX3 { get; private set; }
    public int EndedInWall { get; private set; }
    public double Longest { get; private set; }

    public bool InAttempt { get; private set; }
    /// <summary>The attempt's longest slide so far, in seconds.</summary>
    public float Best { get; private set; }
    public int MaxMultiplier { get; private set; } = 1;
    public bool HitWall { get; private set; }
    /// <summary>Seconds since the rear last slid.</summary>
    public float SinceSlide { get; private set; }

    private float _slide, _gap;
    private int _wallsAtStart;

    /// <summary>Starts an attempt (closing the one before); <paramref name="walls"/> is the hit counter's value now.</summary>
    public void Begin(int walls)
    {
        if (InAttempt) Close();
        InAttempt = true;
        HitWall = false;
        _slide = _gap = Best = SinceSlide = 0;
        MaxMultiplier = 1;
        _wallsAtStart = walls;
    }

    /// <summary>One frame of the attempt in progress.</summary>
    public void Step(CarSimulation sim, float dt, int multiplier, int walls)
    {
        bool sliding = MathF.Abs(sim.RearLeft.SidewaysSlip) >= 0.35f && sim.SpeedKmh >= 25f;
        if (sliding) { _slide += _gap + dt; _gap = 0; SinceSlide = 0; }
        else
        {
            _gap += dt;
            SinceSlide += dt;
            if (_gap > 0.4f) _slide = _gap = 0;
        }
        Best = MathF.Max(Best, _slide);
        MaxMultiplier = Math.Max(MaxMultiplier, multiplier);
        // A hit counts against the attempt while the car slides or has just stopped sliding, not on the drive after it.
        if (walls > _wallsAtStart && (sliding || SinceSlide < 1f)) HitWall = true;
    }

    public void Close()
    {
        Count++;
        if (Best >= 3f) Held++;
        if (MaxMultiplier >= 2) ReachedX2++;
        if (MaxMultiplier >= 3) ReachedX3++;
        if (HitWall) EndedInWall++;
        Longest = Math.Max(Longest, Best);
        InAttempt = false;
    }
}
