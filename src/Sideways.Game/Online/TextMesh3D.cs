using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Online;

/// <summary>
/// A text label standing in the world (the nickname over a remote car), drawn over the scene at its object's
/// position and sized with its distance from the camera.
/// </summary>
public sealed class TextMesh3D : Component, IInterfacePassCallback
{
    /// <summary>World height of one font-size unit at unit scale.</summary>
    public const float WorldUnitsPerFontSize = 0.08f;

    public string text = "";
    public TextAlignment anchor = TextAlignment.TopLeft;
    public int fontSize = 13;
    public Color4 color = Color4.White;

    /// <summary>Smaller than this the label is unreadable and is not drawn.</summary>
    public const float MinPixels = 6f;
    /// <summary>A car right beside the camera would otherwise get a name the height of the screen.</summary>
    public const float MaxPixels = 30f;

    /// <summary>The label's font size in pixels at <paramref name="depth"/> in front of the camera, at most <see cref="MaxPixels"/>.</summary>
    public static float PixelSize(float worldHeight, float depth, float fieldOfViewDegrees, int screenHeight) =>
        MathF.Min(MaxPixels, worldHeight / (2 * depth * MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f)) * screenHeight);

    public void OnInterface()
    {
        if (text.Length == 0 || Host.GetSystem<RenderSystem>() is not { } render) return;
        var camera = render.Frame.Camera;
        int width = render.Backend.Width, height = render.Backend.Height;
        if (width <= 0 || height <= 0) return;
        var view = camera.ViewMatrix() * camera.ProjectionMatrix(width / (float)height);
        var clip = Vector4.Transform(new Vector4(Transform.Position, 1), view);
        if (clip.W <= camera.NearClip) return; // behind the camera
        float x = (clip.X / clip.W * 0.5f + 0.5f) * width, y = (0.5f - clip.Y / clip.W * 0.5f) * height;
        float pixels = PixelSize(fontSize * WorldUnitsPerFontSize * Transform.LossyScale.Y, clip.W, camera.FieldOfView, height);
        if (pixels < MinPixels) return;
        float boxWidth = pixels * MathF.Max(1, text.Length), boxHeight = pixels * 1.5f;
        var rect = new UiRect(x - boxWidth / 2, y - boxHeight / 2, boxWidth, boxHeight);
        // Under the canvases: the label stands in the world, the HUD is over it.
        render.Frame.Interface.AddBeneath(new InterfaceCommand(InterfaceCommandKind.Text, rect, color, Text: text, FontSize: pixels, Bold: true, Align: anchor));
    }
}
