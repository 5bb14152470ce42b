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
        float worldHeight = fontSize * WorldUnitsPerFontSize * Transform.LossyScale.Y;
        float pixels = worldHeight / (2 * clip.W * MathF.Tan(camera.FieldOfView * MathF.PI / 360f)) * height;
        if (pixels < 6) return;
        float boxWidth = pixels * MathF.Max(1, text.Length), boxHeight = pixels * 1.5f;
        var rect = new UiRect(x - boxWidth / 2, y - boxHeight / 2, boxWidth, boxHeight);
        // Under the canvases: the label stands in the world, the HUD is over it.
        render.Frame.Interface.AddBeneath(new InterfaceCommand(InterfaceCommandKind.Text, rect, color, Text: text, FontSize: pixels, Bold: true, Align: anchor));
    }
}
