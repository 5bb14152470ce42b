using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Logging;
using Sideways.Vehicles.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Garage.Components;

/// <summary>
/// A brake caliper: hangs from a pivot on its wheel's own object and follows the wheel's travel, steering, caster and
/// camber, but not its spin.
/// </summary>
public sealed class ZORV_Caliper : Component, IAfterFrameCallback
{
    public const string NoWheelError = "WheelCollider is not selected for this caliper named ";

    public WheelInfo? wheelCollider;
    public SceneObject? newPivot;
    public Quaternion defLocalRotation = Quaternion.Identity;

    protected override void OnCreated()
    {
        if (wheelCollider is null)
        {
            Log.Error(NoWheelError + Name);
            Enabled = false;
            return;
        }
        var parent = wheelCollider.ColliderObject ?? Transform.Parent;
        newPivot = SceneObject.Create("Pivot_" + Name, parent);
        newPivot.Transform.LocalPosition = Vector3.Zero;
        newPivot.Transform.LocalRotation = Quaternion.Identity;
        Transform.SetParent(newPivot.Transform, true);
        defLocalRotation = newPivot.Transform.LocalRotation;
    }

    public void OnAfterFrame()
    {
        if (wheelCollider is not { Visual: { } model } wheel || newPivot is null) return;
        var pivot = newPivot.Transform;
        pivot.Position = model.Position;
        pivot.LocalPosition += Vector3.UnitY * (wheel.WheelCollider.SuspensionDistance * 0.5f);
        pivot.LocalRotation = defLocalRotation * Lean(wheel);
    }

    /// <summary>
    /// Caster, steer and camber as one rotation; the two leans mirror on the left wheel, so a set-up reads the same on
    /// both sides of the car (left wheels sit at +x here).
    /// </summary>
    public static Quaternion Lean(WheelInfo wheel)
    {
        float side = wheel.WheelCollider.IsLeft ? -1f : 1f;
        return ZORV_UI_Dash.FromEuler(side * wheel.Caster, wheel.WheelCollider.SteerAngle, side * wheel.Camber);
    }
}
