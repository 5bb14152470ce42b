using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;
using Sideways.Engine.Scenes;
using Sideways.Game.Replays.Model;
using Sideways.Game.Replays.Sharing;
using Sideways.Game.Replays.Storage;

namespace Sideways.Game.Replays.Playback;

/// <summary>The library's kept replays as the Replays screen and the ghost read them.</summary>
public static class RecordedRuns
{
    /// <summary>
    /// The build index of the level a replay names by its content name ("city-night" is the scene CityNight), or -1
    /// when this game has no such level.
    /// </summary>
    public static int LevelIndex(SceneManager scenes, string levelId)
    {
        string wanted = string.Concat(levelId.Split('-', '_', ' ').Where(p => p.Length > 0).Select(p => char.ToUpperInvariant(p[0]) + p[1..]));
        for (int i = 1; i < scenes.SceneCountInBuildSettings; i++)
            if (scenes.PathOf(i) is { } path && string.Equals(Scene.NameFromPath(path), wanted, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>"city-night" as a player reads it: City Night.</summary>
    public static string LevelName(string levelId) =>
        string.Join(' ', levelId.Split('-', '_', ' ').Where(p => p.Length > 0).Select(p => char.ToUpperInvariant(p[0]) + p[1..]));

    /// <summary>What the list says of a kept replay; null when its level is not in this game.</summary>
    public static ReplayRunInfo? Describe(SceneManager scenes, ReplayEntry entry) => Describe(scenes, entry.Path, entry.Header);

    public static ReplayRunInfo? Describe(SceneManager scenes, string id, ReplayHeader h, string? player = null)
    {
        int level = LevelIndex(scenes, h.LevelId);
        if (level < 0) return null;
        return new ReplayRunInfo(id, level, h.LevelId, LevelName(h.LevelId), h.CarName, h.StartedAt, h.FinalPoints, h.BestMultiplier, h.Duration, player);
    }

    /// <summary>The list's id of another player's run of the last online race.</summary>
    public const string RacePrefix = "race:";

    /// <summary>
    /// The other players' runs of the last online race (the player's own is kept in the library), each checked as an
    /// import is: one this game cannot play as it was driven is left out with the reason logged.
    /// </summary>
    public static IEnumerable<ReplayRunInfo> RaceRuns(Host host)
    {
        foreach (var run in Online.RaceReplays.Of(host).Runs)
        {
            if (run.IsLocal) continue;
            if (Recording.RunStamp.Check(host, run.Replay.Header) is { } refusal)
            {
                Log.Warning($"{run.NickName}'s run of the race is not shown: {refusal}");
                continue;
            }
            if (Describe(host.Scenes, RacePrefix + run.ActorNumber, run.Replay.Header, run.NickName) is { } info) yield return info;
        }
    }

    /// <summary>
    /// The replay's frames and events as a timeline. Frames that do not move the clock on (a damaged stretch the
    /// reader let through) are dropped with a warning; a replay with no frames gives null.
    /// </summary>
    public static ReplayTimeline? Timeline(ReplayRunInfo info, Replay replay)
    {
        var samples = new List<ReplaySample>(replay.Frames.Count);
        int dropped = 0;
        foreach (var f in replay.Frames)
        {
            if (!float.IsFinite(f.Time) || samples.Count > 0 && !(f.Time > samples[^1].Time)) { dropped++; continue; }
            var wheels = f.Wheels;
            float Roll(int i) => i < wheels.Count ? wheels[i].Spin : 0f;
            float Smoke(int i) => i < wheels.Count ? wheels[i].Smoke : 0f;
            float steer = wheels.Count >= 2 ? (wheels[0].Steer + wheels[1].Steer) / 2 : 0f;
            samples.Add(new ReplaySample(f.Time, f.Position, f.Rotation, f.Velocity, steer, Roll(0), Roll(2), Smoke(2), Smoke(3),
                f.Score.DriftPoints, f.Score.BankedPoints, f.Score.Multiplier, f.Score.DriftTimer));
        }
        if (dropped > 0) Log.Warning($"Replay {Path.GetFileName(info.Id)}: {dropped} frames out of time order were left out");
        if (samples.Count == 0)
        {
            Log.Warning($"Replay {Path.GetFileName(info.Id)} has no frames to show");
            return null;
        }
        var marks = new List<ReplayMark>();
        foreach (var e in replay.Events)
        {
            ReplayMarkKind? kind = e.Kind switch
            {
                ReplayEventKind.Banked => ReplayMarkKind.Banked,
                ReplayEventKind.Lost => ReplayMarkKind.Lost,
                ReplayEventKind.Reset => ReplayMarkKind.Reset,
                ReplayEventKind.Hit => ReplayMarkKind.Hit,
                _ => null,
            };
            if (kind is { } k) marks.Add(new ReplayMark(e.Time, k, e.Value));
        }
        return new ReplayTimeline(info, samples, marks);
    }

    /// <summary>Reads a kept replay whole; null (the reason logged) when it is refused or cannot be shown.</summary>
    public static ReplayTimeline? Open(Host host, ReplayRunInfo info)
    {
        var library = Recording.ReplayService.Of(host).Library;
        var entry = library.List().FirstOrDefault(e => e.Path == info.Id);
        if (entry is { Refusal: { } refusal })
        {
            Log.Warning($"Replay {Path.GetFileName(info.Id)} is not shown: {refusal}");
            return null;
        }
        var load = library.Load(info.Id);
        return load.Replay is { } replay ? Timeline(info, replay) : null;
    }

    /// <summary>
    /// The shelf's source in a game: the other players' runs of the last online race, then the host's replay library,
    /// playable runs and clips, newest first.
    /// </summary>
    public static void Serve(ReplayShelf shelf, Host host)
    {
        shelf.List = () => [.. RaceRuns(host), .. Recording.ReplayService.Of(host).Library.List()
            .Where(e => e.Playable)
            .Select(e => Describe(host.Scenes, e))
            .OfType<ReplayRunInfo>()];
        shelf.Open = info => info.Id.StartsWith(RacePrefix, StringComparison.Ordinal)
            ? Online.RaceReplays.Of(host).Runs.FirstOrDefault(r => RacePrefix + r.ActorNumber == info.Id) is { } run ? Timeline(info, run.Replay) : null
            : Open(host, info);
        shelf.BestOfLevel = levelId =>
        {
            var service = Recording.ReplayService.Of(host);
            var runs = service.Library.List()
                .Where(e => e.Header.Kind == ReplayKind.Run && e.Header.LevelId == levelId && e.Path != service.RecordingPath)
                .OrderByDescending(e => e.Header.FinalPoints).ThenBy(e => e.Header.StartedAt).ToList();
            // A better run this game cannot play as it was driven (the level or car edited since) is named, and passed over.
            foreach (var refused in runs.TakeWhile(e => !e.Playable))
                Log.Warning($"Ghost: the best run {Path.GetFileName(refused.Path)} ({refused.Header.FinalPoints:F0} points) is not raced: {refused.Refusal}");
            var best = runs.FirstOrDefault(e => e.Playable);
            return best is not null && Describe(host.Scenes, best) is { } info ? Open(host, info) : null;
        };
        shelf.Export = info => Export(Recording.ReplayService.Of(host).Library, info);
    }

    /// <summary>The folder beside the kept replays that the Replays screen's EXPORT writes to.</summary>
    public const string ExportFolderName = "exports";

    /// <summary>Copies a kept run into the exports folder beside the library, under a name that says what it is.</summary>
    public static string Export(ReplayLibrary library, ReplayRunInfo info)
    {
        var entry = library.List().FirstOrDefault(e => e.Path == info.Id);
        if (entry is null) return "Only a kept run can be exported: this one was received from the room and is not kept.";
        string folder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(library.Folder))!, ExportFolderName) + Path.DirectorySeparatorChar;
        var (path, error) = ReplaySharing.Export(entry, folder);
        if (error is not null)
        {
            Log.Error(error);
            return error;
        }
        Log.Info($"Replay exported to {path}");
        return "Exported to " + path;
    }
}
