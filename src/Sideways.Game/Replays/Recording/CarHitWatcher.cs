using Sideways.Engine.Core;
using Sideways.Game.Common.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Replays.Recording;

/// <summary>On the recorded car: each contact as hard as one that would wipe a drift becomes a hit in the recording.</summary>
public sealed class CarHitWatcher : Component
{
    public RunRecorder? Recorder { get; set; }

    protected override void OnContactBegin(Contact contact)
    {
        if (Recorder is null) return;
        var normal = contact.Points.Count > 0 ? contact.Points[0].Normal : System.Numerics.Vector3.Zero;
        float strength = KX_PlayerManager.CollisionStrength(contact.RelativeVelocity, Transform.Up, normal);
        if (strength >= (KX_Settings.Instance?.minimumCollision ?? 5f)) Recorder.AddEvent(Model.ReplayEventKind.Hit, strength);
    }
}
