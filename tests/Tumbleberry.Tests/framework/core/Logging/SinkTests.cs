/*
 * Exercises the log file sink and the crash reporter against real files in a temporary folder.
 * Sink tests either register a LogFileSink with EngineConsole and log through the console, or call
 * Write directly, and read the file back once the sink is disposed. CrashReportingSdk is static,
 * so its tests call Clear before they log, and Dispose detaches its file before the folder goes.
 * Belonging to the FrameworkGlobals collection keeps xUnit from running these tests in parallel
 * with other classes of that collection.
 */
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Paths;

namespace Tumbleberry.Tests.Framework.Core.Logging;

[Collection(FrameworkGlobals.Name)]
public sealed class SinkTests : IDisposable
{
    /// <summary>
    /// Evaluated anew for each test, because xUnit builds one instance per test. Only the path is
    /// made here; a test that creates no file leaves no folder, hence the check in Dispose.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), Unique.Name("sinks"));

    public void Dispose()
    {
        // Detaching comes first, so that nothing logged later is aimed at a path inside the
        // deleted folder.
        CrashReportingSdk.UseFile(null);
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void The_log_file_keeps_every_console_entry_in_order_and_starts_fresh_each_run()
    {
        var path = Path.Combine(_folder, "logs", "player.log");
        // Seeds the file with a previous run's text, so the last assertion can tell truncating
        // from appending.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(_folder, "logs")).FullName, "player.log"), "old run\n");
        // The console is shared, so the marker picks out this test's own entries when the file is
        // read back.
        var marker = Unique.Name("file");

        using (var sink = new LogFileSink(path))
        {
            EngineConsole.AddSink(sink);
            EngineConsole.Log(marker + " one");
            EngineConsole.LogWarning(marker + " two");
            EngineConsole.LogError(marker + " three");
            // Removed while still open, so the console never holds a disposed sink.
            EngineConsole.RemoveSink(sink);
        }

        var lines = File.ReadAllLines(path).Where(l => l.Contains(marker, StringComparison.Ordinal));
        Assert.Equal([marker + " one", marker + " two", marker + " three"], lines);
        Assert.DoesNotContain("old run", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [Fact]
    public void An_appending_log_file_keeps_earlier_lines_and_a_disposed_sink_writes_nothing()
    {
        var path = Path.Combine(_folder, "append.log");
        using (var first = new LogFileSink(path))
        {
            first.Write(ConsoleEntryKind.Log, "first", null);
        }

        // Append mode must keep "first", and the write after Dispose must be dropped without
        // throwing, since an exception there would fail the test.
        var second = new LogFileSink(path, append: true);
        second.Write(ConsoleEntryKind.Error, "second", null);
        second.Dispose();
        second.Write(ConsoleEntryKind.Log, "after", null);

        Assert.Equal(["first", "second"], File.ReadAllLines(path));
    }

    [Fact]
    public void A_folder_where_the_log_file_belongs_is_kept_aside_and_the_file_made()
    {
        var path = Path.Combine(_folder, "game.log");
        // A directory with a nested file occupies the log path. The sink has to move it whole to a
        // neighbouring name and then create a file under the original name; the nested note proves
        // the contents moved too.
        Directory.CreateDirectory(Path.Combine(path, "inside"));
        File.WriteAllText(Path.Combine(path, "inside", "note"), "kept");

        using (var sink = new LogFileSink(path))
        {
            sink.Write(ConsoleEntryKind.Log, "first line", null);
            Assert.StartsWith(path + SetAside.Marker, sink.SetAsidePath, StringComparison.Ordinal);
            Assert.Equal("kept", File.ReadAllText(Path.Combine(sink.SetAsidePath!, "inside", "note")));
        }

        Assert.Equal(["first line"], File.ReadAllLines(path));
    }

    [Fact]
    public void A_log_file_the_disk_refuses_is_dropped_with_one_warning_and_neither_a_write_nor_the_close_fails()
    {
        // Every write to this device fails as on a full disk.
        const string Full = "/dev/full";
        // The device exists on Linux; elsewhere the test returns early and counts as passed.
        if (!File.Exists(Full))
        {
            return;
        }

        using var console = new ConsoleCapture();
        var sink = new LogFileSink(Full, append: true);
        EngineConsole.AddSink(sink);
        try
        {
            EngineConsole.Log("first line");
            EngineConsole.Log("second line");
        }
        finally
        {
            // In a finally block, so a throwing Log call cannot leave the refused sink registered
            // for later tests.
            EngineConsole.RemoveSink(sink);
        }

        sink.Dispose();
        Assert.NotNull(sink.DroppedBecause);
        // Two writes and a close must add up to exactly one warning, so this is checked after
        // Dispose. The warning also has to name the path.
        Assert.Single(console.Containing("this run keeps no log file"), e => e.Kind == ConsoleEntryKind.Warning && e.Text.Contains(Full, StringComparison.Ordinal));
    }

    [Fact]
    public void The_crash_reporter_keeps_lines_and_handled_exceptions_in_memory_and_in_its_file()
    {
        var path = Path.Combine(_folder, "crash", "reports.log");
        CrashReportingSdk.Clear();
        CrashReportingSdk.UseFile(path);

        CrashReportingSdk.LogInfo("started");
        CrashReportingSdk.LogWarning("slow frame");
        CrashReportingSdk.LogError("lost save");
        CrashReportingSdk.LogHandledException(new InvalidOperationException("bad state"));

        Assert.Equal(
            [CrashReportKind.Info, CrashReportKind.Warning, CrashReportKind.Error, CrashReportKind.HandledException],
            CrashReportingSdk.Entries.Select(e => e.Kind));
        var lines = File.ReadAllLines(path);
        Assert.Equal(4, lines.Length);
        // The whole timestamp shape, UTC with three millisecond digits, is matched on one line;
        // the others need only their level tag and text.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z INFO started$", lines[0]);
        Assert.EndsWith(" WARN slow frame", lines[1], StringComparison.Ordinal);
        Assert.EndsWith(" ERROR lost save", lines[2], StringComparison.Ordinal);
        Assert.EndsWith(" EXCEPTION System.InvalidOperationException: bad state", lines[3], StringComparison.Ordinal);
    }

    [Fact]
    public void The_crash_reporter_keeps_only_the_most_recent_entries_in_memory()
    {
        CrashReportingSdk.Clear();

        for (var i = 0; i < CrashReportingSdk.MemoryCapacity + 5; i++)
        {
            CrashReportingSdk.LogInfo("line " + i);
        }

        var entries = CrashReportingSdk.Entries;
        Assert.Equal(CrashReportingSdk.MemoryCapacity, entries.Count);
        Assert.Equal("line 5", entries[0].Text);
    }

    [Fact]
    public void A_crash_report_file_that_cannot_be_written_does_not_fail_the_caller()
    {
        var blocked = Path.Combine(_folder, "blocked");
        // A directory at the report file's own path makes it impossible to open as a file.
        // LogError must still return normally and keep the entry in memory.
        Directory.CreateDirectory(Path.Combine(blocked, "reports.log"));
        CrashReportingSdk.Clear();
        CrashReportingSdk.UseFile(Path.Combine(blocked, "reports.log"));

        CrashReportingSdk.LogError("kept in memory");

        Assert.Equal("kept in memory", Assert.Single(CrashReportingSdk.Entries).Text);
    }
}
