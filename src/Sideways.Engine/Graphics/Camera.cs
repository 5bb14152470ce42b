using Sideways.Engine.Core;

namespace Sideways.Engine.Graphics;

/// <summary>A view into the scene. The active camera on an object tagged "MainCamera" is the one drawn.</summary>
public sealed class Camera : Component
{
    public const string MainTag = "MainCamera";

    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 300f;

    /// <summary>The first active camera on an object tagged "MainCamera", else the first active camera.</summary>
    public static Camera? Main(Hosting.Host host)
    {
        Camera? any = null;
        foreach (var c in host.Objects.FindAll<Camera>())
        {
            if (!c.Enabled) continue;
            if (c.SceneObject.Tag == MainTag) return c;
            any ??= c;
        }
        return any;
    }
}
