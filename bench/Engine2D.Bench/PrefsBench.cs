/*
 * Measures what the preference store costs per write over plain SQLite. Run warms both paths, then
 * alternates MeasureBare and MeasureStore on new folders under one temporary root and keeps the
 * fastest round of each. Both hand their write delegate to Measure, which does the timing and
 * allocation counting, and both draw the same keys from Key and cycle through the same three kinds
 * of value. The root is deleted at the end, even when a measurement throws.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Engine2D.Bench;

/// <summary>
/// 1,000 preference writes through the store against the same writes through a bare SQLite connection with the same
/// journal settings and a prepared statement, alternated over three rounds (best of each kept). Goal: the store at
/// most 1.5x the bare connection. Figures are per write.
/// </summary>
public static class PrefsBench
{
    private const int Writes = 1000;
    private const int Rounds = 3;

    public static BenchResult Run()
    {
        // The GUID gives each run its own root, so it never meets a database left by another run.
        var root = Path.Combine(Path.GetTempPath(), "pindle-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var storeFolder = Path.Combine(root, "store");
            var bareFolder = Path.Combine(root, "bare");
            Directory.CreateDirectory(bareFolder);

            // Warm both paths once so the first-open costs are out of the figures.
            MeasureStore(Path.Combine(root, "warm-store"), 50);
            MeasureBare(Path.Combine(root, "warm-bare"), 50);

            // Disk syncs dominate and drift, so alternate the two a few times and keep each one's best round.
            var bare = (Micros: double.MaxValue, Bytes: 0.0);
            var store = (Micros: double.MaxValue, Bytes: 0.0);
            for (var round = 0; round < Rounds; round++)
            {
                // The round number names a new folder, so each round starts on an empty database
                // and repeats the same mix of inserts and updates.
                var b = MeasureBare(Path.Combine(bareFolder, round.ToString(System.Globalization.CultureInfo.InvariantCulture)), Writes);
                var s = MeasureStore(Path.Combine(storeFolder, round.ToString(System.Globalization.CultureInfo.InvariantCulture)), Writes);
                // The whole tuple is swapped, so the bytes reported come from the same round as
                // the time.
                bare = b.Micros < bare.Micros ? b : bare;
                store = s.Micros < store.Micros ? s : store;
            }

            var ratio = store.Micros / bare.Micros;
            return new BenchResult(
                store.Micros,
                store.Bytes,
                $"per write; bare SQLite {bare.Micros:0.0} us, {bare.Bytes:0} bytes; ratio {ratio:0.00}x (goal <= 1.5x)");
        }
        finally
        {
            // A file still held open must not hide the result or an earlier exception, so an
            // IOException from the clean-up is dropped.
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static (double Micros, double Bytes) MeasureStore(string folder, int writes)
    {
        using var store = SqlitePreferenceStore.Open(folder);
        // Writes to memory would skip the disk and make the ratio meaningless, so the run stops
        // instead of reporting it.
        if (!store.IsPersistent)
        {
            throw new InvalidOperationException("The benchmark store fell back to memory.");
        }

        return Measure(writes, i =>
        {
            switch (i % 3)
            {
                case 0:
                    store.SetInt(Key(i), i);
                    break;
                case 1:
                    store.SetFloat(Key(i), i * 0.5f);
                    break;
                default:
                    store.SetString(Key(i), "value");
                    break;
            }
        });
    }

    private static (double Micros, double Bytes) MeasureBare(string folder, int writes)
    {
        Directory.CreateDirectory(folder);
        // Without pooling, disposing the connection closes the file, which lets Run delete the
        // folder afterwards.
        using var c = new SqliteConnection($"Data Source={Path.Combine(folder, "bare.db")};Pooling=False");
        c.Open();
        using (var setup = c.CreateCommand())
        {
            setup.CommandText = "PRAGMA journal_mode = WAL";
            setup.ExecuteScalar();
            setup.CommandText = "PRAGMA synchronous = FULL";
            setup.ExecuteNonQuery();
            setup.CommandText = "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value NOT NULL)";
            setup.ExecuteNonQuery();
        }

        using var cmd = c.CreateCommand();
        // There are only 100 keys, so on a new database the first 100 of 1,000 writes insert and
        // the other 900 take the conflict branch and update.
        cmd.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        var key = cmd.Parameters.Add("$key", SqliteType.Text);
        var kind = cmd.Parameters.Add("$kind", SqliteType.Integer);
        var value = cmd.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        cmd.Prepare();
        return Measure(writes, i =>
        {
            // Only parameter values change between writes, so the prepared statement is reused.
            // For i = 4 the kind is 2 and the value 2.0, matching the store's SetFloat case.
            key.Value = Key(i);
            kind.Value = (i % 3) + 1;
            value.Value = (i % 3) switch { 0 => i, 1 => (double)(i * 0.5f), _ => "value" };
            cmd.ExecuteNonQuery();
        });
    }

    /// <summary>
    /// The names are built once and reused, so string formatting stays out of the figures; i = 257
    /// gives key_57. As 100 is not a multiple of 3, a key changes kind from one pass to the next.
    /// </summary>
    private static string Key(int i) => KeyNames[i % KeyNames.Length];

    private static readonly string[] KeyNames = Enumerable.Range(0, 100).Select(i => "key_" + i).ToArray();

    /// <summary>
    /// Opening and table set-up happen before this call and are not counted. Bytes cover only the
    /// calling thread, and writes must be above zero because both figures are divided by it.
    /// </summary>
    private static (double Micros, double Bytes) Measure(int writes, Action<int> write)
    {
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < writes; i++)
        {
            write(i);
        }

        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (sw.Elapsed.TotalMilliseconds * 1000.0 / writes, (double)bytes / writes);
    }
}
