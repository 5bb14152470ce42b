namespace Sideways.Services.Web;

/// <summary>A decoded picture: RGBA, 4 bytes a pixel, rows top to bottom.</summary>
public sealed record WebPicture(int Width, int Height, byte[] Rgba);
