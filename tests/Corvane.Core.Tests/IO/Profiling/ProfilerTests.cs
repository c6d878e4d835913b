/*
 * Exercises the traffic counters for network and storage, which record only while they are
 * activated and keep their bookings in shared static state. SwitchOn allows and activates both
 * profilers and clears old bookings, and disposing of what it returns turns them off again. In
 * between, transfers arrive through direct Register calls or through the kit's own file system,
 * and are read back as a result with totals, traffic per URL or file and traffic per scope. Other
 * tests cover the JSON summary, saving and restoring state, and the rounding of averages.
 */
using Corvane.Core.Net.Profiling;
using Corvane.Core.Util;
using Corvane.Core.Util.Profiling;
using Corvane.Core.Util.Storage.Profiling;

namespace Corvane.Core.Tests.IO.Profiling;

// Only this class switches profiling on, and its tests run one after another; other tests' file traffic may
// still be counted, so the storage checks look at their own file only.
public sealed class ProfilerTests
{
    [Fact]
    public void Switched_off_nothing_is_counted_and_every_result_is_null()
    {
        // Another class's file traffic may still land in the books in the moment the previous test switches off.
        NetworkScopeManager.Instance.Reset();
        StorageScopeManager.Instance.Reset();
        // Scopes and transfers are both tried while profiling is off. Neither may leave an entry
        // in the scope managers, which the IsEmpty checks at the end confirm.
        using (new NetworkScope("upload", "1"))
        {
            NetworkProfiler.RegisterNetworkOutgoingTransfer("http://peer.test/", 100);
            NetworkProfiler.RegisterNetworkIncomingTransfer(null, 20);
        }

        using (new StorageScope("save", "2"))
        {
            StorageProfiler.RegisterStorageOutputTransfer("/tmp/jobs0.txt", 10);
        }

        // Activation is refused because the Built flags are not set. SwitchOn sets them before it
        // makes the same call.
        Assert.False(NetworkProfiler.TryActivate());
        Assert.False(StorageProfiler.TryActivate());
        Assert.False(NetworkProfiler.IsEnabled);
        Assert.Null(NetworkProfiler.GetNetworkProfilingResult());
        Assert.Null(StorageProfiler.GetStorageProfilingResult());
        Assert.Null(NetworkProfiler.SaveState());
        Assert.True(NetworkScopeManager.Instance.IsEmpty);
        Assert.True(StorageScopeManager.Instance.IsEmpty);
    }

    [Fact]
    public void Switched_on_transfers_are_booked_to_their_url_their_innermost_scope_and_the_total()
    {
        // The variable is never read. It is held so that profiling is switched off when the test
        // ends, even if an assert fails.
        using var on = SwitchOn();
        using (new NetworkScope("upload", "1"))
        {
            NetworkProfiler.RegisterNetworkOutgoingTransfer("http://a.test/", 100);
            NetworkProfiler.RegisterNetworkOutgoingTransfer("http://a.test/", 300);
            using (var inner = new NetworkScope("retry", "2"))
            {
                Assert.Equal("upload", inner.Parent);
                // A transfer without a URL is booked under the text "null". Its 10 bytes go to the
                // inner scope only, so "upload" ends with 400 outgoing bytes and not 410.
                NetworkProfiler.RegisterNetworkOutgoingTransfer(null, 10);
            }

            // The inner scope is closed by now, so "upload" is the innermost one again and
            // receives these 50 bytes.
            NetworkProfiler.RegisterNetworkIncomingTransfer("http://a.test/", 50);
        }

        var result = NetworkProfiler.GetNetworkProfilingResult()!;

        var a = Assert.Single(result.UrlTrafficInfos, u => u.Url == "http://a.test/").TrafficInfo;
        Assert.Equal((2UL, 400UL, 1UL, 50UL), (a.OutgoingTransfers, a.OutgoingTransferredBytes, a.IncomingTransfers, a.IncomingTransferredBytes));
        Assert.Equal([100UL, 300UL], a.OutgoingBytesList);
        // Callers are recorded as class name and method name, so renaming this test means changing
        // this literal too.
        Assert.Contains("ProfilerTests/Switched_on_transfers_are_booked_to_their_url_their_innermost_scope_and_the_total", a.TransferCallers);
        Assert.Equal(10UL, Assert.Single(result.UrlTrafficInfos, u => u.Url == "null").TrafficInfo.OutgoingTransferredBytes);
        var upload = Assert.Single(result.NetworkScopeInfos, s => s.ScopeName == "upload");
        Assert.Equal((1UL, 400UL, 50UL), (upload.NumberOfCalls, upload.TrafficInfo.OutgoingTransferredBytes, upload.TrafficInfo.IncomingTransferredBytes));
        Assert.Equal(10UL, Assert.Single(result.NetworkScopeInfos, s => s.ScopeName == "retry").TrafficInfo.OutgoingTransferredBytes);
        // The total covers all three outgoing transfers, with and without a URL: 100 + 300 + 10 =
        // 410 bytes, and 410 / 3 gives 136.667 after rounding.
        Assert.StartsWith(
            "\nNetwork Profiling Results:\nTotal: outgoing=410 bytes (3 transfers), incoming=50 bytes (1 transfers), outgoing_average=136.667 bytes, incoming_average=50 bytes\n------------\nNetwork traffic per places in code:\nupload: ",
            result.ToString(),
            StringComparison.Ordinal);
        Assert.Contains("\n------------\nNetwork traffic per URLs:\nhttp://a.test/: outgoing=400 bytes (2 transfers)", result.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_summary_gives_totals_extremes_mean_and_median_per_direction_and_url()
    {
        using var on = SwitchOn();
        // The sizes are out of order, so the extremes and the median cannot come from position
        // alone. Sorted they are 10, 50, 100, 300: the sum is 460, the mean 460 / 4 = 115, and the
        // median (50 + 100) / 2 = 75.
        foreach (var size in new long[] { 300, 10, 100, 50 })
        {
            NetworkProfiler.RegisterNetworkOutgoingTransfer("http://a.test/", size);
        }

        var summary = (Dictionary<string, object>)Corvane.Core.JsonUtil.Json.Deserialize(NetworkProfiler.GetNetworkProfilingResult()!.GetSummary("run-7"))!;

        Assert.Equal("run-7", summary["runId"]);
        Assert.Equal("network", summary["profilingType"]);
        Assert.True(DateTime.TryParse((string)summary["dateTime"], System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out _));
        var outgoing = (Dictionary<string, object>)summary["outgoingTransfersSummary"];
        Assert.Equal(4L, outgoing["outgoingTransfers"]);
        Assert.Equal(460L, outgoing["outgoingBytesTotal"]);
        Assert.Equal(10L, outgoing["outgoingBytesMin"]);
        Assert.Equal(300L, outgoing["outgoingBytesMax"]);
        // Mean and median are converted first, so the check holds whether the parser returns them
        // as a whole number or as a double. The values above are compared directly as long.
        Assert.Equal(115L, Convert.ToInt64(outgoing["outgoingBytesMean"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(75L, Convert.ToInt64(outgoing["outgoingBytesMedian"], System.Globalization.CultureInfo.InvariantCulture));
        var url = (Dictionary<string, object>)Assert.Single((List<object>)summary["URLs"]);
        Assert.Equal("http://a.test/", url["url"]);
        Assert.NotEmpty((List<object>)url["urlCallers"]);
    }

    [Fact]
    public void A_saved_state_comes_back_after_a_reset()
    {
        using var on = SwitchOn();
        NetworkProfiler.RegisterNetworkIncomingTransfer("http://a.test/", 42);
        var saved = NetworkProfiler.SaveState();

        // The reset must empty the live books without touching the saved state, or nothing would
        // be left to restore.
        NetworkProfiler.Reset();
        Assert.Empty(NetworkProfiler.GetNetworkProfilingResult()!.UrlTrafficInfos);
        NetworkProfiler.SetState(saved);

        Assert.Equal(42UL, NetworkProfiler.GetNetworkProfilingResult()!.TotalTrafficInfo.IncomingTransferredBytes);
    }

    [Fact]
    public void Switched_on_the_kit_file_system_books_reads_and_writes_per_full_path()
    {
        using var on = SwitchOn();
        // A unique name keeps other tests' traffic out of the entry that is checked below, since
        // bookings are kept per full path.
        var file = Path.Combine(Path.GetTempPath(), "profiled-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            var files = new FileSystem().File;
            using (new StorageScope("save", "1"))
            {
                files.WriteAllText(file, "abc");
            }

            // This read happens outside the scope and must still be booked to the file.
            files.ReadAllText(file);
            var result = StorageProfiler.GetStorageProfilingResult()!;

            var info = Assert.Single(result.FileTransferInfos, f => f.FileName == Path.GetFullPath(file)).TransferInfo;
            // The three characters are booked as 6 bytes in each direction, two per character,
            // although the UTF-8 file itself holds only 3.
            Assert.Equal((1UL, 6UL, 1UL, 6UL), (info.OutputTransfers, info.OutputBytes, info.InputTransfers, info.InputBytes));
            Assert.Contains("Storage transfer per files:\n", result.ToString(), StringComparison.Ordinal);
            Assert.Contains("output=", result.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Six digits are counted from the first nonzero one, wherever the decimal point is: 1234567.89
    /// is rounded to the tens, while the zeros leading -0.000123456789 do not count. Zero has no
    /// such digit and must come back as zero.
    /// </summary>
    [Theory]
    [InlineData(0d, 0d)]
    [InlineData(136.6666666, 136.667)]
    [InlineData(1234567.89, 1234570d)]
    [InlineData(-0.000123456789, -0.000123457)]
    [InlineData(50d, 50d)]
    public void Means_and_medians_keep_six_significant_digits(double value, double rounded) =>
        Assert.Equal(rounded, ProfilerReport.RoundSignificant(value), 12);

    private static SwitchedOn SwitchOn()
    {
        // The flags must be set before TryActivate, which otherwise returns false.
        NetworkRegistrationExecutor.Engine.Built = true;
        StorageRegistrationExecutor.Engine.Built = true;
        Assert.True(NetworkProfiler.TryActivate());
        Assert.True(StorageProfiler.TryActivate());
        // Bookings outlive a test because they are static, so leftovers are cleared here and each
        // test can expect exact totals.
        NetworkProfiler.Reset();
        StorageProfiler.Reset();
        return new SwitchedOn();
    }

    private sealed class SwitchedOn : IDisposable
    {
        public void Dispose()
        {
            NetworkProfiler.Dispose();
            StorageProfiler.Dispose();
            // Clearing the flags as well puts activation back to being refused, which the
            // switched-off test relies on whatever order the tests run in.
            NetworkRegistrationExecutor.Engine.Built = false;
            StorageRegistrationExecutor.Engine.Built = false;
        }
    }
}
