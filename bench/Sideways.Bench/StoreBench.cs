/*
 * Times single integer writes through the key-value store and through a prepared SQLite upsert,
 * each on its own database file under one temporary folder, and returns 0 when the store meets its
 * limits, otherwise 1. Run warms both sides up, measures them in alternating blocks into two lists
 * of milliseconds, and lets Percentile reduce each list to a median and a p99. The counter n runs
 * on through the warmup and the blocks of both sides; it picks the key and is also the value
 * written. RawUpsert holds the baseline's connection and its one reusable command.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Sideways.Engine.Logging;
using Sideways.Engine.Storage;

namespace Sideways.Bench;

/// <summary>
/// One store write (SetInt, committed before it returns) against a bare prepared SQLite upsert on the same table
/// with the same pragmas, interleaved in blocks so both see the same disk.
/// </summary>
public sealed class StoreBench : IBenchmark
{
    /// <summary>
    /// Untimed writes per side. 300 writes over 64 keys reach each key at least four times, so the
    /// rows exist before timing starts and the measured upserts update instead of insert.
    /// </summary>
    private const int Warmup = 300;
    private const int Block = 50;
    /// <summary>
    /// 100 blocks of 50 give 5000 samples per side, which leaves 50 samples above the p99.
    /// </summary>
    private const int Blocks = 100;
    private const int Keys = 64;
    private const double TargetP99Ms = 0.5;
    private const double TargetRatio = 1.2;

    public string Name => "store";
    public string Description => "store write vs. raw SQLite upsert (WAL, synchronous FULL), median and p99";

    public int Run(string[] args)
    {
        string root = Path.Combine(Path.GetTempPath(), "sideways-bench-" + Guid.NewGuid().ToString("N"));
        // The flag is static and outlives this run, so its old value is kept here and put back in
        // the finally block.
        bool logToConsole = Log.ToConsole;
        try
        {
            Log.ToConsole = false;
            // Both sides are disposed when the try block ends, before the finally block deletes
            // the folder that holds their files.
            using var raw = new RawUpsert(Path.Combine(root, "raw", SqliteKeyValueStore.FileName));
            using var store = new SqliteKeyValueStore(Path.Combine(root, "store"));
            // Without a file behind it the store would not be doing the disk work that is compared
            // here, so the run ends with 1.
            if (!store.IsPersistent)
            {
                Console.WriteLine($"  the store could not open a file under {root}");
                return 1;
            }

            var keys = Enumerable.Range(0, Keys).Select(i => "bench" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
            int n = 0;
            for (int i = 0; i < Warmup; i++, n++)
            {
                raw.Upsert(keys[n % Keys], n);
                store.SetInt(keys[n % Keys], n);
            }

            var rawTimes = new List<double>(Block * Blocks);
            var storeTimes = new List<double>(Block * Blocks);
            for (int b = 0; b < Blocks; b++)
            {
                // Alternate which side goes first so neither always follows a checkpoint of the other.
                if (b % 2 == 0) { Measure(rawTimes, i => raw.Upsert(keys[i % Keys], i)); Measure(storeTimes, i => store.SetInt(keys[i % Keys], i)); }
                else { Measure(storeTimes, i => store.SetInt(keys[i % Keys], i)); Measure(rawTimes, i => raw.Upsert(keys[i % Keys], i)); }
            }

            double rawMedian = Percentile(rawTimes, 0.50), rawP99 = Percentile(rawTimes, 0.99);
            double storeMedian = Percentile(storeTimes, 0.50), storeP99 = Percentile(storeTimes, 0.99);
            // Each ratio compares the two sides' own percentiles, not pairs of writes.
            double medianRatio = storeMedian / rawMedian, p99Ratio = storeP99 / rawP99;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  raw upsert   median {rawMedian * 1000,8:F1} µs   p99 {rawP99 * 1000,8:F1} µs   ({rawTimes.Count} writes)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  store write  median {storeMedian * 1000,8:F1} µs   p99 {storeP99 * 1000,8:F1} µs   ({storeTimes.Count} writes)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  ratio store/raw: median {medianRatio:F2}×, p99 {p99Ratio:F2}×   (target: p99 ≤ {TargetP99Ms:F1} ms, ≤ {TargetRatio:F1}× raw)"));

            if (rawP99 > TargetP99Ms)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  note: the raw upsert alone takes {rawP99:F2} ms at p99 here; that tail is the disk's fsync, which synchronous FULL waits for"));
            // The p99 limit is absolute and the ratio limit applies to the medians; p99Ratio is
            // only printed. Medians of 0.22 ms against 0.20 ms give 1.1 and pass, but a store p99
            // of 0.6 ms would still miss the target.
            bool met = storeP99 <= TargetP99Ms && medianRatio <= TargetRatio;
            Console.WriteLine(met ? "  target met" : "  target MISSED");
            return met ? 0 : 1;

            // Times one block and advances the shared n, so the next block goes on with the
            // following keys and new values, whichever side it belongs to. The elapsed time is
            // taken before the list is touched, which keeps Add out of the sample.
            void Measure(List<double> times, Action<int> write)
            {
                for (int i = 0; i < Block; i++, n++)
                {
                    long start = Stopwatch.GetTimestamp();
                    write(n);
                    times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
            }
        }
        finally
        {
            Log.ToConsole = logToConsole;
            // Cleanup is best effort: an IOException, which includes a missing folder, must not
            // replace the result being returned.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Nearest-rank percentile on a sorted copy: for 5000 values and p = 0.50 the rank is 2500, so
    /// index 2499 is returned. The clamp keeps p = 0 at index 0. The list must hold at least one
    /// value.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>The baseline: the same table and pragmas, one prepared upsert in autocommit mode.</summary>
    private sealed class RawUpsert : IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly SqliteCommand _upsert;
        private readonly SqliteParameter _key;
        private readonly SqliteParameter _value;

        public RawUpsert(string path)
        {
            // SQLite creates a missing database file but not a missing folder.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // With pooling off, Dispose closes the file instead of keeping the connection open for
            // reuse, so the folder can be deleted afterwards.
            _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            _connection.Open();
            // The synchronous setting belongs to the connection, so it has to be set on the one
            // that does the writes. CREATE TABLE has no IF NOT EXISTS and therefore needs a new
            // file.
            foreach (string sql in new[] { "PRAGMA journal_mode=WAL", "PRAGMA synchronous=FULL", "CREATE TABLE prefs(key TEXT PRIMARY KEY, kind INTEGER, value)" })
            {
                using var command = _connection.CreateCommand();
                command.CommandText = sql;
                command.ExecuteNonQuery();
            }
            _upsert = _connection.CreateCommand();
            _upsert.CommandText =
                "INSERT INTO prefs(key, kind, value) VALUES ($key, $kind, $value) " +
                "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
            _key = _upsert.Parameters.Add("$key", SqliteType.Text);
            _upsert.Parameters.Add("$kind", SqliteType.Integer).Value = 0;
            _value = _upsert.Parameters.Add("$value", SqliteType.Integer);
            _key.Value = "";
            _value.Value = 0;
            // Preparing here keeps the parsing of the SQL out of the timed calls.
            _upsert.Prepare();
        }

        /// <summary>
        /// Only the key and value change between calls; kind stays at the 0 set in the constructor.
        /// No transaction is open, so each call commits by itself, as the store's write does.
        /// </summary>
        public void Upsert(string key, int value)
        {
            _key.Value = key;
            _value.Value = value;
            _upsert.ExecuteNonQuery();
        }

        public void Dispose()
        {
            _upsert.Dispose();
            _connection.Dispose();
        }
    }
}
