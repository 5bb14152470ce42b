using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Game.Race.Components;

/// <summary>Keeps an interface element upright while its parent turns (the label on the steering wheel).</summary>
public sealed class ZORV_UI_Element_DontRotate : Component, IAfterFrameCallback
{
    public void OnAfterFrame() => Transform.Rotation = Quaternion.Identity;
}
