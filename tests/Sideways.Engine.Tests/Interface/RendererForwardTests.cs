/*
 * Follows interface objects through a headless host with a null back end to the commands in the
 * render frame. The test builds a clipped list and two sprite panels, runs frames, and compares
 * kind, clip, colour, alignment and image by position, so the order in which objects are created
 * decides the indices used below.
 */
using System.Numerics;
using Sideways.Engine.Graphics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Tests.Interface;

using Sideways.Engine.Interface;

public class RendererForwardTests
{
    [Fact]
    public void The_interface_draws_into_the_render_frame_with_clips_sprites_and_alignment()
    {
        using var host = new HeadlessHost(systems: new HostSystems { Renderer = new NullRenderBackend(), Interface = NullInterfaceInput.Instance });
        var render = host.Render!;
        var ui = host.Interface!;
        // Registers a single RGBA pixel under the name that the icon's Sprite refers to.
        ui.AddSprite(ImageAsset.FromPixels("coin", 1, 1, [255, 200, 0, 255]));
        var canvas = Ui.CreateCanvas();
        var list = Ui.CreateScrollList(canvas.Transform, "list", out var content);
        var line = Ui.CreatePanel(content.Transform, "line", new Color4(1, 0, 0, 0.5f), cornerRadius: 4);
        line.ElementRect.SizeBeyondAnchors = new Vector2(0, 40);
        Ui.CreateText(line.Transform, "name", "Ann", 20, TextAlignment.MiddleRight);
        // The icons hang directly under the canvas, outside the scroll list, and so must come out
        // without a clip.
        var icon = Ui.CreatePanel(canvas.Transform, "icon", Color4.White);
        icon.Sprite = "coin";
        var missing = Ui.CreatePanel(canvas.Transform, "missing", Color4.White);
        missing.Sprite = "no such sprite";
        host.RunFrames(2);

        // The same instance, not a copy: the frame exposes the interface's own draw list.
        Assert.Same(render.Frame.Interface, ui.DrawList);
        var commands = render.Frame.Interface.Commands;
        Assert.Equal([
            InterfaceCommandKind.FillRect, // the list's background
            InterfaceCommandKind.FillRect, InterfaceCommandKind.Text, // the line, clipped to the list
            InterfaceCommandKind.Image, InterfaceCommandKind.Image,
        ], commands.Select(c => c.Kind));
        var clip = list.Rect().WindowRect;
        // The list's background is not clipped by its own viewport; only the content inside is.
        Assert.Equal([null, clip, clip, null, null], commands.Select(c => c.Clip));
        Assert.Equal(new Color4(1, 0, 0, 0.5f), commands[1].Color);
        Assert.Equal(4, commands[1].CornerRadius);
        Assert.Equal(TextAlignment.MiddleRight, commands[2].Align);
        Assert.Equal("Ann", commands[2].Text);
        Assert.Equal("coin", commands[3].Image!.Name);
        Assert.Null(commands[4].Image); // an unknown sprite: the back end draws its tint
        // Layout must measure text with the back end's own metrics, or aligned text would be drawn
        // off its place.
        Assert.Same(render.Backend.Text, ui.TextMeasurer);
    }
}
