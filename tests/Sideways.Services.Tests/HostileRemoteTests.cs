using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Sideways.Services.Web;
using Web = Sideways.Services.Web;

namespace Sideways.Services.Tests;

/// <summary>Remote files made to hurt: pictures too big to hold or inflating without end, status lines with control bytes.</summary>
public sealed class HostileRemoteTests
{
    [Theory]
    [InlineData(2048, 2048, true)]
    [InlineData(2049, 1, false)]
    [InlineData(1, 2049, false)]
    [InlineData(4096, 4096, false)]
    public void A_picture_is_taken_up_to_2048_pixels_a_side(int width, int height, bool taken)
    {
        // A picture of the declared size whose rows fit the bound: only its header says how large it is.
        byte[] png = taken ? PngWriter.Rgba(width, height, (x, y) => ((byte)x, (byte)y, 0, 255)) : Png(width, height, Zlib(new byte[16], 1));
        long before = GC.GetAllocatedBytesForCurrentThread();
        var picture = PngDecoder.TryDecode(png, out string error);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(taken, picture is not null);
        if (!taken)
        {
            Assert.Contains("out of bounds", error);
            Assert.True(allocated < 1 << 20, $"refusing took {allocated} bytes");
        }
    }

    [Fact]
    public void A_zlib_bomb_is_refused_within_the_decoded_bytes_bound()
    {
        // 200 MB of zeros behind a header of 2048 x 2048: the rows need a twelfth of it.
        byte[] bomb = Png(PngDecoder.MaxSide, PngDecoder.MaxSide, Zlib(new byte[1 << 20], 200));
        Assert.True(bomb.Length < 4 << 20, $"the bomb is {bomb.Length} bytes, more than a picture fetch takes");

        long before = GC.GetAllocatedBytesForCurrentThread();
        var picture = PngDecoder.TryDecode(bomb, out string error);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(picture);
        Assert.Contains("inflates past", error);
        Assert.True(allocated < PngDecoder.MaxDecodedBytes + (8 << 20), $"decoding the bomb took {allocated} bytes");
    }

    [Fact]
    public void A_picture_is_scaled_down_to_the_frame_it_is_shown_in_and_a_small_one_is_left_alone()
    {
        // Left half bright, right half dark: each half keeps its own colour when halved.
        var rgba = new byte[8 * 4 * 4];
        for (int i = 0; i < 8 * 4; i++) rgba[i * 4] = i % 8 < 4 ? (byte)200 : (byte)0;
        var picture = new WebPicture(8, 4, rgba);
        var fitted = PngDecoder.FitWithin(picture, 4, 4);
        Assert.Equal((4, 2), (fitted.Width, fitted.Height));
        Assert.Equal([200, 200, 0, 0], Enumerable.Range(0, 4).Select(x => fitted.Rgba[x * 4]));
        Assert.Same(picture, PngDecoder.FitWithin(picture, 8, 100));
    }

    [Theory]
    [InlineData("HTTP/1.1 503 Busy\u0000\u001b[2J\r\n")]
    [InlineData("HTTP/1.1 404 \u001b]0;owned\u0007\r\n")]
    [InlineData("\u001b[31mnot http at all\r\n")]
    public async Task Control_bytes_of_a_status_line_never_reach_the_error_text(string statusLine)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            // The request's head, whatever its length: the reply does not depend on it.
            var buffer = new byte[4096];
            _ = await stream.ReadAtLeastAsync(buffer, 1, throwOnEndOfStream: false);
            await stream.WriteAsync(Encoding.Latin1.GetBytes(statusLine + "Content-Length: 0\r\nConnection: close\r\n\r\n"));
        });

        var result = await new Web.WebClient { Timeout = TimeSpan.FromSeconds(30) }.GetTextAsync($"http://127.0.0.1:{port}/status");
        await serve;

        Assert.False(result.Success);
        Assert.NotEmpty(result.Error);
        Assert.DoesNotContain(result.Error, char.IsControl);
    }

    private static byte[] Zlib(byte[] block, int times)
    {
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
            for (int i = 0; i < times; i++) z.Write(block);
        return compressed.ToArray();
    }

    /// <summary>An RGBA PNG with the given header and pixel data, whatever the data holds.</summary>
    private static byte[] Png(int width, int height, byte[] idat)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 6;
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var length = new byte[4];
        foreach (var (type, body) in new[] { ("IHDR", header), ("IDAT", idat), ("IEND", Array.Empty<byte>()) })
        {
            BinaryPrimitives.WriteInt32BigEndian(length, body.Length);
            png.Write(length);
            png.Write(Encoding.ASCII.GetBytes(type));
            png.Write(body);
            png.Write([0, 0, 0, 0]); // the decoder does not read the CRC
        }
        return png.ToArray();
    }
}
