using System.Text;
using Sideways.Services.Web;

namespace Sideways.Services.Tests;

public sealed class WebClientTests : IDisposable
{
    // Generous: a loopback reply on a loaded machine can take seconds, and only the slow case is meant to time out.
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(90);
    /// <summary>
    /// Must stay well below Deadline: the client then times out first and reports it in its result,
    /// and only a request that hangs runs into the wait in Get.
    /// </summary>
    private static readonly TimeSpan Patient = TimeSpan.FromSeconds(30);
    private readonly LoopbackServer _server = new();
    private readonly WebClient _web = new() { Timeout = Patient, MaxTextBytes = 1024 };

    public void Dispose() => _server.Dispose();

    private WebResult Get(string url, bool picture = false)
    {
        var task = picture ? _web.GetPictureAsync(url) : _web.GetTextAsync(url);
        // Wait returns false at the deadline, which fails the test instead of hanging the run. A
        // faulted task would throw here.
        Assert.True(task.Wait(Deadline), "the request did not end before the deadline");
        return task.Result;
    }

    [Fact]
    public void A_loopback_text_reply_arrives_whole_with_its_line_breaks()
    {
        _server.Text("/a.php", "5,https://example.org/x\n");
        var result = Get(_server.BaseUrl + "/a.php");
        Assert.True(result.Success, result.Error);
        Assert.Equal("5,https://example.org/x\n", result.Text);
    }

    [Theory]
    [InlineData("http://example.org/remoteControl/x.php", "https")]
    [InlineData("ftp://127.0.0.1/x", "scheme")]
    [InlineData("file:///etc/passwd", "scheme")]
    [InlineData("not a link", "absolute")]
    public void Links_that_are_not_https_or_loopback_http_are_refused_before_any_request(string url, string why)
    {
        var result = Get(url);
        Assert.False(result.Success);
        Assert.Contains(why, result.Error);
    }

    [Fact]
    public void Replies_that_fail_are_errors_of_that_request_only()
    {
        _server.Text("/big.php", new string('9', 5000));
        // The delay outlasts both the 2 s timeout used for this path and Patient. Disposing the
        // server cancels it, so the test does not sit it out.
        _server.Text("/slow.php", "1,x", delay: TimeSpan.FromSeconds(60));
        // The hop goes from http to https. Matching the error text tells a refused change of
        // scheme from a failed connection to the target.
        _server.Set("/hop.php", new LoopbackServer.Reply(302, [], Location: "https://127.0.0.1:1/other.php"));
        _server.Set("/gone.php", new LoopbackServer.Reply(500, "boom"u8.ToArray()));
        _server.Bytes("/bad.png", Encoding.ASCII.GetBytes("<html>not a picture</html>"));

        var cases = new (string Path, bool Picture, string Error)[]
        {
            ("/big.php", false, "over the limit"),
            ("/slow.php", false, "timed out"),
            ("/hop.php", false, "another scheme"),
            ("/gone.php", false, "500"),
            ("/bad.png", true, "not a PNG"),
        };
        foreach (var (path, picture, error) in cases)
        {
            // Only the slow reply gets a short timeout: on a busy machine the others could run out of a short one too.
            _web.Timeout = path == "/slow.php" ? TimeSpan.FromSeconds(2) : Patient;
            var result = Get(_server.BaseUrl + path, picture);
            Assert.False(result.Success, path);
            Assert.Contains(error, result.Error);
        }
        // The client is still good for the next request.
        _server.Text("/ok.php", "3");
        Assert.True(Get(_server.BaseUrl + "/ok.php").Success);
    }

    [Fact]
    public void A_redirect_on_the_same_scheme_is_followed()
    {
        _server.Text("/target.php", "7");
        _server.Set("/moved.php", new LoopbackServer.Reply(301, [], Location: "/target.php"));
        var result = Get(_server.BaseUrl + "/moved.php");
        Assert.True(result.Success, result.Error);
        Assert.Equal("7", result.Text);
    }

    [Fact]
    public void A_png_picture_is_fetched_and_decoded()
    {
        _server.Bytes("/p.png", PngWriter.Rgba(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, 255)));
        var result = Get(_server.BaseUrl + "/p.png", picture: true);
        Assert.True(result.Success, result.Error);
        var picture = result.Picture!;
        Assert.Equal((3, 2), (picture.Width, picture.Height));
        // The last pixel, x = 2 and y = 1, starts at byte (1 * 3 + 2) * 4 = 20 of 24; red is 2 *
        // 100 and green 1 * 200.
        Assert.Equal(new byte[] { 200, 200, 7, 255 }, picture.Rgba.AsSpan((1 * 3 + 2) * 4, 4).ToArray());
    }

    [Fact]
    public void Truncated_or_oversized_pngs_are_refused_with_a_reason()
    {
        var good = PngWriter.Rgba(4, 4, (_, _) => (1, 2, 3, 4));
        Assert.NotNull(PngDecoder.TryDecode(good, out _));
        // Cutting 20 bytes removes the 12-byte IEND chunk and 8 bytes before it.
        Assert.Null(PngDecoder.TryDecode(good.AsSpan(0, good.Length - 20), out var truncated));
        Assert.NotEmpty(truncated);
        var huge = (byte[])good.Clone();
        // Offset 16 follows the 8-byte signature and the IHDR chunk's 4-byte length and 4-byte
        // type; the width goes from 4 to 0x7F000004.
        huge[16] = 0x7F; // width's top byte: far beyond the pixel bound
        Assert.Null(PngDecoder.TryDecode(huge, out var tooBig));
        Assert.Contains("out of bounds", tooBig);
    }
}
