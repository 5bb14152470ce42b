using System.Numerics;
using Raylib_cs;
using Sideways.Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace Sideways.Engine.Rendering;

/// <summary>
/// The interface type face at a few pixel sizes (regular and bold), with raylib's built-in font as the fallback. Each
/// size's atlas is made the first time text of that size is measured or drawn, so sizes nothing shows cost nothing.
/// Measures text from cached glyph advances, so layout needs no native calls once a size is made.
/// </summary>
public sealed class RaylibFonts : ITextMeasurer, IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    /// <summary>Atlas sizes; text is drawn from the nearest atlas at or above its size, scaled down.</summary>
    public static readonly int[] AtlasSizes = [18, 28, 44, 72, 112];

    /// <summary>
    /// One atlas with its advances in atlas pixels: an array for code points below 256, a
    /// dictionary for the rest. A code point found in neither measures as '?', the glyph raylib
    /// draws for a missing one.
    /// </summary>
    private sealed class Face(Font font, float[] advances, Dictionary<int, float> extra)
    {
        public Font Font = font;
        public readonly float[] Advances = advances;
        public readonly Dictionary<int, float> Extra = extra;
        public float Advance(int codepoint) =>
            codepoint < Advances.Length ? Advances[codepoint] : Extra.TryGetValue(codepoint, out float a) ? a : Advances['?'];
    }

    /// <summary>One type face file: its atlases by <see cref="AtlasSizes"/> index, made when first asked for.</summary>
    private sealed class Family(string path)
    {
        public readonly string Path = path;
        public readonly Face?[] Sizes = new Face?[AtlasSizes.Length];
        public readonly bool[] Failed = new bool[AtlasSizes.Length];
    }

    private static readonly int[] FontCodepoints = Codepoints();
    private readonly Family? _regular;
    private readonly Family? _bold;
    private readonly Face? _fallback;

    public bool UsingFallback { get; }

    public RaylibFonts(string? fontFolder = null)
    {
        fontFolder ??= System.IO.Path.Combine(AppContext.BaseDirectory, "data", "fonts");
        _regular = Open(System.IO.Path.Combine(fontFolder, RegularFile));
        _bold = Open(System.IO.Path.Combine(fontFolder, BoldFile)) ?? _regular;
        if (_regular is null)
        {
            Log.Warning($"Interface font not found in {fontFolder}; using raylib's built-in font.");
            _fallback = MakeFace(RL.GetFontDefault());
            UsingFallback = true;
        }
    }

    /// <summary>
    /// Printable ASCII, Latin-1 from 160 up, then some punctuation, arrows and symbols. Distinct is
    /// needed because 0x00D7 already lies in the Latin-1 range.
    /// </summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x00D7, 0x2605]);
        return [.. list.Distinct()];
    }

    // The smallest atlas is made at once: a file that does not load is known before anything is drawn with it.
    private static Family? Open(string path)
    {
        if (!File.Exists(path)) return null;
        var family = new Family(path);
        return Load(family, 0) is null ? null : family;
    }

    private static Face? Load(Family family, int index)
    {
        if (family.Sizes[index] is { } made) return made;
        if (family.Failed[index]) return null;
        var font = RL.LoadFontEx(family.Path, AtlasSizes[index], FontCodepoints, FontCodepoints.Length);
        if (!RL.IsFontValid(font) || font.GlyphCount == 0)
        {
            Log.Error($"Cannot load font {family.Path} at {AtlasSizes[index]} px; using a smaller size.");
            family.Failed[index] = true;
            return null;
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        DropGlyphImages(font);
        return family.Sizes[index] = MakeFace(font);
    }

    // raylib keeps each glyph's picture beside the atlas for drawing text into images, which the game never does.
    private static unsafe void DropGlyphImages(Font font)
    {
        for (int g = 0; g < font.GlyphCount; g++)
        {
            RL.MemFree(font.Glyphs[g].Image.Data);
            font.Glyphs[g].Image.Data = null;
        }
    }

    private static unsafe Face MakeFace(Font font)
    {
        var advances = new float[256];
        var extra = new Dictionary<int, float>();
        for (int g = 0; g < font.GlyphCount; g++)
        {
            var glyph = font.Glyphs[g];
            // A glyph without a stored advance counts as wide as its atlas rectangle.
            float adv = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[g].Width;
            if (glyph.Value >= 0 && glyph.Value < 256) advances[glyph.Value] = adv;
            else extra[glyph.Value] = adv;
        }
        float unknown = advances['?'];
        // Fills the holes, such as control characters, with the width of '?'.
        for (int i = 0; i < advances.Length; i++) if (advances[i] == 0) advances[i] = unknown;
        return new Face(font, advances, extra);
    }

    private Face Pick(float size, bool bold)
    {
        if ((bold ? _bold : _regular) is not { } family) return _fallback!;
        int wanted = AtlasSizes.Length - 1;
        for (int i = 0; i < AtlasSizes.Length; i++)
            if (AtlasSizes[i] >= size * 0.95f) { wanted = i; break; }
        for (int i = wanted; i >= 0; i--)
            if (Load(family, i) is { } face) return face;
        return family.Sizes[0]!;
    }

    public float LineWidth(ReadOnlySpan<char> line, float size, bool bold = false)
    {
        if (line.IsEmpty) return 0f;
        var face = Pick(size, bold);
        float sum = 0;
        foreach (char ch in line) sum += face.Advance(ch);
        // Scales atlas pixels to the wanted size and adds spacing between glyphs, not after the
        // last. At size 22 the 28 atlas is picked, so advances adding up to 280 give 220.
        return sum * size / face.Font.BaseSize + Spacing(size) * (line.Length - 1);
    }

    public float LineHeight(float size) => size * FixedTextMeasurer.LineSpacing;

    /// <summary>
    /// Only the built-in font gets extra spacing, a tenth of the size. DrawLine passes the same
    /// value to raylib.
    /// </summary>
    private float Spacing(float size) => UsingFallback ? size / 10f : 0f;

    /// <summary>Draws one line with its top left at <paramref name="position"/>.</summary>
    public unsafe void DrawLine(ReadOnlySpan<char> line, Vector2 position, float size, bool bold, Color color)
    {
        if (line.IsEmpty) return;
        var face = Pick(size, bold);
        // Up to 512 code points, 2 KB, fit on the stack; longer lines use the heap.
        Span<int> cps = line.Length <= 512 ? stackalloc int[line.Length] : new int[line.Length];
        for (int i = 0; i < line.Length; i++) cps[i] = line[i];
        // The position is rounded to whole pixels so that bilinear filtering does not blur the
        // glyphs.
        fixed (int* p = cps)
            RL.DrawTextCodepoints(face.Font, p, cps.Length, new Vector2(MathF.Round(position.X), MathF.Round(position.Y)), size, Spacing(size), color);
    }

    public void Dispose()
    {
        foreach (var family in new[] { _regular, _bold }.OfType<Family>().Distinct())
            for (int i = 0; i < family.Sizes.Length; i++)
                if (family.Sizes[i] is { } face)
                {
                    RL.UnloadFont(face.Font);
                    family.Sizes[i] = null;
                }
    }
}
