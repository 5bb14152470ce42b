/*
 * Loads the type face at several atlas sizes, then measures and draws single lines from it. The
 * constructor fills a regular and a bold list in rising size order, and Pick chooses a face from
 * them. LineWidth and DrawLine share Pick and Spacing and both take one UTF-16 char as one glyph,
 * so measured and drawn widths agree. Glyph advances are copied into managed tables at load time,
 * which keeps measuring free of native calls.
 */
using System.Numerics;
using Raylib_cs;
using Sideways.Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace Sideways.Engine.Rendering;

/// <summary>
/// The interface type face loaded at a few pixel sizes (regular and bold), with raylib's built-in font as the fallback.
/// Measures text from cached glyph advances, so layout needs no native calls.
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

    private readonly List<Face> _regular = new();
    private readonly List<Face> _bold = new();
    private readonly bool _ownsFonts;

    public bool UsingFallback { get; }

    public RaylibFonts(string? fontFolder = null)
    {
        fontFolder ??= Path.Combine(AppContext.BaseDirectory, "data", "fonts");
        int[] codepoints = Codepoints();
        LoadFaces(Path.Combine(fontFolder, RegularFile), codepoints, _regular);
        LoadFaces(Path.Combine(fontFolder, BoldFile), codepoints, _bold);
        if (_regular.Count == 0)
        {
            Log.Warning($"Interface font not found in {fontFolder}; using raylib's built-in font.");
            _regular.Add(MakeFace(RL.GetFontDefault()));
            UsingFallback = true;
        }
        else _ownsFonts = true;
        // Without a bold file, bold text uses the very same Face objects as regular text, which is
        // why Dispose removes duplicates before unloading.
        if (_bold.Count == 0) _bold.AddRange(_regular);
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

    private static void LoadFaces(string path, int[] codepoints, List<Face> into)
    {
        if (!File.Exists(path)) return;
        foreach (int size in AtlasSizes)
        {
            var font = RL.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (!RL.IsFontValid(font) || font.GlyphCount == 0)
            {
                Log.Error($"Cannot load font {path} at {size} px; falling back.");
                // Sizes loaded so far stay in use: a failure at 72 leaves 18, 28 and 44, and Pick
                // scales 44 up for larger text.
                return;
            }
            RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            into.Add(MakeFace(font));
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

    /// <summary>
    /// Takes the first atlas at least 95% of the wanted size: 29 needs 27.55 and gets 28, while 30
    /// needs 28.5 and moves on to 44. Text beyond the largest atlas is scaled up from it.
    /// </summary>
    private Face Pick(float size, bool bold)
    {
        var faces = bold ? _bold : _regular;
        foreach (var f in faces) if (f.Font.BaseSize >= size * 0.95f) return f;
        return faces[^1];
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
        // The built-in font belongs to raylib and must not be unloaded here.
        if (!_ownsFonts) return;
        foreach (var f in _regular.Concat(_bold).Distinct()) RL.UnloadFont(f.Font);
        _regular.Clear();
        _bold.Clear();
    }
}
