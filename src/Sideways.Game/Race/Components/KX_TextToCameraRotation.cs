using Sideways.Engine.Core;
using Sideways.Engine.Graphics;

namespace Sideways.Game.Race.Components;

/// <summary>A label in the world that always shows its face to the player: it takes the main camera's rotation each frame.</summary>
public sealed class KX_TextToCameraRotation : Component, IFrameCallback
{
    public void OnFrame()
    {
        if (Camera.Main(Host) is { } camera) Transform.Rotation = camera.Transform.Rotation;
    }
}
