using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;

namespace Sideways.Game.Replays.Playback;

/// <summary>
/// Films a replayed car. The chase camera trails where the car goes rather than where it points, so a drift shows its
/// angle; the orbit camera turns round the car as the player drags; the hood camera rides the bonnet; the trackside
/// cameras stand beside the route and zoom to keep the car a steady size, cutting from one to the next as it passes.
/// </summary>
public sealed class ReplayCamera : Component
{
    public const float ChaseDistance = 7.4f, ChaseHeight = 2.6f, OrbitDistance = 8.5f, BaseFieldOfView = 62f;

    private Vector3 _position;
    private float _travelYaw;
    private bool _placed;

    public ReplayCameraMode Mode { get; set; } = ReplayCameraMode.Chase;
    public IReadOnlyList<TracksideCamera> Trackside { get; set; } = [];
    /// <summary>The trackside camera filming now, or -1.</summary>
    public int ActiveTrackside { get; private set; } = -1;
    public float OrbitYaw { get; private set; } = 0.6f;
    public float OrbitPitch { get; private set; } = 0.35f;
    /// <summary>How far above the picture's centre the car is filmed, as a fraction of the picture's height (panels below).</summary>
    public float SubjectRise { get; set; }

    /// <summary>Turns the orbit camera by a drag of <paramref name="pixels"/> (screen pixels, y up).</summary>
    public void Orbit(Vector2 pixels)
    {
        OrbitYaw += pixels.X * 0.008f;
        OrbitPitch = Math.Clamp(OrbitPitch - pixels.Y * 0.006f, -0.05f, 1.3f);
    }

    /// <summary>The next seek or frame starts the camera afresh rather than swinging across.</summary>
    public void Cut() => _placed = false;

    /// <summary>Places the camera for <paramref name="frame"/>; <paramref name="realDelta"/> (seconds) smooths the chase.</summary>
    public void Film(in ReplaySample frame, float realDelta)
    {
        var camera = GetComponent<Camera>();
        var carPos = frame.Position;
        var nose = Vector3.Transform(Vector3.UnitZ, frame.Rotation);
        float headingYaw = MathF.Atan2(nose.X, nose.Z);
        float fov = BaseFieldOfView;
        ActiveTrackside = -1;
        Vector3 look;
        switch (Mode)
        {
            case ReplayCameraMode.Hood:
                var up = Vector3.Transform(Vector3.UnitY, frame.Rotation);
                _position = carPos + up * 0.75f + nose * 0.4f;
                look = _position + nose * 20f;
                break;
            case ReplayCameraMode.Orbit:
                float yaw = headingYaw + OrbitYaw;
                // Behind the car by the yaw, above it by the pitch.
                var behind = new Vector3(-MathF.Sin(yaw) * MathF.Cos(OrbitPitch), MathF.Sin(OrbitPitch), -MathF.Cos(yaw) * MathF.Cos(OrbitPitch));
                _position = carPos + behind * OrbitDistance + Vector3.UnitY * 0.5f;
                look = carPos + Vector3.UnitY * 0.5f;
                break;
            case ReplayCameraMode.Trackside when TracksidePlacement.Active(Trackside, frame.Time) is var i and >= 0:
                ActiveTrackside = i;
                _position = Trackside[i].Position;
                look = carPos + Vector3.UnitY * 0.4f;
                float distance = Vector3.Distance(_position, look);
                // A view 8 m high at the car: close by the lens opens, far off it closes in.
                fov = Math.Clamp(2f * MathF.Atan(4f / MathF.Max(distance, 0.1f)) * 180f / MathF.PI, 12f, 70f);
                break;
            default:
                var flat = new Vector2(frame.Velocity.X, frame.Velocity.Z);
                float want = headingYaw;
                if (flat.Length() > 3f)
                {
                    float travel = MathF.Atan2(flat.X, flat.Y);
                    want = headingYaw + 0.6f * Wrap(travel - headingYaw);
                }
                if (!_placed) _travelYaw = want;
                _travelYaw += Wrap(want - _travelYaw) * (1 - MathF.Exp(-MathF.Max(realDelta, 0f) * 4f));
                var back = new Vector3(MathF.Sin(_travelYaw), 0, MathF.Cos(_travelYaw));
                _position = carPos - back * ChaseDistance + Vector3.UnitY * ChaseHeight;
                look = carPos + Vector3.UnitY * 0.8f + back * 2f;
                break;
        }
        _placed = Mode == ReplayCameraMode.Chase;
        Transform.Position = _position;
        if (Vector3.DistanceSquared(look, _position) > 1e-6f)
        {
            var rotation = Transform.LookRotation(look - _position);
            // Tilting down by part of the view angle puts the car (from the bonnet, the road) that much above the centre.
            if (SubjectRise > 0)
                rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan(2 * SubjectRise * MathF.Tan(fov * MathF.PI / 360f)));
            Transform.Rotation = rotation;
        }
        if (camera is not null) camera.FieldOfView = fov;
    }

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }
}
