/*
 * Runs one replay command from the command line and returns its exit code. Run opens the replay
 * library in the data folder, attaches a compatibility check based on the loaded content, and
 * hands over to Export or Import. Both write success to the output writer and return 0, or write
 * the reason to the error writer and return GameRunner.OutputFailed.
 */
using Sideways.Engine.Storage;
using Sideways.Game.Content;
using Sideways.Game.Replays.Model;
using Sideways.Game.Replays.Recording;
using Sideways.Game.Replays.Sharing;
using Sideways.Game.Replays.Storage;

namespace Sideways.Game.Boot;

/// <summary>--export-replay and --import-replay: the kept replays of the data folder, handled without starting the game.</summary>
public static class ReplayCommands
{
    /// <summary>
    /// Expects at least one of the two replay options to be set; with both, export wins and the
    /// import is not done.
    /// </summary>
    public static int Run(GameOptions options, TextWriter output, TextWriter error)
    {
        string folder = DataPaths.Resolve(GameBootstrap.Identity.DataFolderName, options.DataDir);
        var content = GameContent.Load(options.ContentDir ?? GameContent.DefaultFolder, Path.Combine(AppContext.BaseDirectory, "data"));
        var library = ReplayLibrary.InDataFolder(folder);
        // Must be set before Import, which passes this delegate on and assumes it is not null.
        library.Compatibility = header => RunStamp.Check(content, header);
        return options.ExportReplay is { } target ? Export(library, target, output, error) : Import(library, options.ImportReplay!, output, error);
    }

    public static int Export(ReplayLibrary library, string target, TextWriter output, TextWriter error)
    {
        // Only entries of kind Run are asked for, so a library holding just other kinds ends here
        // too.
        if (library.Last(ReplayKind.Run) is not { } run)
        {
            error.WriteLine($"sideways: no run is kept in {library.Folder} yet; drive one first.");
            return GameRunner.OutputFailed;
        }
        // A null path is the failure signal, and the problem text is then what the user sees.
        var (path, problem) = ReplaySharing.Export(run, target);
        if (path is null)
        {
            error.WriteLine($"sideways: {problem}");
            return GameRunner.OutputFailed;
        }
        output.WriteLine($"Replay exported to {path} ({run.Header.LevelId}, {run.Header.CarName}, game version {run.Header.GameVersion}, {run.Header.FinalPoints:F1} points)");
        return 0;
    }

    public static int Import(ReplayLibrary library, string file, TextWriter output, TextWriter error)
    {
        // The entry decides the outcome: null means refused, with the reason in the second value.
        var (entry, refusal) = ReplaySharing.Import(library, file, library.Compatibility!);
        if (entry is null)
        {
            error.WriteLine($"sideways: {Path.GetFileName(file)} not imported: {refusal}");
            return GameRunner.OutputFailed;
        }
        output.WriteLine($"Replay imported: {entry.Header.LevelId}, {entry.Header.CarName}, {entry.Header.FinalPoints:F1} points, kept as {entry.Path}");
        return 0;
    }
}
