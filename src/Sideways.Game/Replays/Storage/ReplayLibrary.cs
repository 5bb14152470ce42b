using Sideways.Engine.Logging;
using Sideways.Game.Replays.Model;

namespace Sideways.Game.Replays.Storage;

/// <summary>
/// The kept replays, in the <c>replays</c> folder beside the saved store: the last runs and clips, the best run of each
/// level and car (by points) and imported files (under <c>imported/</c>). A file that does not read as a replay is
/// moved to <c>refused/</c> with a note saying why, logged once, and never deleted.
/// </summary>
public sealed class ReplayLibrary
{
    public const string FolderName = "replays";
    public const string ImportedFolderName = "imported";
    public const string RefusedFolderName = "refused";

    private readonly object _gate = new();
    private List<ReplayEntry>? _entries;
    // Files being recorded: left out of the lists and never pruned until they are complete.
    private readonly HashSet<string> _writing = [];

    public string Folder { get; }
    public string ImportedFolder => Path.Combine(Folder, ImportedFolderName);
    public string RefusedFolder => Path.Combine(Folder, RefusedFolderName);
    public ReplayLibraryLimits Limits { get; }

    /// <summary>
    /// Whether this game can play a replay as it was driven (set by the game: version and content); entries it refuses
    /// stay listed with the reason.
    /// </summary>
    public Func<ReplayHeader, ReplayRefusal?>? Compatibility { get; set; }

    /// <summary>A run or a clip finished and joined the library.</summary>
    public event Action<ReplayEntry>? Added;

    public ReplayLibrary(string folder, ReplayLibraryLimits? limits = null)
    {
        Folder = Path.GetFullPath(folder);
        Limits = limits ?? new ReplayLibraryLimits();
    }

    /// <summary>The library of a data folder (the saved store's).</summary>
    public static ReplayLibrary InDataFolder(string dataFolder, ReplayLibraryLimits? limits = null) => new(Path.Combine(dataFolder, FolderName), limits);

    /// <summary>A library in a new folder under the temp folder (tests, runs with no data folder).</summary>
    public static ReplayLibrary InTemporaryFolder(ReplayLibraryLimits? limits = null) =>
        new(Path.Combine(Path.GetTempPath(), "sideways-replays-" + Guid.NewGuid().ToString("N")), limits);

    /// <summary>Every kept replay, newest first (recordings still being written are left out).</summary>
    public IReadOnlyList<ReplayEntry> List()
    {
        lock (_gate) return [.. Entries().Where(e => !_writing.Contains(e.Path))];
    }

    /// <summary>Reads the list from the folder again (files dropped in since, or removed).</summary>
    public void Refresh()
    {
        lock (_gate) _entries = null;
    }

    public ReplayLoad Load(ReplayEntry entry) => Load(entry.Path);

    public ReplayLoad Load(string path)
    {
        var load = ReplayLoad.From(path);
        if (!load.Ok) Log.Warning($"Replay {Path.GetFileName(path)} refused: {load.Refusal}");
        return load;
    }

    /// <summary>The best run of a level with any car, by points.</summary>
    public ReplayEntry? BestOfLevel(string levelId) => List()
        .Where(e => e.Header.Kind == ReplayKind.Run && e.Header.LevelId == levelId)
        .OrderByDescending(e => e.Header.FinalPoints).ThenBy(e => e.Header.StartedAt).FirstOrDefault();

    public ReplayEntry? BestOf(string levelId, string carName) => List()
        .Where(e => e.Header.Kind == ReplayKind.Run && e.Header.LevelId == levelId && e.Header.CarName == carName)
        .OrderByDescending(e => e.Header.FinalPoints).ThenBy(e => e.Header.StartedAt).FirstOrDefault();

    /// <summary>The newest replay of that kind (any kind when null), imports left out.</summary>
    public ReplayEntry? Last(ReplayKind? kind = null) => List().FirstOrDefault(e => !e.Imported && (kind is null || e.Header.Kind == kind));

    /// <summary>The file a new recording of this header goes to: its start time, kind, level and car in the name.</summary>
    public string NewPath(ReplayHeader header)
    {
        string name = ReplayFileNames.For(header);
        string path = Path.Combine(Folder, name);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(Folder, Path.GetFileNameWithoutExtension(name) + "-" + n + ReplayFormat.FileExtension);
        return path;
    }

    /// <summary>Starts recording into a new file of the library; hand the finished writer back to <see cref="Complete"/>.</summary>
    public ReplayWriter BeginRecording(ReplayHeader header)
    {
        lock (_gate)
        {
            var writer = ReplayWriter.Create(NewPath(header), header);
            if (writer.Path is { } path) _writing.Add(path);
            return writer;
        }
    }

    /// <summary>Takes a finished (or abandoned) recording into the list and prunes.</summary>
    public ReplayEntry? Complete(ReplayWriter writer)
    {
        writer.Dispose();
        if (writer.Path is null) return null;
        lock (_gate) _writing.Remove(writer.Path);
        if (writer.Problem is not null) Log.Warning($"Replay not kept whole: {writer.Problem}");
        var entry = Read(writer.Path, imported: false);
        if (entry is null) return null;
        lock (_gate)
        {
            Entries();
            _entries!.RemoveAll(e => e.Path == entry.Path);
            _entries.Insert(0, entry);
            Sort(_entries);
        }
        Prune();
        if (File.Exists(entry.Path)) Added?.Invoke(entry);
        return File.Exists(entry.Path) ? entry : null;
    }

    /// <summary>Writes a whole replay into the library (a race's recording that came over the network, tests).</summary>
    public ReplayEntry? Save(Replay replay, bool imported = false)
    {
        string path = imported ? Path.Combine(ImportedFolder, ReplayFileNames.For(replay.Header)) : NewPath(replay.Header);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string temp = path + ".tmp";
            File.WriteAllBytes(temp, ReplayFormat.ToBytes(replay));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot keep the replay {path}: {e.Message}");
            return null;
        }
        lock (_gate) _entries = null;
        Prune();
        var entry = List().FirstOrDefault(x => x.Path == path);
        if (entry is not null) Added?.Invoke(entry);
        return entry;
    }

    /// <summary>
    /// Keeps what the limits allow: the newest runs, each level and car's best run, the newest clips and imports; then,
    /// while the folder is over its size bound, drops the oldest of the rest and at last the oldest bests.
    /// </summary>
    public void Prune()
    {
        lock (_gate)
        {
            var all = Entries().Where(e => !_writing.Contains(e.Path)).ToList();
            var keep = new HashSet<string>();
            var runs = all.Where(e => !e.Imported && e.Header.Kind == ReplayKind.Run).ToList();
            foreach (var e in runs.Take(Limits.LastRuns)) keep.Add(e.Path);
            var bests = runs.GroupBy(e => (e.Header.LevelId, e.Header.CarName))
                .Select(g => g.OrderByDescending(e => e.Header.FinalPoints).ThenBy(e => e.Header.StartedAt).First().Path).ToHashSet();
            keep.UnionWith(bests);
            foreach (var e in all.Where(e => !e.Imported && e.Header.Kind == ReplayKind.Clip).Take(Limits.LastClips)) keep.Add(e.Path);
            foreach (var e in all.Where(e => e.Imported).Take(Limits.Imported)) keep.Add(e.Path);

            var drop = all.Where(e => !keep.Contains(e.Path)).ToList();
            long total = all.Where(e => keep.Contains(e.Path)).Sum(e => e.Bytes);
            // Oldest first: plain kept ones, then the bests; the newest replay always stays.
            foreach (var e in all.Where(e => keep.Contains(e.Path) && !bests.Contains(e.Path)).Reverse()
                         .Concat(all.Where(e => bests.Contains(e.Path)).Reverse()))
            {
                if (total <= Limits.MaxTotalBytes || e == all[0]) break;
                drop.Add(e);
                total -= e.Bytes;
            }
            foreach (var e in drop)
            {
                try { File.Delete(e.Path); }
                catch (Exception x) when (x is IOException or UnauthorizedAccessException) { Log.Warning($"Cannot remove the old replay {e.FileName}: {x.Message}"); continue; }
                _entries?.Remove(e);
            }
        }
    }

    /// <summary>
    /// Copies a replay file into the library as an import, after checking it reads. Compatibility with this game is the
    /// caller's check (<see cref="Sharing"/>); a refused file is left where it was.
    /// </summary>
    public (ReplayEntry? Entry, ReplayRefusal? Refusal) Import(string path)
    {
        var load = ReplayLoad.From(path);
        if (load.Replay is not { } replay) return (null, load.Refusal);
        var entry = Save(replay, imported: true);
        return entry is null
            ? (null, new ReplayRefusal(ReplayRefusalReason.Unreadable, $"The replay could not be copied into {ImportedFolder}."))
            : (entry, null);
    }

    private List<ReplayEntry> Entries()
    {
        if (_entries is not null) return _entries;
        var found = new List<ReplayEntry>();
        foreach (var (folder, imported) in new[] { (Folder, false), (ImportedFolder, true) })
        {
            if (!Directory.Exists(folder)) continue;
            string[] files;
            try { files = Directory.GetFiles(folder, "*" + ReplayFormat.FileExtension); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Cannot list the replays in {folder}: {e.Message}"); continue; }
            foreach (var file in files)
            {
                // A replay a player dropped into the folder is taken in as an import, so it is never pruned as one of ours.
                bool dropped = !imported && !ReplayFileNames.IsOwn(Path.GetFileName(file)) && !_writing.Contains(file);
                if (Read(file, imported || dropped) is not { } entry) continue;
                found.Add(dropped ? Adopt(entry) : entry);
            }
        }
        Sort(found);
        return _entries = found;
    }

    private static void Sort(List<ReplayEntry> entries) =>
        entries.Sort((a, b) => b.Header.StartedAt.CompareTo(a.Header.StartedAt) is var c and not 0 ? c : string.CompareOrdinal(b.Path, a.Path));

    private ReplayEntry Adopt(ReplayEntry entry)
    {
        string target = Path.Combine(ImportedFolder, entry.FileName);
        try
        {
            Directory.CreateDirectory(ImportedFolder);
            File.Move(entry.Path, target, overwrite: true);
            Log.Info($"Replay {entry.FileName} found in {Folder}: taken in as an import");
            return entry with { Path = target };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot move the dropped replay {entry.FileName} to {ImportedFolderName}/: {e.Message}");
            return entry;
        }
    }

    // A kept file that no longer reads is moved aside with a note, so it is reported once and nothing is lost.
    private ReplayEntry? Read(string path, bool imported)
    {
        var load = ReplayLoad.From(path);
        if (load.Replay is { } replay)
        {
            long bytes = 0;
            try { bytes = new FileInfo(path).Length; }
            catch (IOException) { }
            return new ReplayEntry(path, replay.Header, bytes) { Imported = imported, Refusal = Compatibility?.Invoke(replay.Header) };
        }
        if (load.Refusal!.Reason == ReplayRefusalReason.Unreadable) return null;
        Log.Warning($"Replay {Path.GetFileName(path)} refused and moved to {RefusedFolderName}/: {load.Refusal}");
        try
        {
            Directory.CreateDirectory(RefusedFolder);
            string target = Path.Combine(RefusedFolder, Path.GetFileName(path));
            File.Move(path, target, overwrite: true);
            File.WriteAllText(target + ".txt", load.Refusal.Message + Environment.NewLine);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Cannot move the refused replay aside: {e.Message}"); }
        return null;
    }
}
