namespace Sideways.Game.Tests;

internal static class ParallelRuns
{
    // Game tests run side by side and most step their host synchronously, each holding a thread. Web fetches, loopback
    // servers and relays complete on the pool: start it wide, or their replies wait for it to grow and miss timeouts.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void WidenThreadPool()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        int wanted = Math.Max(64, Environment.ProcessorCount * 4);
        ThreadPool.SetMinThreads(Math.Max(workers, wanted), Math.Max(io, wanted));
    }
}
