using Sideways.Engine.Animation;
using Sideways.Engine.Core;

namespace Sideways.Game.Race.Components;

/// <summary>A parking door on a trigger: it opens when the player's car comes in and closes, from wherever it got to, when the car leaves.</summary>
public sealed class ZNParking_Door : Component
{
    public const string PlayerTag = "Player";

    public AnimationPlayer? anim;
    public float AnimSpeed = 1f;
    public string? _animName;

    protected override void OnStart()
    {
        anim = GetComponent<AnimationPlayer>();
        _animName = anim?.DefaultClip;
    }

    protected override void OnTriggerEnter(Component other)
    {
        if (other.SceneObject.Tag != PlayerTag || anim is null) return;
        anim.Speed = AnimSpeed;
        anim.Play(_animName);
        anim.NormalizedTime = 0;
    }

    protected override void OnTriggerExit(Component other)
    {
        if (other.SceneObject.Tag != PlayerTag || anim is null) return;
        float t = anim.NormalizedTime;
        anim.Speed = -AnimSpeed;
        anim.Play(_animName);
        anim.NormalizedTime = t > 0 ? t : 1;
    }
}
