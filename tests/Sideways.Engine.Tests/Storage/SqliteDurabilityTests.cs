/*
 * Starts a separate process that writes to a store and prints an ack line after each round, kills
 * it midway, then opens the same folder and checks that what was acknowledged is there. Take
 * follows the output and keeps the highest ack, which sets the range of the checks.
 */
using System.Diagnostics;
using System.Globalization;
using Sideways.Engine.Storage;

namespace Sideways.Engine.Tests.Storage;

public sealed class SqliteDurabilityTests : IDisposable
{
    /// <summary>
    /// Acks count from 0, so the kill comes after at least 151 rounds.
    /// </summary>
    private const int KillAfterAcks = 150;
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Every_acknowledged_write_survives_SIGKILL()
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "Sideways.StoreProbe.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(_folder.Path);
        start.ArgumentList.Add("100000");

        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        using var child = Process.Start(start)!;
        // Read in the background so that a full error pipe cannot block the child; the text also
        // explains an early stop.
        Task<string> errors = child.StandardError.ReadToEndAsync(deadline.Token);
        int lastAck = -1;
        bool done = false;
        try
        {
            while (lastAck < KillAfterAcks && await child.StandardOutput.ReadLineAsync(deadline.Token) is { } line)
                Take(line);
        }
        finally
        {
            child.Kill(); // SIGKILL: no handler, no flush, the store gets no chance to close
        }
        // Acks already in the pipe count too: each was printed only after its writes had returned.
        while (await child.StandardOutput.ReadLineAsync(deadline.Token) is { } line) Take(line);
        await child.WaitForExitAsync(deadline.Token);

        Assert.False(done, "the probe finished before it was killed");
        Assert.True(lastAck >= KillAfterAcks, $"the probe stopped after {lastAck} acks: {await errors}");

        using var store = new SqliteKeyValueStore(_folder.Path);
        for (int i = 0; i <= lastAck; i++)
            Assert.True(i == store.GetInt($"int{i}", -1), $"int{i} was acknowledged but reads {store.GetInt($"int{i}", -1)}");
        // Stops short of the last ack, because the deletion of that round's float is not yet
        // acknowledged. With lastAck 150, float0 to float149 must be gone, while float150 may be
        // gone or still hold 150.5.
        for (int i = 0; i < lastAck; i++)
            Assert.False(store.HasKey($"float{i}"), $"the deletion of float{i} was acknowledged");
        if (store.HasKey($"float{lastAck}")) Assert.Equal(lastAck + 0.5f, store.GetFloat($"float{lastAck}"));
        // The child may have written further before it died without printing the ack, so "last"
        // may be ahead but not behind.
        Assert.True(int.Parse(store.GetString("last"), CultureInfo.InvariantCulture) >= lastAck);

        // Lines of other forms are ignored, and the number starts after the four characters of
        // "ack ".
        void Take(string line)
        {
            if (line.StartsWith("ack ", StringComparison.Ordinal)) lastAck = int.Parse(line.AsSpan(4), CultureInfo.InvariantCulture);
            else if (line == "done") done = true;
        }
    }
}
