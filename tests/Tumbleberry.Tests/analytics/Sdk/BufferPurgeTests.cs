/*
 * Tests the filter that a buffer applies once to the lines left from earlier sessions. The main
 * test writes an encrypted file, lets Start construct a buffer over it, and compares the events in
 * memory with the lines on disk. Construction alone loads and purges, so those results are read
 * without running frames. The MemoryAdapter belongs to the test and outlives each buffer, which is
 * how a second start sees the marker set by the first.
 */
using Tarnwell.Analytics;
using Tarnwell.Framework.Core.File;
using Tarnwell.Framework.Services.Persistence;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using Tumbleberry.Tests.Net;
using Tumbleberry.Tests.Persistence;

namespace Tumbleberry.Tests.Analytics.Sdk;

/// <summary>
/// Buffer kind 100's one-time purge of stale asset-bundle events from the line file, with its marker in the
/// framework's persistence service; no upload is started.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class BufferPurgeTests : IDisposable
{
    private const string FileName = "tarn_analytics_buffer";

    private readonly TempFolder _folder = new();
    private readonly RequestWorld _world = new();
    private readonly MemoryAdapter _stored = new();
    private readonly List<IBuffer> _buffers = [];

    public void Dispose()
    {
        // A test may have destroyed a buffer already, so DestroyBuffer has to accept a second
        // call.
        foreach (var buffer in _buffers)
        {
            buffer.DestroyBuffer();
        }

        _world.Dispose();
        _folder.Dispose();
    }

    private string FilePath => Path.Combine(_folder.Path, FileName);

    /// <summary>
    /// A missing key and a value that is not a boolean true both read as unmarked.
    /// </summary>
    private bool Marked => _stored.Values.TryGetValue(BufferAsyncThreadOptimizedWithTKINF4275Fix.PurgeMarkerKey, out var value) && value is true;

    private BufferAsyncThreadOptimizedWithTKINF4275Fix Start()
    {
        var config = new TAConfig(true, new SdkClock()).SetApplicationId("tumbleberrya").SetUserId("user-1");
        config.FileKeys = SdkKeys.Test;
        config.AnalyticsUrlProd = LoopbackPeer.ClosedUrl() + "/collector/";
        // Each start gets its own PersistencyService over the same adapter, so the marker is
        // carried by the stored values and not by a shared service object.
        var buffer = new BufferAsyncThreadOptimizedWithTKINF4275Fix(
            FileName, config, SceneAdapter.Create(), new HttpAdapter(SceneAdapter.Create()), _folder.Path, new PersistencyService(_stored));
        _buffers.Add(buffer);
        return buffer;
    }

    /// <summary>
    /// A null version leaves the app_version key out, while an empty string keeps the key with an
    /// empty value; the staleness table covers both.
    /// </summary>
    private static Event Custom(string name, string? version) => new()
    {
        t = 1_772_443_800,
        u = "user-1",
        a = "tumbleberrya",
        e = "c",
        s = new(StringComparer.Ordinal) { ["i"] = "1", ["st"] = "0" },
        d = version is null
            ? new(StringComparer.Ordinal) { ["ev"] = name }
            : new(StringComparer.Ordinal) { ["ev"] = name, ["app_version"] = version },
    };

    private void WriteFile(params Event[] events)
    {
        using var writer = new EncryptedLocalWriter(FilePath, SdkKeys.Test.Key, SdkKeys.Test.IV);
        foreach (var ev in events)
        {
            writer.WriteLine(ev.ToJson());
        }
    }

    private List<string> FileLines()
    {
        using var reader = new EncryptedLocalReader(FilePath, SdkKeys.Test.Key, SdkKeys.Test.IV);
        var events = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            var ev = Event.FromJson(line);
            events.Add(ev.d!["ev"] + " " + ev.d.GetValueOrDefault("app_version"));
        }

        return events;
    }

    private static List<string> Loaded(QueuedLineBuffer buffer) =>
        [.. buffer.BufferedEvents().Select(Event.FromJson).Select(e => e.d!["ev"] + " " + e.d.GetValueOrDefault("app_version"))];

    /// <summary>
    /// Name and version must both match exactly: 8.3 does not count as 8.3.0, and a capital first
    /// letter makes the name a different one.
    /// </summary>
    [Theory]
    [InlineData("asset_bundle_load", "8.2.0", true)]
    [InlineData("asset_bundle_load", "8.3.0", true)]
    [InlineData("asset_bundle_download", "8.3.1", true)]
    [InlineData("asset_bundle_download", "8.3.2", true)]
    [InlineData("asset_bundle_load", "8.4.0", false)]
    [InlineData("asset_bundle_load", "8.3", false)]
    [InlineData("asset_bundle_load", "", false)]
    [InlineData("asset_bundle_load", null, false)]
    [InlineData("level_start", "8.3.1", false)]
    [InlineData("Asset_bundle_load", "8.3.1", false)]
    public void An_event_is_stale_only_as_an_asset_bundle_event_of_a_listed_app_version(string name, string? version, bool stale) =>
        Assert.Equal(stale, BufferAsyncThreadOptimizedWithTKINF4275Fix.IsStale(Custom(name, version)));

    [Fact]
    public void The_first_start_drops_the_stale_events_rewrites_the_file_and_sets_the_marker_and_the_next_start_reads_it_unfiltered()
    {
        // Only the first event is stale; the second differs in its version and the third in its
        // name, so each condition is shown to be needed.
        WriteFile(Custom("asset_bundle_load", "8.3.1"), Custom("asset_bundle_load", "8.4.0"), Custom("level_start", "8.3.1"));

        var first = Start();

        Assert.Equal(["asset_bundle_load 8.4.0", "level_start 8.3.1"], Loaded(first));
        Assert.Equal(["asset_bundle_load 8.4.0", "level_start 8.3.1"], FileLines());
        Assert.True(first.PurgedOnThisSession);
        Assert.True(Marked);
        Assert.Contains("SetBool " + BufferAsyncThreadOptimizedWithTKINF4275Fix.PurgeMarkerKey + " flush", _stored.Calls);

        first.DestroyBuffer();
        // The download event of 8.3.2 is stale by IsStale, so its survival shows that the marker
        // switched the filter off.
        WriteFile(Custom("asset_bundle_download", "8.3.2"), Custom("level_start", "8.3.1"));
        var second = Start();

        Assert.Equal(["asset_bundle_download 8.3.2", "level_start 8.3.1"], Loaded(second));
        Assert.False(second.PurgedOnThisSession);
    }

    [Fact]
    public void The_first_start_without_a_file_sets_the_marker_and_writes_no_file()
    {
        var buffer = Start();
        // Frames run first so that a late write would show before the file is checked for absence.
        _world.Settle();

        Assert.True(Marked);
        // The marker records that the check was made, while this flag stays false because there
        // was no file to purge.
        Assert.False(buffer.PurgedOnThisSession);
        Assert.False(File.Exists(FilePath));
    }
}
