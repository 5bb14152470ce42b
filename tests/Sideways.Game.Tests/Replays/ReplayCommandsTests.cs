/*
 * Runs the replay import and export commands in-process against a temporary data folder and checks
 * the exit code, the printed text and the files on disk. OurRun makes a replay whose version and
 * content hashes match the default content; the import cases then alter either the replay or,
 * through EditedContent, a copy of the content, so that one of them disagrees. Run puts the
 * arguments through CommandLine.Parse before ReplayCommands.Run, and the tests open a
 * ReplayLibrary on the same folder to see the outcome. The last test calls RecordedRuns.Export
 * directly.
 */
using System.Text.RegularExpressions;
using Sideways.Game.Boot;
using Sideways.Game.Content;
using Sideways.Game.Replays.Model;
using Sideways.Game.Replays.Recording;
using Sideways.Game.Replays.Storage;

namespace Sideways.Game.Tests.Replays;

/// <summary>--export-replay and --import-replay against a data folder, with this game's content or an edited copy of it.</summary>
public sealed class ReplayCommandsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "sideways-replay-commands-" + Guid.NewGuid().ToString("N"));
    private string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    // A run stamped as this build stamps one on the day city in the Sparrow.
    private static Replay OurRun()
    {
        // The hashes are taken from the default content under the ids the header names, so the
        // replay is accepted until either the header or the content is changed.
        var content = GameContent.Load(GameContent.DefaultFolder, null);
        var header = ReplayFixtures.Header("city-day", "Sparrow") with
        {
            GameVersion = Common.Components.KX_Version.version,
            LevelHash = RunStamp.LevelHash(content.Level("city-day")),
            CarHash = RunStamp.CarHash(content.Car("Sparrow").Tuning),
        };
        return ReplayFixtures.Run(100, header);
    }

    // The game's content folder copied, with one number changed in one file.
    private string EditedContent(string file, string pattern, string replacement)
    {
        string folder = Path.Combine(_root, "content");
        foreach (var source in Directory.GetFiles(GameContent.DefaultFolder, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(folder, Path.GetRelativePath(GameContent.DefaultFolder, source));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // File.Copy throws when the target exists, so this can be called once per test; xUnit
            // makes a new instance for each case, and with it a new _root.
            File.Copy(source, target);
        }
        string path = Path.Combine(folder, file);
        string text = File.ReadAllText(path);
        string edited = new Regex(pattern).Replace(text, replacement, 1);
        // Fails the test when the pattern matches nothing or the file already holds the new value;
        // an unchanged copy would otherwise look like a command that missed the edit.
        Assert.NotEqual(text, edited);
        File.WriteAllText(path, edited);
        return folder;
    }

    private (int Code, string Output, string Errors) Run(string[] args)
    {
        var (options, code) = CommandLine.Parse([.. args, "--data-dir", Data], TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        var (output, errors) = (new StringWriter(), new StringWriter());
        // Tuple parts are evaluated left to right, so the command has finished writing before the
        // two writers are read.
        return (ReplayCommands.Run(options!, output, errors), output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Each row is a label, a change to the replay, an edit to the content and the text expected in
    /// the errors; null stands for no edit, or for an import that is accepted. The edit is file,
    /// pattern and replacement joined by bars, so none of the three may hold a bar itself.
    /// </summary>
    public static TheoryData<string, Func<Replay, Replay>, string?, string?> Imports => new()
    {
        { "this game's", r => r, null, null },
        { "another game version", r => new Replay(r.Header with { GameVersion = "V0.1" }, r.Frames, r.Events), null, "game version V0.1" },
        { "other car physics", r => new Replay(r.Header with { PhysicsVersion = 99 }, r.Frames, r.Events), null, "car physics 99" },
        { "a modded car", r => r, "cars/Sparrow.json|\"Mass\": 1350|\"Mass\": 1410", "\"Sparrow\" in the replay is modded" },
        { "an edited level", r => r, "levels/city-day.json|\"RoadWidth\": *[0-9.]+|\"RoadWidth\": 13.5", "\"city-day\" was edited" },
        { "a level this game lacks", r => new Replay(r.Header with { LevelId = "moon" }, r.Frames, r.Events), null, "does not have" },
    };

    [Theory]
    [MemberData(nameof(Imports))]
    public void An_import_is_taken_only_when_it_was_made_by_this_game_on_the_same_content(string kind, Func<Replay, Replay> change, string? edit, string? refusal)
    {
        string file = Path.Combine(_root, "in.swreplay");
        Directory.CreateDirectory(_root);
        File.WriteAllBytes(file, ReplayFormat.ToBytes(change(OurRun())));
        // A null edit fails the pattern and adds no arguments, so the command uses the default
        // content; three parts add --content-dir with the edited copy.
        string[] contentDir = edit?.Split('|') is [var f, var p, var r] ? ["--content-dir", EditedContent(f, p, r)] : [];

        var (code, output, errors) = Run(["--import-replay", file, .. contentDir]);

        var imported = new ReplayLibrary(Path.Combine(Data, ReplayLibrary.FolderName)).List();
        if (refusal is null)
        {
            Assert.True(code == 0, $"{kind}: {errors}");
            Assert.Contains("Replay imported", output);
            Assert.True(Assert.Single(imported).Imported);
        }
        else
        {
            Assert.Equal(GameRunner.OutputFailed, code);
            Assert.Contains(refusal, errors);
            Assert.Empty(imported);
            Assert.True(File.Exists(file), "a refused file is left where it was");
        }
    }

    [Fact]
    public void A_damaged_file_is_refused_and_an_export_names_version_level_and_car()
    {
        string damaged = Path.Combine(_root, "damaged.swreplay");
        Directory.CreateDirectory(_root);
        var bytes = ReplayFormat.ToBytes(OurRun());
        bytes[bytes.Length / 3] ^= 0x08;
        File.WriteAllBytes(damaged, bytes);
        var refused = Run(["--import-replay", damaged]);
        Assert.Equal(GameRunner.OutputFailed, refused.Code);
        Assert.Contains("damaged", refused.Errors);

        // The refused import must have left nothing in the library, or this export would find a
        // run.
        var nothing = Run(["--export-replay", _root]);
        Assert.Equal(GameRunner.OutputFailed, nothing.Code);
        Assert.Contains("no run is kept", nothing.Errors);

        new ReplayLibrary(Path.Combine(Data, ReplayLibrary.FolderName)).Save(OurRun());
        // The closing separator marks the path as a folder that does not exist yet, so the command
        // has to create it and choose the file name.
        string outFolder = Path.Combine(_root, "out") + Path.DirectorySeparatorChar;
        var exported = Run(["--export-replay", outFolder]);
        Assert.True(exported.Code == 0, exported.Errors);
        string file = Assert.Single(Directory.GetFiles(outFolder));
        Assert.Equal($"sideways_{Common.Components.KX_Version.version}_city-day_Sparrow_run_20270102-100000.swreplay", Path.GetFileName(file));
        Assert.True(ReplayLoad.From(file).Ok);
    }

    [Fact]
    public void The_screens_export_writes_the_watched_run_beside_the_library_and_names_where()
    {
        var library = new ReplayLibrary(Path.Combine(Data, ReplayLibrary.FolderName));
        var entry = library.Save(OurRun())!;
        // The info carries the saved file's path as its id; the last check swaps in "race:2",
        // which is not the path of a kept file.
        var info = new Game.Replays.Playback.ReplayRunInfo(entry.Path, 1, "city-day", "City Day", "Sparrow", entry.Header.StartedAt, 0, 1, 5);

        string said = Game.Replays.Playback.RecordedRuns.Export(library, info);

        string file = Assert.Single(Directory.GetFiles(Path.Combine(Data, Game.Replays.Playback.RecordedRuns.ExportFolderName)));
        Assert.Equal("Exported to " + file, said);
        Assert.True(ReplayLoad.From(file).Ok);
        // A run that is not a kept file (another player's run of the last online race) says why nothing was written.
        Assert.Contains("Only a kept run", Game.Replays.Playback.RecordedRuns.Export(library, info with { Id = "race:2" }));
    }
}
