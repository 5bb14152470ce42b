using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>Where the frame is seen from. The camera looks along its local +Z, with local +Y up.</summary>
public sealed class CameraView
{
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    /// <summary>The draw distance; fog reaches full strength here.</summary>
    public float FarClip { get; set; } = 400f;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 ViewMatrix() => Matrix4x4.CreateLookAt(Position, Position + Forward, Up);

    /// <summary>An OpenGL projection (depth −1..1), in System.Numerics row-vector form.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) => Perspective(FieldOfView, aspect, NearClip, FarClip);

    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float fov = Math.Clamp(fovYDegrees, 1f, 179f) * MathF.PI / 180f;
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        aspect = aspect > 0 && float.IsFinite(aspect) ? aspect : 1f;
        float f = 1f / MathF.Tan(fov / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>
    /// Where a world point appears in a window of <paramref name="width"/> × <paramref name="height"/> pixels
    /// (origin top left, y down), for labels over cars; null when it is behind the camera.
    /// </summary>
    public System.Numerics.Vector2? WorldToScreen(Vector3 world, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix() * ProjectionMatrix(width / MathF.Max(1f, height)));
        if (clip.W <= 1e-5f) return null;
        return new System.Numerics.Vector2((clip.X / clip.W + 1f) * 0.5f * width, (1f - clip.Y / clip.W) * 0.5f * height);
    }

    /// <summary>The ray from the camera through a window pixel: origin on the near plane and a unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenRay(System.Numerics.Vector2 pixel, float width, float height)
    {
        float aspect = width / MathF.Max(1f, height);
        float ndcX = pixel.X / MathF.Max(1f, width) * 2f - 1f;
        float ndcY = 1f - pixel.Y / MathF.Max(1f, height) * 2f;
        float tan = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 360f);
        var forward = Forward;
        var up = Up;
        var right = Vector3.Cross(forward, up); // local −X: screen right
        var dir = Vector3.Normalize(forward + right * (ndcX * tan * aspect) + up * (ndcY * tan));
        return (Position + dir * (NearClip / MathF.Max(1e-6f, Vector3.Dot(dir, forward))), dir);
    }

    /// <summary>Points the camera from <paramref name="position"/> at <paramref name="target"/> with +Y up.</summary>
    public void LookAt(Vector3 position, Vector3 target)
    {
        Position = position;
        var forward = target - position;
        if (forward.LengthSquared() < 1e-10f) return;
        forward = Vector3.Normalize(forward);
        var up = MathF.Abs(Vector3.Dot(forward, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        // Columns are the camera's local axes in world space: right is forward × up, i.e. local −X.
        var localX = Vector3.Normalize(Vector3.Cross(up, forward));
        var localY = Vector3.Cross(forward, localX);
        var m = new Matrix4x4(
            localX.X, localX.Y, localX.Z, 0,
            localY.X, localY.Y, localY.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        Rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
