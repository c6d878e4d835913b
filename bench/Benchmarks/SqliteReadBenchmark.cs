/*
 * Compares three ways of reading the same row from one SQLite file: through the preferences
 * adapter, through the database layer, and with a bare connection. Run sets up an engine whose
 * data paths point at a new temporary folder, and Measure fills the file through the adapter
 * before timing anything. The three reads share one key, and the layer and the bare command share
 * one query, so the differences between them are the cost of the code above SQLite. Connections
 * are closed before the folder is deleted.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Services.Persistence.Adapters;
using Tarnwell.Framework.Services.SQLite;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;

namespace Tumbleberry.Bench.Benchmarks;

/// <summary>
/// The read of one preferences value: the adapter's <c>GetInt</c>, the SQLite layer's query that it runs, and
/// beside them the same query text run bare on Microsoft.Data.Sqlite, all on one file of 200 rows. Also how many
/// statements SQLite runs for one <c>GetInt</c>.
/// </summary>
public sealed class SqliteReadBenchmark : IBenchmark
{
    private const int Rows = 200;
    private const int Warmup = 500;
    private const int Samples = 5_000;

    public string Name => "sqlite-read";

    public string Measures =>
        "Reading one preferences value: the adapter's GetInt and the SQLite layer's query it runs, on a file of 200 rows, and how many statements one GetInt runs.";

    public string Anchor => "The same query text run bare on Microsoft.Data.Sqlite on the same file.";

    public void Run(BenchReport report)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tb-bench-sqlite-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var engine = new GameEngine(new EngineOptions { Clock = new ManualClock(), ManualFrameSeconds = 0.25 });
            // The paths go onto the engine before the framework receives it and before Measure
            // creates the adapter, so they are in place when a database is first opened.
            engine.GetOrAddExtension(_ => new DataPaths(folder, folder));
            FrameworkEngine.Use(engine, () => true);
            Measure(report);
        }
        finally
        {
            // A pooled connection keeps its file open after being closed, and on Windows an open
            // file cannot be deleted.
            SqliteConnection.ClearAllPools();
            try
            {
                // A folder that is still locked is left behind rather than failing the benchmark
                // or hiding an exception from the try block.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Measure(BenchReport report)
    {
        var adapter = new SqlitePrefsAdapter(null, new StillClock());
        for (var i = 0; i < Rows; i++)
        {
            adapter.SetInt("key" + i.ToString(CultureInfo.InvariantCulture), i, false);
        }

        var key = "key" + (Rows / 2).ToString(CultureInfo.InvariantCulture);
        // With 200 rows the key is key100 and the expected value 100. The default of -1 is outside
        // the written range 0 to 199, so a missing row cannot pass as a hit.
        if (adapter.GetInt(key, -1) != Rows / 2)
        {
            throw new InvalidOperationException("the adapter did not read back what it wrote");
        }

        var layer = new SqliteDatabase(new SqliteSchema(SqlitePrefsAdapter.DbName));
        var query = SqlitePrefsAdapter.RowQuery(key);
        var text = query.GetCommandText();

        // Without pooling, disposing this connection closes its file handle instead of parking it
        // in a pool.
        using var bare = new SqliteConnection("Data Source=" + SqliteUtilities.GetPathToDatabaseFile(SqlitePrefsAdapter.DbName) + ";Pooling=False");
        bare.Open();
        using var command = bare.CreateCommand();
        command.CommandText = text;
        // The command is created once, outside the timing. Each column's name, type and value is
        // fetched so that the row is actually read out, not merely stepped over.
        void BareRead()
        {
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                for (var i = 0; i < reader.FieldCount; i++)
                {
                    _ = reader.GetName(i);
                    _ = reader.GetDataTypeName(i);
                    _ = reader.GetValue(i);
                }
            }
        }

        // Interleaved, so that the machine's load falls on all three alike.
        var getInt = new double[Samples];
        var layerQuery = new double[Samples];
        var bareQuery = new double[Samples];
        // Each round takes 50 warm-up reads and 500 samples per reader, so round 3 fills indexes
        // 1500 to 1999. Samples has to stay a multiple of 10, or the arrays would end in unfilled
        // zeros that pull the medians down.
        for (var round = 0; round < 10; round++)
        {
            var slice = Samples / 10;
            BenchReport.SampleMilliseconds(() => adapter.GetInt(key, -1), Warmup / 10, slice).CopyTo(getInt, round * slice);
            BenchReport.SampleMilliseconds(() => layer.Query(query), Warmup / 10, slice).CopyTo(layerQuery, round * slice);
            BenchReport.SampleMilliseconds(BareRead, Warmup / 10, slice).CopyTo(bareQuery, round * slice);
        }

        report.Figure("get-int.median", Micro(BenchReport.Median(getInt)), "us");
        report.Figure("get-int.p99", Micro(BenchReport.Percentile(getInt, 99)), "us");
        report.Figure("layer-query.median", Micro(BenchReport.Median(layerQuery)), "us");
        report.Figure("layer-query.p99", Micro(BenchReport.Percentile(layerQuery, 99)), "us");
        report.Figure("bare-query.median", Micro(BenchReport.Median(bareQuery)), "us");
        report.Figure("bare-query.p99", Micro(BenchReport.Percentile(bareQuery, 99)), "us");
        report.Figure("layer-over-bare.median", BenchReport.Median(layerQuery) / BenchReport.Median(bareQuery), "x");
        // Counted after the timed rounds, so the trace callback adds nothing to the samples, and
        // the layer's earlier queries have already given it a connection.
        report.Figure("statements-per-query", StatementsOf(layer, () => layer.Query(query)), "statements");
        layer.CloseConnectionImmediately();
    }

    /// <summary>
    /// Counts through SQLite's trace hook on the layer's own connection, so statements run on the
    /// adapter's or the bare connection are not included. The hook is called synchronously while a
    /// statement runs, so the count is complete once read returns. The layer's connection must be
    /// open.
    /// </summary>
    private static int StatementsOf(SqliteDatabase layer, Action read)
    {
        var count = 0;
        var handle = layer.Connection!.Handle!;
        raw.sqlite3_trace(handle, (object _, string _) => count++, null);
        read();
        // Removes the hook; the cast picks one overload, as a plain null would fit more than one
        // delegate type.
        raw.sqlite3_trace(handle, (strdelegate_trace?)null, null);
        return count;
    }

    private static double Micro(double milliseconds) => milliseconds * 1000;

    /// <summary>
    /// Gives the adapter the same UTC instant on every call, so times it takes from this clock do
    /// not vary between runs.
    /// </summary>
    private sealed class StillClock : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(2024, 6, 1, 0, 0, 0, TimeSpan.Zero);
    }
}
