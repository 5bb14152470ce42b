namespace Sideways.Game.Replays.Playback;

/// <summary>
/// Where the Replays screen and the ghost find runs (a host service): the kept runs, newest first, each opened into
/// a timeline on demand, and the best run of a level. A run that cannot be opened is left out with a logged reason.
/// </summary>
public sealed class ReplayShelf
{
    private IReadOnlyList<ReplayTimeline>? _fixed;
    private bool _served;

    /// <summary>The runs to list, newest first.</summary>
    public Func<IReadOnlyList<ReplayRunInfo>> List { get; set; } = () => [];
    /// <summary>The run behind a listed entry, or null (refused: the reason is logged).</summary>
    public Func<ReplayRunInfo, ReplayTimeline?> Open { get; set; } = _ => null;
    /// <summary>The best run kept for a level, by its content name (by points, any car), or null.</summary>
    public Func<string, ReplayTimeline?> BestOfLevel { get; set; } = _ => null;
    /// <summary>Copies a listed run out to a file to pass on; returns the line to show (where it went, or why not).</summary>
    public Func<ReplayRunInfo, string> Export { get; set; } = _ => "This run cannot be exported.";

    /// <summary>Serves these runs only (the <c>--screen</c> views and tests), newest first as given.</summary>
    public void UseOnly(params ReplayTimeline[] runs)
    {
        _fixed = runs;
        List = () => [.. _fixed.Select(r => r.Info)];
        Open = info => _fixed.FirstOrDefault(r => r.Info.Id == info.Id);
        BestOfLevel = level => _fixed.Where(r => r.Info.LevelId == level).OrderByDescending(r => r.Info.Points).FirstOrDefault();
        Export = _ => "A made-up run has no file to export.";
        _served = true;
    }

    /// <summary>The host's shelf: its replay library unless told to serve other runs.</summary>
    public static ReplayShelf Of(Engine.Hosting.Host host)
    {
        var shelf = host.Services.Get<ReplayShelf>();
        if (!shelf._served)
        {
            shelf._served = true;
            RecordedRuns.Serve(shelf, host);
        }
        return shelf;
    }
}
