/*
 * Turns PNG bytes into a WebPicture and shrinks finished pictures by averaging. TryDecode wraps
 * Decode, so malformed data comes back as null with a reason. Decode walks the chunks first,
 * collecting header, palette and compressed data, then validates them, inflates all rows into one
 * buffer, undoes each row's filter and expands it to RGBA. That order matters, because the buffer
 * sizes come from the checked header and each row is rebuilt from the one above it. FitWithin is a
 * separate step that needs only a decoded picture. All methods are static and keep no state
 * between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Sideways.Services.Web;

/// <summary>
/// Decodes PNG pictures (8-bit grey, grey+alpha, RGB, RGBA and palette; not interlaced) to RGBA pixels.
/// Remote pictures are untrusted: every length is checked, the size is bounded before anything is allocated, and pixel
/// data that inflates past what the size needs (a zlib bomb) is refused rather than read on.
/// </summary>
public static class PngDecoder
{
    /// <summary>
    /// The cap also keeps the int products below in range: a full-size RGBA result takes 2048 *
    /// 2048 * 4 = 16,777,216 bytes.
    /// </summary>
    public const int MaxSide = 2048;
    public const int MaxPixels = MaxSide * MaxSide;
    /// <summary>Most bytes the inflated pixel rows may take: a full-size RGBA picture with its row filter bytes.</summary>
    public const long MaxDecodedBytes = (4L * MaxSide + 1) * MaxSide;
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The picture, or null with the reason in <paramref name="error"/>.</summary>
    public static WebPicture? TryDecode(ReadOnlySpan<byte> data, out string error)
    {
        // Corrupt compressed data surfaces as an exception from the inflating stream, while the
        // checks in Decode return null themselves; both reach the caller the same way.
        try { return Decode(data, out error); }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            error = "not a readable PNG picture: " + e.Message;
            return null;
        }
    }

    private static WebPicture? Decode(ReadOnlySpan<byte> data, out string error)
    {
        error = "";
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) { error = "not a PNG picture"; return null; }
        // These defaults make a missing IHDR fail later, since a width and height of 0 do not pass
        // the size check.
        int pos = 8, width = 0, height = 0, colorType = -1, bitDepth = 0, interlace = 0;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        while (true)
        {
            // Only IEND leaves the loop normally, so data without it ends here even when all its
            // pixels were present.
            if (pos + 8 > data.Length) { error = "PNG picture ends early"; return null; }
            int len = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            // A chunk is 4 bytes of length, 4 of type, the body, then 4 of checksum, hence 12. The
            // long 12L keeps a length near int.MaxValue from wrapping round and passing the check.
            if (len < 0 || pos + 12L + len > data.Length) { error = "PNG chunk runs past the end"; return null; }
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, len);
            if (type.SequenceEqual("IHDR"u8))
            {
                // Thirteen bytes cover the highest index read below, body[12].
                if (len < 13) { error = "PNG header too short"; return null; }
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                bitDepth = body[8]; colorType = body[9]; interlace = body[12];
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) break;
            pos += 12 + len;
        }
        // Bytes per pixel in the file: a palette pixel is one index byte, and 0 marks an unknown
        // colour type, rejected below.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
        {
            error = $"PNG size {width}x{height} is out of bounds (at most {MaxSide}x{MaxSide})";
            return null;
        }
        // With 8 bits a sample is exactly one byte, which lets channels serve as the byte distance
        // between neighbouring pixels.
        if (channels == 0 || bitDepth != 8 || interlace != 0) { error = $"unsupported PNG (colour type {colorType}, depth {bitDepth}, interlace {interlace})"; return null; }
        if (colorType == 3 && palette is null) { error = "PNG palette missing"; return null; }

        int stride = width * channels;
        if ((long)(stride + 1) * height > MaxDecodedBytes) { error = $"PNG of {width}x{height} would decode past {MaxDecodedBytes} bytes"; return null; }
        var raw = new byte[(stride + 1) * height];
        // Writing the chunks left the position at the end; without the rewind the inflater would
        // find no data.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                // Read may return fewer bytes than asked for, so the loop continues until the
                // buffer is full; 0 means the stream is finished.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) { error = "PNG pixel data ends early"; return null; }
                read += n;
            }
            // One byte more than the rows need means the data inflates on: refuse it instead of reading where it leads.
            if (z.Read(new byte[1], 0, 1) > 0) { error = $"PNG pixel data inflates past the {raw.Length} bytes its size needs"; return null; }
        }

        var rgba = new byte[width * height * 4];
        // Starts as zeros, which stands for the missing row above the first one.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            if (filter > 4) { error = $"bad PNG row filter {filter}"; return null; }
            // Skips the filter byte that leads each row: at 2 RGB pixels the stride is 6, so row 1
            // has its filter at 7 and its pixels from 8.
            raw.AsSpan(y * (stride + 1) + 1, stride).CopyTo(cur);
            for (int i = 0; i < stride; i++)
            {
                // The bytes to the left, above and above left, taken as 0 outside the picture.
                // Those left of i are already rebuilt, so the loop must run forwards.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast keeps the low eight bits, so 200 + 100 = 300 becomes 44.
                cur[i] = (byte)(cur[i] + filter switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c), _ => 0 });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, s = x * channels;
                switch (colorType)
                {
                    case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[s]; rgba[o + 3] = 255; break;
                    case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[s]; rgba[o + 3] = cur[s + 1]; break;
                    case 2: rgba[o] = cur[s]; rgba[o + 1] = cur[s + 1]; rgba[o + 2] = cur[s + 2]; rgba[o + 3] = 255; break;
                    case 6: cur.AsSpan(s, 4).CopyTo(rgba.AsSpan(o, 4)); break;
                    default:
                        int index = cur[s];
                        // Entries are three bytes each: index 1 reads bytes 3 to 5 and needs a
                        // palette of at least 6.
                        if (index * 3 + 2 >= palette!.Length) { error = "PNG palette index out of range"; return null; }
                        rgba[o] = palette[index * 3]; rgba[o + 1] = palette[index * 3 + 1]; rgba[o + 2] = palette[index * 3 + 2];
                        // The alpha table may be shorter than the palette; colours past its end
                        // are opaque.
                        rgba[o + 3] = paletteAlpha is not null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                        break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        return new WebPicture(width, height, rgba);
    }

    /// <summary>
    /// The picture scaled down to fit <paramref name="maxWidth"/> × <paramref name="maxHeight"/> (its aspect kept), each
    /// pixel the mean of those it covers; the same picture when it already fits.
    /// </summary>
    public static WebPicture FitWithin(WebPicture picture, int maxWidth, int maxHeight)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxHeight, 1);
        // The smaller ratio is used so that both sides fit.
        double scale = Math.Min((double)maxWidth / picture.Width, (double)maxHeight / picture.Height);
        if (scale >= 1) return picture;
        // A thin picture keeps at least one pixel: 2000x1 into 100x100 has scale 0.05, and its
        // height rounds to 0 and is raised to 1.
        int width = Math.Max(1, (int)Math.Round(picture.Width * scale)), height = Math.Max(1, (int)Math.Round(picture.Height * scale));
        var rgba = new byte[width * height * 4];
        var sum = new long[4];
        for (int y = 0; y < height; y++)
        {
            // Source rows y0 up to but not including y1 feed this output row: 5 rows into 2 gives
            // 0-1 and 2-4, with no gap or overlap. At least one row is always covered, so count
            // below is never 0.
            int y0 = y * picture.Height / height, y1 = Math.Max(y0 + 1, (y + 1) * picture.Height / height);
            for (int x = 0; x < width; x++)
            {
                int x0 = x * picture.Width / width, x1 = Math.Max(x0 + 1, (x + 1) * picture.Width / width);
                Array.Clear(sum);
                for (int sy = y0; sy < y1; sy++)
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int o = (sy * picture.Width + sx) * 4;
                        for (int c = 0; c < 4; c++) sum[c] += picture.Rgba[o + c];
                    }
                int count = (y1 - y0) * (x1 - x0), d = (y * width + x) * 4;
                // Integer division drops the fraction: 10 and 11 average to 10.
                for (int c = 0; c < 4; c++) rgba[d + c] = (byte)(sum[c] / count);
            }
        }
        return new WebPicture(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b. For a = 10, b = 20, c
        // = 15, p is 15 and c wins with distance 0.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
