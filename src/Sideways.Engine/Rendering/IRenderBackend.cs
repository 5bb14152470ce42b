namespace Sideways.Engine.Rendering;

/// <summary>Draws a <see cref="RenderFrame"/>. The window back end draws inside the window's frame; the null back end only plans.</summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>Text metrics matching what this back end draws.</summary>
    ITextMeasurer Text { get; }

    /// <summary>Drawing surface size in pixels (the window, or the headless size).</summary>
    int Width { get; }
    int Height { get; }

    void Render(RenderFrame frame);

    /// <summary>
    /// Whether static meshes should be prepared for this back end: cut into tiles and with static lamps baked in (it draws
    /// <see cref="Mesh.BakedLight"/> and leaves those lamps out of their per-pixel light). Off for back ends that only
    /// plan, so headless runs skip the work.
    /// </summary>
    bool DrawsBakedLight => false;

    /// <summary>What the last <see cref="Render"/> drew.</summary>
    RenderStats LastStats { get; }

    /// <summary>Frees what was uploaded for <paramref name="mesh"/>; it uploads again if drawn later.</summary>
    void Release(Mesh mesh);
}
