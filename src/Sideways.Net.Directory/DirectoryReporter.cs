using Sideways.Net.Protocol;
using Sideways.Net.Relay;

namespace Sideways.Net.Directory;

/// <summary>
/// Tells the region's directory what one game server holds, every <see cref="Interval"/>. The whole state goes each
/// time, so a lost report or a restarted directory costs nothing but one interval.
/// </summary>
public sealed class DirectoryReporter : IAsyncDisposable
{
    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(250);

    private readonly IRegionGrain _grain;
    private readonly RelayServer _server;
    private readonly string _address;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private int _failures;

    /// <summary>
    /// A report not answered in this time is given up and sent again at once, which goes to another master when the
    /// first is gone. Far inside the directory's 3 s drop window, so a master's death costs a server no listing.
    /// </summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromMilliseconds(800);

    public DirectoryReporter(IGrainFactory grains, string region, RelayServer server, string publicAddress)
    {
        _grain = grains.GetGrain<IRegionGrain>(region);
        _server = server;
        _address = publicAddress;
        _loop = Task.Run(RunAsync);
    }

    public ServerReport Current()
    {
        var (snapshot, players) = _server.ReportSnapshot();
        var rooms = snapshot.Select(r => new RoomEntry(r.Name, _server.Settings.ServerId, r.IsOpen, r.IsVisible, r.PlayerCount,
            r.MaxPlayers, r.CustomProperties.Count == 0 ? [] : OrleansRoomDirectory.Encode(r.CustomProperties))).ToArray();
        return new ServerReport(_server.Settings.ServerId, _address, players, _server.Draining, rooms);
    }

    /// <summary>The first report, before the server is announced, so the directory never offers a master an unknown server.</summary>
    /// <remarks>Tried again for a while: the membership may still be settling when a game server starts.</remarks>
    public async Task ReportNowAsync(CancellationToken cancel = default)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                await _grain.Report(Current()).WaitAsync(Timeout * 5, cancel).ConfigureAwait(false);
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException && e is not DirectoryRefusedException && clock.Elapsed < TimeSpan.FromMinutes(1))
            {
                NetLog.Warning($"The directory did not take this server's first report ({e.Message}); trying again");
                await Task.Delay(500, cancel).ConfigureAwait(false);
            }
        }
    }

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(Interval);
        do
        {
            // A failed report is retried at once rather than at the next tick; the tick only paces the successes.
            for (var attempt = 0; attempt < 3 && !_stop.IsCancellationRequested; attempt++)
            {
                try
                {
                    await _grain.Report(Current()).WaitAsync(Timeout, _stop.Token).ConfigureAwait(false);
                    if (_failures > 0) NetLog.Info($"The directory answers again after {_failures} failed reports");
                    _failures = 0;
                    break;
                }
                catch (Exception e) when (!_stop.IsCancellationRequested)
                {
                    if (_failures++ % 20 == 0) NetLog.Warning($"Could not report to the directory ({_failures} failures): {e.Message}");
                }
            }
        }
        while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false));
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        try { await _loop.ConfigureAwait(false); } catch (OperationCanceledException) { }
        try { await _grain.Unregister(_server.Settings.ServerId).WaitAsync(Timeout * 2).ConfigureAwait(false); }
        catch (Exception e) { NetLog.Warning($"Could not leave the directory: {e.Message}"); }
        _stop.Dispose();
    }
}
