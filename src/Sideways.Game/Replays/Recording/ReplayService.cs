using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Storage;

using Sideways.Game.Replays.Storage;

namespace Sideways.Game.Replays.Recording;

/// <summary>
/// The replays of one host: the library beside its saved store and the notices the recorder raises for whoever shows
/// replays (the Replays screen listens to <see cref="OpenRequested"/>).
/// </summary>
public sealed class ReplayService
{
    private ReplayLibrary? _library;
    private Host? _host;

    public static ReplayService Of(Host host)
    {
        var service = host.Services.Get<ReplayService>();
        service._host ??= host;
        return service;
    }

    /// <summary>
    /// The kept replays: the <c>replays</c> folder beside the saved store, or, on a store that keeps nothing (tests,
    /// screens on fixture data), an empty one in the temp folder. Set it to use another. Its entries say whether this
    /// game can play them.
    /// </summary>
    public ReplayLibrary Library
    {
        get
        {
            if (_library is not null) return _library;
            var library = _host?.Store is SqliteKeyValueStore store ? ReplayLibrary.InDataFolder(store.Folder) : ReplayLibrary.InTemporaryFolder();
            return Library = library;
        }
        set
        {
            var host = _host;
            if (host is not null) value.Compatibility ??= header => RunStamp.Check(host, header);
            _library = value;
        }
    }

    private bool? _recordRuns;

    /// <summary>
    /// Whether races are recorded: by default when there is somewhere to keep them (the saved store's folder, or a
    /// library given). False stops new recordings; a run in progress finishes as it was.
    /// </summary>
    public bool RecordRuns
    {
        get => _recordRuns ?? (_library is not null || _host?.Store is SqliteKeyValueStore);
        set => _recordRuns = value;
    }

    /// <summary>A run or clip was recorded to its end and kept.</summary>
    public Signal<Action<ReplayEntry>> Kept { get; } = new();

    /// <summary>The player asked to watch (the replay key): the last clip or run, or null when there is none yet.</summary>
    public Signal<Action<ReplayEntry?>> OpenRequested { get; } = new();

    /// <summary>A clip started (true) or stopped (false).</summary>
    public Signal<Action<bool>> ClipRecordingChanged { get; } = new();

    public bool IsRecordingClip { get; internal set; }

    /// <summary>The file being written for the run in progress, if any (lists may leave it out until it ends).</summary>
    public string? RecordingPath { get; internal set; }

    /// <summary>Asks whoever shows replays to open the newest finished clip or run.</summary>
    public void RequestOpenLast()
    {
        var last = Library.Last();
        if (!OpenRequested.HasListeners) Sideways.Engine.Logging.Log.Info($"Replay asked for ({last?.FileName ?? "none kept yet"}); nothing here shows replays");
        OpenRequested.Handlers?.Invoke(last);
    }
}
