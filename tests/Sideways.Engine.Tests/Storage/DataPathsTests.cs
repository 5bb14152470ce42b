/*
 * Checks which folder DataPaths.Resolve picks from a flag, an XDG value and a home folder, and
 * that the folder exists afterwards. The flag's folder is used as given, while the other two get a
 * subfolder.
 */
using Sideways.Engine.Storage;

namespace Sideways.Engine.Tests.Storage;

public sealed class DataPathsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // Paths are relative to the temp folder; "~" stands for the home folder passed in.
    [Theory]
    [InlineData("given", "/xdg", "given")]
    [InlineData("given/deeper", null, "given/deeper")]
    [InlineData(null, "xdg", "xdg/sideways")]
    [InlineData("", "xdg", "xdg/sideways")]
    [InlineData(null, null, "~/.local/share/sideways")]
    [InlineData(null, "", "~/.local/share/sideways")]
    [InlineData(null, "relative/xdg", "~/.local/share/sideways")]
    public void The_data_folder_follows_the_flag_then_XDG_then_home(string? dataDir, string? xdg, string expected)
    {
        string home = _folder.File("home");
        // Null, empty, rooted and "relative" values pass through unchanged, so the "relative/xdg"
        // row shows that an XDG value that is not absolute is passed over for home.
        string? Absolute(string? p) => p is null or "" || p.StartsWith("relative", StringComparison.Ordinal) || p.StartsWith('/') ? p : _folder.File(p);

        string folder = DataPaths.Resolve(Absolute(dataDir), Absolute(xdg), home);

        string want = expected.StartsWith('~') ? home + expected[1..] : _folder.File(expected);
        Assert.Equal(Path.GetFullPath(want), folder);
        Assert.True(Directory.Exists(folder));
    }
}
