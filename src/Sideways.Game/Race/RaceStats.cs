using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Physics;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Levels;

namespace Sideways.Game.Race;

/// <summary>
/// Figures of the player's drive for the run report: distance, distinct crossings passed, hits on the level, the best
/// banked drift and the highest multiplier reached.
/// </summary>
public sealed class RaceStats : Component, IFrameCallback
{
    private readonly HashSet<int> _crossings = [];
    private Vector3? _last;
    private ContactCounter? _counter;
    private KX_PlayerManager? _scorer;
    private float _bankedTotal;
    private double? _raceStart;

    public CityLayout? Layout { get; set; }
    public float Distance { get; private set; }
    public int Crossings => _crossings.Count;
    public int Contacts => _counter?.Count ?? 0;
    /// <summary>Points of the best drift banked so far (a wiped drift banks nothing).</summary>
    public float BestDriftPoints { get; private set; }
    /// <summary>The highest multiplier any drift reached, banked or not.</summary>
    public int BestMultiplier { get; private set; } = 1;
    /// <summary>Seconds into the drive at which <see cref="BestMultiplier"/> was first reached (0 for the starting 1).</summary>
    public float BestMultiplierAt { get; private set; }

    public void OnFrame()
    {
        var car = KX_GameplayManager.Instance?.currentPlayerCar;
        if (car is null || !car.IsAlive) return;
        _raceStart ??= Host.Time.Time;
        if (_counter is null || !_counter.IsAlive) _counter = car.GetComponent<ContactCounter>() ?? car.SceneObject.AddComponent(new ContactCounter());
        WatchScore(car.GetComponent<KX_PlayerManager>());
        var p = car.Transform.Position;
        if (_last is { } last) Distance += new Vector2(p.X - last.X, p.Z - last.Z).Length();
        _last = p;
        if (Layout is null) return;
        float half = Layout.RoadWidth / 2;
        int index = 0;
        foreach (var c in Layout.Crossings)
        {
            if (MathF.Abs(p.X - c.X) < half && MathF.Abs(p.Z - c.Y) < half) _crossings.Add(index);
            index++;
        }
    }

    private void WatchScore(KX_PlayerManager? scorer)
    {
        if (scorer is null) return;
        if (!ReferenceEquals(scorer, _scorer))
        {
            _scorer = scorer;
            _bankedTotal = scorer.totalDriftPoints;
        }
        // The scorer banks at most one drift a frame, so each rise of its total is one banked drift.
        float banked = scorer.totalDriftPoints - _bankedTotal;
        if (banked > 0) BestDriftPoints = MathF.Max(BestDriftPoints, banked);
        _bankedTotal = scorer.totalDriftPoints;
        if (scorer.currentMP > BestMultiplier)
        {
            BestMultiplier = scorer.currentMP;
            BestMultiplierAt = (float)(Host.Time.Time - (_raceStart ?? Host.Time.Time));
        }
    }
}

/// <summary>Counts contacts begun with the level's static geometry (buildings, walls, lamps), not with the ground.</summary>
public sealed class ContactCounter : Component
{
    public int Count { get; private set; }
    public List<string> Hits { get; } = [];

    protected override void OnContactBegin(Contact contact)
    {
        // Skips colliders that belong to a body, and the ground.
        if (contact.OtherCollider is not Collider { AttachedBody: null } || contact.Other.Name == "Ground") return;
        Count++;
        if (Hits.Count < 50) Hits.Add($"{contact.Other.Name} at {Engine.Text.Fmt.F1(contact.Other.Transform.Position.X)},{Engine.Text.Fmt.F1(contact.Other.Transform.Position.Z)}");
    }
}
