using System.Diagnostics;

namespace Sideways.Bench;

/// <summary>A simulated player a load generator thread steps: true when it sent or received something.</summary>
internal interface ISteppedClient
{
    bool Step(float elapsedMs);
}

/// <summary>
/// The switches a network bench flips for its generator threads (stream, measure, stop), and the generator loop that
/// steps a slice of the simulated players as fast as they have work.
/// </summary>
internal sealed class ClientLoad
{
    public volatile bool Streaming;
    public volatile bool Measuring;
    public volatile bool Stop;

    public void Generate(IReadOnlyList<ISteppedClient> clients)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalMilliseconds;
        while (!Stop)
        {
            var now = clock.Elapsed.TotalMilliseconds;
            var elapsed = (float)(now - last);
            last = now;
            var busy = false;
            for (int i = 0; i < clients.Count; i++) busy |= clients[i].Step(elapsed);
            if (!busy) Thread.Sleep(0);
        }
    }
}
