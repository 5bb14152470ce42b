using Sideways.Engine.Logging;

namespace Sideways.Engine.Storage;

/// <summary>Where the game keeps its saved state and log.</summary>
public static class DataPaths
{
    /// <summary>
    /// The <c>--data-dir</c> folder when given, else <c>$XDG_DATA_HOME/NAME</c>, else <c>~/.local/share/NAME</c>, NAME
    /// being the game's data folder name (<c>GameIdentity.DataFolderName</c>); created if missing. A folder that cannot be created is logged and still
    /// returned: the store then keeps changes in memory and says so.
    /// </summary>
    public static string Resolve(string folderName, string? dataDir) =>
        Resolve(dataDir, Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), folderName);

    internal static string Resolve(string? dataDir, string? xdgDataHome, string? home, string folderName)
    {
        string? given = null;
        if (!string.IsNullOrWhiteSpace(dataDir))
        {
            try { given = Path.GetFullPath(dataDir); }
            catch (ArgumentException e) { Log.Error($"The data folder \"{dataDir}\" is not a usable path ({e.Message}); using the default folder."); }
        }

        string folder;
        if (given != null)
            folder = given;
        // The XDG rules say a relative value is invalid and must be ignored.
        else if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
            folder = Path.Combine(xdgDataHome, folderName);
        else
            folder = Path.GetFullPath(Path.Combine(home ?? "", ".local", "share", folderName));

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Cannot create the data folder {folder}: {e.Message}");
        }
        return folder;
    }
}
