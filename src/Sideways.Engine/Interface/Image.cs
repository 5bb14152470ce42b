using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>A filled rectangle, or a sprite by name, tinted by its colour.</summary>
public sealed class Image : Graphic
{
    /// <summary>Name of the sprite the renderer draws; none draws a plain rectangle.</summary>
    public string? Sprite { get; set; }
    /// <summary>Radius of rounded corners, in canvas units.</summary>
    public float CornerRadius { get; set; }

    internal override void Emit(in DrawContext context, UiRect rect)
    {
        var color = FinalColor(context.Alpha);
        if (color.A <= 0) return;
        var px = context.ToWindow(rect);
        if (Sprite is { Length: > 0 } sprite) context.List.Image(px, sprite, context.Sprites(sprite), color, context.Clip);
        else context.List.FillRect(px, color, CornerRadius * context.Scale, context.Clip);
    }
}
