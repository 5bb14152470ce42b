using System.Numerics;
using Sideways.Engine.Graphics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Tests.Interface;

using Sideways.Engine.Interface;

public class RendererForwardTests
{
    [Fact]
    public void The_interface_reaches_the_render_frame_with_clips_sprites_and_alignment()
    {
        using var host = new HeadlessHost();
        var render = host.AddSystem(new RenderSystem(host, new NullRenderBackend()));
        var ui = InterfaceSystem.AddTo(host);
        ui.AddSprite(ImageAsset.FromPixels("coin", 1, 1, [255, 200, 0, 255]));
        var canvas = Ui.CreateCanvas();
        var list = Ui.CreateScrollList(canvas.Transform, "list", out var content);
        var line = Ui.CreatePanel(content.Transform, "line", new Vector4(1, 0, 0, 0.5f), cornerRadius: 4);
        line.RectTransform.SizeDelta = new Vector2(0, 40);
        Ui.CreateText(line.Transform, "name", "Ann", 20, TextAnchor.MiddleRight);
        var icon = Ui.CreatePanel(canvas.Transform, "icon", UiColors.White);
        icon.Sprite = "coin";
        var missing = Ui.CreatePanel(canvas.Transform, "missing", UiColors.White);
        missing.Sprite = "no such sprite";
        host.RunFrames(2);

        var kinds = render.Frame.Interface.Commands.Select(c => c.Kind).ToList();
        Assert.Equal([
            InterfaceCommandKind.Rect, // the list's background
            InterfaceCommandKind.PushClip, InterfaceCommandKind.Rect, InterfaceCommandKind.Text, InterfaceCommandKind.PopClip,
            InterfaceCommandKind.Image, InterfaceCommandKind.Rect,
        ], kinds);
        var commands = render.Frame.Interface.Commands;
        Assert.Equal(new Color4(1, 0, 0, 0.5f), commands[2].Color);
        Assert.Equal(4, commands[2].CornerRadius);
        Assert.Equal(TextAlign.Right, commands[3].Align);
        Assert.Equal("Ann", commands[3].Text);
        Assert.Equal("coin", commands[5].Image!.Name);
        var clip = list.Rect().WindowRect;
        Assert.Equal(new RectF(clip.X, clip.Y, clip.Width, clip.Height), commands[1].Rect);
        Assert.Same(render.Backend.Text, ui.TextMeasurer);
    }
}
