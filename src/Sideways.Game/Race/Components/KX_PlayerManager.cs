using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Logging;
using Sideways.Engine.Physics;
using Sideways.Engine.Text;
using Sideways.Net;
using Sideways.Vehicles.Components;
using Sideways.Game.Common.Components;

namespace Sideways.Game.Race.Components;

public delegate void onDriftScoreAchieved(KX_PlayerManager Player);

/// <summary>
/// The drift scorer on every drivable car: rear-wheel slip at speed becomes points and pending coins with a combo
/// multiplier; a finished drift is banked; a hard collision wipes the drift in progress. The push that helps hold a
/// slide is <see cref="DriftAssist"/>, beside it on the car.
/// </summary>
public sealed class KX_PlayerManager : KX_Core, IFrameCallback, IPhysicsStepCallback
{
    public const float DriftSlip = 0.35f;
    public const float SpeedConversion = 3.6f;
    public const float DriftTimerCeiling = 1.5f;
    public const float PointsPerMultiplierStep = 1000f;
    public const float CrashSoundPoints = 10f;
    public const float CrashVolume = 0.75f;
    public const float WheelForceApplicationPointDistance = 0.1f;
    public const string DriftAssisterLayer = "KX_DriftAssister";

    private CarController? _carController;
    private static readonly Random CrashPick = new();

    public bool driftingNow;
    public float totalDriftPoints;
    public float currentDriftPoints;
    public float currentDriftCoins;
    public float totalDriftCoins;
    public int currentMP = 1;
    public float totalDriftTime;
    public float totalDriftDistance;
    public bool canScore = true;
    public Vector3 lastPosition;
    public float n_currentDriftPoints;
    public float n_totalDriftPoints;
    public bool useDriftAssister = true;

    public static event onDriftScoreAchieved? OnDriftScoreAchieved
    {
        add => HostSignals.DriftScoreAchieved.Add(value);
        remove => HostSignals.DriftScoreAchieved.Remove(value);
    }

    /// <summary>The scorers' notices of one host.</summary>
    public sealed class Signals
    {
        public Signal<onDriftScoreAchieved> DriftScoreAchieved { get; } = new();
        /// <summary>A hit or a reset wiped a drift that had earned points: the car and the points it lost.</summary>
        public Signal<Action<KX_PlayerManager, float>> DriftWiped { get; } = new();
    }

    public static Signals HostSignals => Engine.Hosting.Host.Current.Services.Get<Signals>();

    /// <summary>
    /// Another player's car in this client's room: it shows the owner's score and never scores itself.
    /// </summary>
    public bool IsRemoteCopy => NetworkView is { IsRemoteCopy: true };

    public CarController? CarController
    {
        get
        {
            if (_carController is null || !_carController.IsAlive) _carController = GetComponent<CarController>();
            return _carController;
        }
    }

    public float SubTotalPoints => totalDriftPoints + currentDriftPoints;
    public float SubTotalCoins => currentDriftCoins + totalDriftCoins;

    /// <summary>Banked drifts in this race (for the run report).</summary>
    public int BankedDrifts { get; private set; }

    /// <summary>The points and coins of the drift banked last (the banner shows that drift, not the race's total).</summary>
    public float LastBankedPoints { get; private set; }
    public float LastBankedCoins { get; private set; }

    /// <summary>
    /// The points of the drift in progress that raise the multiplier next, and the multiplier they give; null at the
    /// top of the table. The step before is where the bar towards the next one starts.
    /// </summary>
    public static (float From, float To, int Multiplier)? NextMultiplierStep(float points)
    {
        float from = 0;
        foreach (var (k, mp) in MultiplierSteps)
        {
            float at = k * PointsPerMultiplierStep;
            if (points < at) return (from, at, mp);
            from = at;
        }
        return null;
    }

    /// <summary>The multiplier table by thousands of points of one drift.</summary>
    public static readonly (int Thousands, int Multiplier)[] MultiplierSteps = [(1, 2), (3, 3), (5, 4), (10, 5), (20, 10)];

    protected override void OnStart()
    {
        if (CarController is { HasSimulation: true } car)
            foreach (var w in car.AllWheels) w.WheelCollider.ForceApplicationPointDistance = WheelForceApplicationPointDistance;
        if (useDriftAssister)
        {
            var layers = Host.Physics.Layers;
            var assister = new SceneObject(Host, "Drift Assister") { Layer = layers.GetOrAdd(DriftAssisterLayer) };
            assister.Transform.SetParent(Transform, false);
            assister.Transform.LocalPosition = new Vector3(0, 0, 1.75f);
            assister.Transform.LocalRotation = Quaternion.Identity;
            assister.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 0.5f, 1.5f) });
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        lastPosition = Transform.Position;
        CheckGroundGap();
    }

    /// <summary>Places the car on the ground below its first wheel.</summary>
    public void CheckGroundGap()
    {
        var car = CarController;
        if (car is null || !car.HasSimulation || car.AllWheels.Count == 0) return;
        var wheel = car.AllWheels[0].WheelCollider;
        var wheelPosition = Transform.TransformPoint(wheel.LocalMount);
        float carHeight = Transform.Position.Y, wheelHeight = wheelPosition.Y;
        var physics = Host.Physics;
        if (!physics.Raycast(wheelPosition, -Vector3.UnitY, 10f, out var hit, PhysicsLayers.DefaultRaycastLayers, car.Rigid.Body)) return;
        var p = Transform.Position;
        float y = hit.Point.Y + MathF.Abs(carHeight - wheelHeight) + wheel.Radius + wheel.SuspensionDistance / 2;
        car.Transport(new Vector3(p.X, y, p.Z), Transform.Rotation, stop: false);
    }

    public void OnFrame()
    {
        var manager = KX_GameplayManager.Instance;
        if (manager is null || IsRemoteCopy) return;
        if (!manager.offlineMode && !IsConnectedAndReady) return;
        var car = CarController;
        if (car is null || !car.HasSimulation || !car.CanControl) return;
        float slip = car.RearAxle?.LeftWheel.SidewaysSlip ?? 0f;
        float speed = car.Rigid.Velocity.Length() * SpeedConversion;
        Score(Host.Time.DeltaTime, slip, speed, Transform.Position);
    }

    /// <summary>One frame of scoring from the rear-left wheel's sideways slip and the speed in km/h.</summary>
    public void Score(float dt, float rearLeftSideways, float speedKmh, Vector3 position)
    {
        var settings = KX_Settings.Instance!;
        driftingNow = MathF.Abs(rearLeftSideways) >= DriftSlip;
        bool scores = canScore && speedKmh >= settings.driftSpeed && driftingNow;
        if (scores)
        {
            totalDriftTime += dt;
            if (totalDriftTime >= settings.driftTime)
            {
                currentDriftPoints += dt * (currentMP * settings.driftPointsMP);
                currentDriftCoins += dt * (float)(settings.driftCoinsMP / currentMP);
            }
            totalDriftDistance += Vector3.Distance(lastPosition, position);
        }
        else totalDriftTime -= dt;
        totalDriftTime = Math.Clamp(totalDriftTime, 0f, settings.driftTime + DriftTimerCeiling);

        if (currentDriftPoints > 0 && totalDriftTime < settings.driftTime)
        {
            LastBankedPoints = currentDriftPoints;
            LastBankedCoins = currentDriftCoins;
            totalDriftPoints += currentDriftPoints;
            totalDriftCoins += currentDriftCoins;
            currentDriftPoints = 0;
            currentDriftCoins = 0;
            BankedDrifts++;
            Host.Services.Get<Signals>().DriftScoreAchieved.Handlers?.Invoke(this);
        }

        currentMP = (int)MathF.Floor(currentDriftPoints / PointsPerMultiplierStep) switch
        {
            0 => 1,
            1 => 2,
            3 => 3,
            5 => 4,
            10 => 5,
            20 => 10,
            _ => currentMP,
        };
        lastPosition = position;
    }

    protected override void OnContactBegin(Contact contact)
    {
        float before = currentDriftPoints;
        Collide(contact.RelativeVelocity, contact.Points.Count > 0 ? contact.Points[0].Normal : Vector3.Zero, contact.Other.Layer);
        // Which hit wiped a drift: a player asking where the points went can be told from the log.
        if (before > 0 && currentDriftPoints == 0)
            Log.Info($"A hit on {contact.Other.Name} wiped a drift of {Fmt.F0(before)} points (hit strength {Fmt.F1(CollisionStrength(contact.RelativeVelocity, Transform.Up, contact.Points.Count > 0 ? contact.Points[0].Normal : Vector3.Zero))})");
    }

    /// <summary>A contact began: a hard enough hit wipes the drift in progress (its pending coins stay pending).</summary>
    internal void Collide(Vector3 relativeVelocity, Vector3 normal, int otherLayer)
    {
        if (IsRemoteCopy) return;
        var settings = KX_Settings.Instance!;
        if (!settings.resetDriftPointsAfterCollision) return;
        if (CollisionStrength(relativeVelocity, Transform.Up, normal) < settings.minimumCollision) return;
        if ((settings.ignoreLayers & (1 << otherLayer)) != 0) return;
        if (currentDriftPoints > CrashSoundPoints && settings.crashedAudioClips.Length > 0)
        {
            var clip = settings.crashedAudioClips[CrashPick.Next(settings.crashedAudioClips.Length)];
            KX_CreateAudioSource.NewAudioSource(SceneObject, "Crashed SFX", 0, 0, CrashVolume, clip, false, true, true).DopplerLevel = 0.5f;
        }
        WipeDrift();
    }

    /// <summary>Drops the drift in progress as a hard hit does; its pending coins stay pending.</summary>
    public void WipeDrift()
    {
        float lost = currentDriftPoints;
        totalDriftTime = 0;
        currentDriftPoints = 0;
        if (lost > 0) Host.Services.Get<Signals>().DriftWiped.Handlers?.Invoke(this, lost);
    }

    /// <summary>How hard a hit is: the relative velocity's part along the ground plane, measured along the contact normal.</summary>
    public static float CollisionStrength(Vector3 relativeVelocity, Vector3 up, Vector3 normal)
    {
        float a = 1f - MathF.Abs(Vector3.Dot(up, normal));
        var v = relativeVelocity * a;
        float b = v.Length();
        var d = b > 0.00001f ? v / b : Vector3.Zero;
        return b * MathF.Abs(Vector3.Dot(normal, d));
    }

    public void OnPhysicsStep()
    {
        if (IsRemoteCopy)
        {
            totalDriftPoints = n_totalDriftPoints;
            currentDriftPoints = n_currentDriftPoints;
        }
    }

    /// <summary>Updates that repeat a changed score, so one lost datagram does not leave the others' view behind.</summary>
    public const int ScoreRepeats = 3;
    /// <summary>A steady score is still sent every this many updates, for anyone who missed all the repeats.</summary>
    public const int ScoreRefreshEvery = 20;

    private float _sentCurrent = float.NaN, _sentTotal = float.NaN;
    private int _repeatsLeft, _sinceSent;

    // The score goes only while it changes (and a few updates after); a copy keeps the last it heard.
    public override void OnSerializeView(ViewStream stream)
    {
        if (stream.IsWriting)
        {
            if (currentDriftPoints != _sentCurrent || totalDriftPoints != _sentTotal)
            {
                _sentCurrent = currentDriftPoints;
                _sentTotal = totalDriftPoints;
                _repeatsLeft = ScoreRepeats;
            }
            if (_repeatsLeft == 0 && ++_sinceSent < ScoreRefreshEvery) return;
            if (_repeatsLeft > 0) _repeatsLeft--;
            _sinceSent = 0;
            stream.SendNext(currentDriftPoints);
            stream.SendNext(totalDriftPoints);
        }
        else if (stream.TryReceiveNext(out float current) && stream.TryReceiveNext(out float total))
        {
            n_currentDriftPoints = current;
            n_totalDriftPoints = total;
        }
    }
}
