using Sideways.Engine.Storage;

namespace Sideways.Engine.Tests.Storage;

public sealed class DataPathsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // The game's folder name lands under the data home as it is: one that would climb out of it or name no folder is refused.
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("..")]
    [InlineData("../elsewhere")]
    [InlineData("a/b")]
    public void A_game_identity_refuses_a_data_folder_name_that_is_not_one_folder(string name) =>
        Assert.Throws<ArgumentException>(() => new Hosting.GameIdentity("Game", name));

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
        string? Absolute(string? p) => p is null or "" || p.StartsWith("relative", StringComparison.Ordinal) || p.StartsWith('/') ? p : _folder.File(p);

        string folder = DataPaths.Resolve(Absolute(dataDir), Absolute(xdg), home, "sideways");

        string want = expected.StartsWith('~') ? home + expected[1..] : _folder.File(expected);
        Assert.Equal(Path.GetFullPath(want), folder);
        Assert.True(Directory.Exists(folder));
    }
}
