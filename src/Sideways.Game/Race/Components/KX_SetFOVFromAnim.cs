using Sideways.Engine.Core;
using Sideways.Engine.Graphics;

namespace Sideways.Game.Race.Components;

/// <summary>An animated camera rig drives the zoom of the real camera parented under it: the rig camera's field of view is copied each frame.</summary>
public sealed class KX_SetFOVFromAnim : Component, IFrameCallback
{
    public Camera? animCamera;
    public Camera? targetCamera;

    protected override void OnEnabled() => animCamera = GetComponent<Camera>();

    public void OnFrame()
    {
        if (animCamera is null || !animCamera.IsAlive || targetCamera is null || !targetCamera.IsAlive) return;
        var parent = targetCamera.Transform.Parent;
        if (parent is null || !parent.IsChildOf(Transform)) return;
        targetCamera.FieldOfView = animCamera.FieldOfView;
    }
}
