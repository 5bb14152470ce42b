using System.Numerics;
using Sideways.Engine.Graphics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Tests.Interface;

using Sideways.Engine.Interface;

/// <summary>
/// Text from a label and from the immediate pass, followed through the draw list to where the back end lays out its
/// lines: a label must land where its alignment says, whichever side of the seam would get it wrong.
/// </summary>
public class TextSeamTests
{
    // A 400 × 200 box at the centre of a 1280 × 720 window; "ABCD" at size 20 is 48 × 24 with fixed metrics.
    private static readonly UiRect Box = new(440, 260, 400, 200);

    public static TheoryData<TextAlignment, float, float> Alignments => new()
    {
        { TextAlignment.TopLeft, 0, 0 }, { TextAlignment.TopCenter, 176, 0 }, { TextAlignment.TopRight, 352, 0 },
        { TextAlignment.MiddleLeft, 0, 88 }, { TextAlignment.Center, 176, 88 }, { TextAlignment.MiddleRight, 352, 88 },
        { TextAlignment.BottomLeft, 0, 176 }, { TextAlignment.BottomCenter, 176, 176 }, { TextAlignment.BottomRight, 352, 176 },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void A_label_and_an_immediate_label_reach_the_back_end_where_their_alignment_puts_them(TextAlignment align, float dx, float dy)
    {
        var expected = new UiRect(Box.X + dx, Box.Y + dy, 48, 24);

        using var seam = new Seam();
        var label = Ui.CreateText(seam.Canvas.Transform, "label", "ABCD", 20, align);
        label.Rect().Place(AnchorPreset.Center, Vector2.Zero, Box.Size);
        AssertClose(expected, Assert.Single(seam.Render()).Rect);

        label.SceneObject.SetShown(false);
        seam.Overlay.Draw = () => Gui.Label(Box, "ABCD", 20, align: align);
        AssertClose(expected, Assert.Single(seam.Render()).Rect);
    }

    [Fact]
    public void A_wrapped_centred_label_keeps_every_line_centred_and_the_block_in_the_middle()
    {
        using var seam = new Seam();
        // 12 pixels per character: "through the" (11) fits in 150, "drift through" (13) does not.
        var label = Ui.CreateText(seam.Canvas.Transform, "label", "drift through the crossing", 20, TextAlignment.Center);
        label.Rect().Place(AnchorPreset.Center, Vector2.Zero, new Vector2(150, 200));
        var lines = seam.Render();

        Assert.Equal(["drift", "through the", "crossing"], lines.Select(l => l.Text));
        var box = label.Rect().WindowRect;
        foreach (var line in lines) Assert.Equal(box.XMax - line.Rect.XMax, line.Rect.X - box.X, 3);
        Assert.Equal(box.YMax - lines[^1].Rect.YMax, lines[0].Rect.Y - box.Y, 3);
        Assert.All(lines.Zip(lines.Skip(1)), p => Assert.Equal(p.First.Rect.YMax, p.Second.Rect.Y, 3));
    }

    private static void AssertClose(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    /// <summary>A headless host that renders: canvas → draw list → null back end.</summary>
    private sealed class Seam : IDisposable
    {
        private readonly NullRenderBackend _backend = new(1280, 720);
        private readonly HeadlessHost _host;

        public Seam()
        {
            _host = new HeadlessHost(systems: new HostSystems { Renderer = _backend, Interface = NullInterfaceInput.Instance });
            Canvas = Ui.CreateCanvas();
            Overlay = new Sideways.Engine.Core.SceneObject("Overlay").AddComponent<OverlayDrawer>();
        }

        public Canvas Canvas { get; }
        public OverlayDrawer Overlay { get; }

        public List<TextLine> Render()
        {
            _host.RunFrames(1);
            return [.. _backend.LastTextLines];
        }

        public void Dispose() => _host.Dispose();
    }

    private sealed class OverlayDrawer : Sideways.Engine.Core.Component, Sideways.Engine.Core.IInterfacePassCallback
    {
        public Action? Draw { get; set; }
        public void OnInterface() => Draw?.Invoke();
    }
}
