using Sideways.Engine.Core;
using Sideways.Engine.Physics;

namespace Sideways.Game.Race.Components;

/// <summary>A loose prop (cone, barrier, bin): its body sleeps from the start, so it stands still until something hits it.</summary>
public sealed class KX_Prop : Component
{
    public MovingBody? rigid;

    protected override void OnStart()
    {
        rigid = GetComponent<MovingBody>();
        rigid?.Body?.Sleep();
    }
}
