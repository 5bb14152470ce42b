using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Physics;

namespace Sideways.Vehicles.Components;

public enum VehicleCameraMode { Chase, Hood, Orbit }

/// <summary>
/// Follows the registered player vehicle. Chase: behind and above, swinging towards the direction of travel in a slide
/// (the dynamic offset) and looking back when reversing; Hood: on the bonnet; Orbit: around the car, turned by the mouse.
/// The scene's <see cref="VehicleInputManager"/> switches the mode, holds look-back and turns the orbit while "Hold" is held.
/// The chase and orbit cameras pull in towards the car when something solid comes between them and it, and ease back out.
/// </summary>
public sealed class VehicleCamera : Component, IAfterFrameCallback
{
    private Vector3 _position;
    private Vector3 _look;
    private float _travelYaw;
    private bool _placed;
    private float _orbitYaw, _orbitPitch = 0.3f;
    private VehicleInputManager? _input;
    private float _clearDistance = float.MaxValue;

    /// <summary>Radians of orbit per unit of the orbit input (the mouse delta arrives already scaled by 0.25).</summary>
    public float OrbitSensitivity { get; set; } = 0.02f;

    public VehicleCameraMode Mode { get; set; } = VehicleCameraMode.Chase;
    public float Distance { get; set; } = 7.2f;
    public float Height { get; set; } = 2.6f;
    /// <summary>Swing the camera towards the direction of travel in a slide.</summary>
    public bool DynamicOffset { get; set; } = true;
    /// <summary>Look back automatically when reversing.</summary>
    public bool LookBackWhenReversing { get; set; } = true;
    /// <summary>Held look-back (an input).</summary>
    public bool LookBack { get; set; }
    public CarController? Target { get; set; }

    /// <summary>Layers whose colliders the camera will not sit behind (the level's buildings, walls and lamps).</summary>
    public int ObstacleLayers { get; set; } = PhysicsLayers.DefaultRaycastLayers;
    /// <summary>Half the width of the view cast: a lamp post beside the line of sight still pulls the camera in.</summary>
    public float ObstacleRadius { get; set; } = 0.3f;
    /// <summary>How far a camera pulled right in to the car rises, metres (in proportion to how far it came in).</summary>
    public float PullInRise { get; set; } = 1.0f;
    /// <summary>How fast a pulled-in camera eases back out once the way is clear, per second.</summary>
    public float PullOutRate { get; set; } = 2.5f;
    /// <summary>How far from the car the view is kept clear, metres: the camera's distance from the car's roof pivot.</summary>
    public float ClearDistance => _clearDistance;

    /// <summary>Set while the driving view is being dragged: the chase camera keeps the dragged angle until let go.</summary>
    public bool orbitHolding;
    /// <summary>Radians of drag orbit per screen pixel.</summary>
    public float DragSensitivity { get; set; } = 0.008f;
    /// <summary>How fast a released drag orbit swings back behind the car, per second.</summary>
    public float DragReturnRate { get; set; } = 2.5f;
    /// <summary>The chase camera's dragged angles, radians: yaw round the car and extra pitch.</summary>
    public float DragYaw => _dragYaw;
    private float _dragYaw, _dragPitch;

    /// <summary>The drag area's pointer movement: orbits the chase camera (or the orbit camera) round the car.</summary>
    public void OnDrag(Sideways.Engine.Interface.PointerEvent e) => OnDrag(e.Delta);

    public void OnDrag(Vector2 screenDelta)
    {
        if (Mode == VehicleCameraMode.Orbit)
        {
            Orbit(new Vector2(screenDelta.X, -screenDelta.Y) * DragSensitivity);
            return;
        }
        _dragYaw = Wrap(_dragYaw + screenDelta.X * DragSensitivity);
        _dragPitch = Math.Clamp(_dragPitch - screenDelta.Y * DragSensitivity, -0.15f, 0.9f);
    }

    public void NextMode() => Mode = (VehicleCameraMode)(((int)Mode + 1) % 3);

    /// <summary>Mouse drag for the orbit camera, in radians.</summary>
    public void Orbit(Vector2 delta)
    {
        _orbitYaw += delta.X;
        _orbitPitch = Math.Clamp(_orbitPitch + delta.Y, -0.1f, 1.2f);
    }

    protected override void OnStart()
    {
        _input = Host.Objects.FindFirst<VehicleInputManager>();
        if (_input is not null) _input.CommandRaised += OnCommand;
    }

    protected override void OnDestroyed()
    {
        if (_input is not null) _input.CommandRaised -= OnCommand;
        _input = null;
    }

    private void OnCommand(ZORV_InputManager.Command command)
    {
        if (command == ZORV_InputManager.Command.NextCamera && IsShownAndEnabled) NextMode();
    }

    public void OnAfterFrame()
    {
        var input = _input is { IsAlive: true } ? _input : null;
        if (input is not null && Mode == VehicleCameraMode.Orbit && input.OrbitHold && input.Inputs is { } read)
            Orbit(new Vector2(read.mouseInput.X, -read.mouseInput.Y) * OrbitSensitivity);
        var car = Target ?? VehiclePackage.ActivePlayerVehicle;
        if (car is null || !car.IsAlive || !car.HasSimulation) return;
        float dt = MathF.Max(Host.Time.UnscaledDeltaTime, 1e-4f);
        var t = car.Transform;
        var carPos = t.Position;
        var fwd = Flat(t.Forward);
        var vel = car.Simulation.Velocity;
        float speed = new Vector2(vel.X, vel.Z).Length();
        float headingYaw = MathF.Atan2(fwd.X, fwd.Z);
        float yaw = headingYaw;
        if (DynamicOffset && speed > 3f)
        {
            // Blend heading and travel: in a drift the camera looks where the car goes, not where it points.
            float travel = MathF.Atan2(vel.X, vel.Z);
            float forwardness = Vector3.Dot(Flat(vel), fwd);
            if (forwardness > 0) yaw = headingYaw + 0.55f * Wrap(travel - headingYaw);
        }
        bool back = LookBack || (input?.LookBack ?? false) || (LookBackWhenReversing && car.Direction < 0 && Vector3.Dot(vel, t.Forward) < -1f);
        if (back) yaw += MathF.PI;
        if (!orbitHolding)
        {
            float settle = MathF.Exp(-dt * DragReturnRate);
            _dragYaw *= settle;
            _dragPitch *= settle;
        }
        if (!_placed) _travelYaw = yaw;
        _travelYaw += Wrap(yaw - _travelYaw) * (1 - MathF.Exp(-dt * 4f));
        var dir = new Vector3(MathF.Sin(_travelYaw), 0, MathF.Cos(_travelYaw));

        Vector3 wantPos, wantLook;
        switch (Mode)
        {
            case VehicleCameraMode.Hood:
                wantPos = carPos + t.Up * 0.75f + t.Forward * 0.4f;
                wantLook = wantPos + t.Forward * 20f;
                _position = wantPos;
                _look = wantLook;
                _placed = true;
                Apply();
                return;
            case VehicleCameraMode.Orbit:
                var around = new Vector3(MathF.Sin(headingYaw + _orbitYaw) * MathF.Cos(_orbitPitch), MathF.Sin(_orbitPitch), MathF.Cos(headingYaw + _orbitYaw) * MathF.Cos(_orbitPitch));
                wantPos = carPos - around * (Distance + 1.5f) + Vector3.UnitY * 0.5f;
                wantLook = carPos + Vector3.UnitY * 0.5f;
                break;
            default:
                float dist = Distance + Math.Clamp(speed * 0.04f, 0, 2f);
                if (_dragYaw != 0f || _dragPitch != 0f)
                {
                    // Dragged: round the car at the chase distance, looking at it.
                    float a = _travelYaw + _dragYaw, pitch = MathF.Atan2(Height, dist) + _dragPitch;
                    var round = new Vector3(MathF.Sin(a) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(a) * MathF.Cos(pitch));
                    wantPos = carPos - round * MathF.Sqrt(dist * dist + Height * Height) + Vector3.UnitY * 0.6f;
                    wantLook = carPos + Vector3.UnitY * 0.6f;
                    break;
                }
                wantPos = carPos - dir * dist + Vector3.UnitY * Height;
                wantLook = carPos + dir * 3f + Vector3.UnitY * 0.6f;
                break;
        }
        if (!_placed)
        {
            _position = wantPos;
            _look = wantLook;
            _placed = true;
        }
        float k = 1 - MathF.Exp(-dt * 10f);
        _position += (wantPos - _position) * k;
        _look += (wantLook - _look) * (1 - MathF.Exp(-dt * 14f));
        // Never below the road.
        if (_position.Y < carPos.Y + 0.8f) _position.Y = carPos.Y + 0.8f;
        Apply(KeepInSight(car, _position, dt));
    }

    /// <summary>
    /// Where the camera can stand on its way from the car to <paramref name="wanted"/> without a wall or post in
    /// between: it snaps in at once (a frame behind a wall shows the wall) and eases back out, rising over the roof
    /// when it has to come so close that it would stand in the car.
    /// </summary>
    private Vector3 KeepInSight(CarController car, Vector3 wanted, float dt)
    {
        var box = car.Simulation.Definition.Chassis.CollisionBox;
        var up = car.Transform.Up.Y > 0.3f ? car.Transform.Up : Vector3.UnitY;
        var pivot = car.Transform.Position + up * (box.Y * 0.5f);
        var toCamera = wanted - pivot;
        float distance = toCamera.Length();
        if (distance < 1e-3f) return wanted;
        var dir = toCamera / distance;
        float clear = ClearAlong(car, pivot, dir, distance);
        _clearDistance = clear < _clearDistance ? clear : _clearDistance + (clear - _clearDistance) * (1 - MathF.Exp(-dt * PullOutRate));
        // Past the camera the way counts as a metre clear, so a chase distance that grows with speed is never held back.
        _clearDistance = MathF.Min(_clearDistance, distance + 1f);
        if (_clearDistance >= distance) return wanted;
        float reach = MathF.Max(_clearDistance, 0f);
        var at = pivot + dir * reach;
        // Pulled in, it rises so the road ahead still shows over the roof; too close to stand behind the car without
        // being inside it, it looks down over the roof.
        float outside = box.Z * 0.5f + 0.6f;
        float lift = MathF.Max(PullInRise * (1 - reach / distance), (outside - reach) * 0.8f);
        if (Host.Physics.Raycast(at, up, lift + ObstacleRadius, out var above, ObstacleLayers, car.Rigid.Body)) lift = MathF.Max(0, above.Distance - ObstacleRadius);
        return at + up * lift;
    }

    /// <summary>
    /// The free distance from <paramref name="pivot"/> along <paramref name="dir"/> of a ray and four around it, or a
    /// metre past <paramref name="distance"/> when nothing stands in the way.
    /// </summary>
    private float ClearAlong(CarController car, Vector3 pivot, Vector3 dir, float distance)
    {
        var side = Vector3.Cross(dir, Vector3.UnitY);
        side = side.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(side);
        var lift = Vector3.Cross(side, dir);
        float r = ObstacleRadius, reach = distance + r, clear = distance + 1f;
        var physics = Host.Physics;
        Span<Vector3> offsets = [Vector3.Zero, side * r, -side * r, lift * r, -lift * r];
        foreach (var offset in offsets)
            if (physics.Raycast(pivot + offset, dir, reach, out var hit, ObstacleLayers, car.Rigid.Body))
                clear = MathF.Min(clear, hit.Distance - r);
        return clear;
    }

    private void Apply() => Apply(_position);

    private void Apply(Vector3 position)
    {
        var d = _look - position;
        if (d.LengthSquared() < 1e-6f) return;
        Transform.SetPositionAndRotation(position, Transform.LookRotation(d));
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(v);
    }

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }
}
