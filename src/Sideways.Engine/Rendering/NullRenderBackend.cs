namespace Sideways.Engine.Rendering;

/// <summary>The headless back end: plans frames (culling, lights, quality) and lays out text, never touching raylib.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    private readonly FramePlan _plan = new();
    private readonly List<TextLine> _lines = new();

    public NullRenderBackend(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public ITextMeasurer Text => FixedTextMeasurer.Instance;
    public int Width { get; set; }
    public int Height { get; set; }
    public RenderStats LastStats { get; private set; }
    public int FramesRendered { get; private set; }
    /// <summary>Asks for the static-lamp bake as the window back end does (off by default: headless runs skip it).</summary>
    public bool DrawsBakedLight { get; init; }
    /// <summary>The plan of the last frame, for tests.</summary>
    public FramePlan LastPlan => _plan;
    /// <summary>The interface's text lines of the last frame where the window back end would draw them, for tests.</summary>
    public IReadOnlyList<TextLine> LastTextLines => _lines;

    public void Render(RenderFrame frame)
    {
        FramePlanner.Plan(frame, Width / (float)Math.Max(1, Height), _plan);
        _lines.Clear();
        foreach (var c in frame.Interface.Commands)
            if (c.Kind == InterfaceCommandKind.Text && c.Text != null)
                TextLayout.Layout(c.Text, c.Rect, c.Align, c.FontSize, c.Bold, c.Wrap, Text, _lines);
        LastStats = _plan.Stats with { TextLines = _lines.Count };
        FramesRendered++;
    }

    public void Release(Mesh mesh) { }
    public void Dispose() { }
}
