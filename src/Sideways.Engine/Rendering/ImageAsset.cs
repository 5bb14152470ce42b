namespace Sideways.Engine.Rendering;

/// <summary>An image for the interface, decals or a material: a file (PNG) or RGBA pixels made in code.</summary>
public sealed class ImageAsset
{
    public string Name { get; }
    public string? FilePath { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, 4 bytes a pixel, rows top to bottom; null for file images.</summary>
    public byte[]? Pixels { get; }
    public int Version { get; private set; }

    private ImageAsset(string name, string? path, int width, int height, byte[]? pixels)
    {
        Name = name; FilePath = path; Width = width; Height = height; Pixels = pixels;
    }

    public static ImageAsset FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), path, 0, 0, null);

    public static ImageAsset FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Image {name}: {rgba.Length} bytes do not make {width}x{height} RGBA pixels.");
        return new ImageAsset(name, null, width, height, rgba);
    }

    /// <summary>Call after editing <see cref="Pixels"/> so back ends upload them again.</summary>
    public void MarkChanged() => Version++;
}
