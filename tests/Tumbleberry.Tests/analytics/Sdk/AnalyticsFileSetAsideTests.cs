/*
 * Checks that analytics storage recovers when a folder sits where a file belongs or when buffer
 * lines cannot be read. Each test damages a temporary folder, runs the storage classes on it, and
 * then looks at the data, the set-aside copy and the warnings. A restart is imitated by opening a
 * new instance on the same path, so what is read back has to come from disk.
 */
using Tarnwell.Analytics;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using static Tumbleberry.Tests.Analytics.Sqlite.SqliteTestSupport;
using LogWatch = Tumbleberry.Tests.Framework.Core.LogWatch;

namespace Tumbleberry.Tests.Analytics.Sdk;

/// <summary>
/// A folder where one of the analytics files belongs, and a buffer file with lines that no longer read: each is set
/// aside once with one warning, and what is written afterwards survives a restart.
/// </summary>
public sealed class AnalyticsFileSetAsideTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogWatch _log = new(typeof(BufferSync), typeof(DictionaryFile), typeof(TBufferStorageSqlite));

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Makes a new instance per call, so a value read through it cannot come from another
    /// instance's memory.
    /// </summary>
    private LineBufferFile LineFile() => new(Path.Combine(_folder.Path, LineFileName), SdkKeys.Test, Logger.Factory.Create<BufferSync>());

    private DictionaryFile Store() => new(SdkKeys.Test, TAnalytics.Filename, folder: _folder.Path);

    // What a fresh start finds of a value written after the folder was moved away.
    public static TheoryData<string> Files() =>
    [
        LineFileName,
        TAnalytics.Filename,
        TAnalytics.Filename + DictionaryFile.SignatureSuffix,
        LineFileName + ".db",
    ];

    [Theory]
    [MemberData(nameof(Files))]
    public void A_folder_in_place_of_an_analytics_file_is_set_aside_once_and_what_is_written_then_survives_a_restart(string name)
    {
        var path = Path.Combine(_folder.Path, name);
        // The inner folder lets the test prove that the contents were moved along and not deleted.
        Directory.CreateDirectory(Path.Combine(path, "inside"));

        string? readBack;
        // Picks the storage class that owns the name; the last branch serves both the dictionary
        // file and its signature file.
        if (name == LineFileName)
        {
            LineFile().Load(null, out _);
            Assert.True(LineFile().Write([Named("kept").ToJson()]));
            readBack = LineFile().Load(null, out _).Single().d!["ev"];
        }
        else if (name.EndsWith(".db", StringComparison.Ordinal))
        {
            using (var store = NewStore(_folder.Path))
            {
                Assert.True(store.Initialize());
                Assert.True(store.InsertEvent(Named("kept")));
            }

            readBack = Names(path).Single();
        }
        else
        {
            Store().SetString("marker", "kept", true);
            // The fallback "lost" would come back if the value had not survived.
            readBack = Store().GetString("marker", "lost");
        }

        Assert.Equal("kept", readBack);
        Assert.True(File.Exists(path));
        // Exactly one match means that the later instances did not set anything aside again.
        var aside = Assert.Single(Directory.GetDirectories(_folder.Path, name + SetAside.Marker + "*"));
        Assert.True(Directory.Exists(Path.Combine(aside, "inside")));
        Assert.Single(_log.At(LogLevel.Warn), w => w.Contains("folder", StringComparison.Ordinal));
    }

    [Fact]
    public void A_buffer_file_with_unreadable_lines_is_kept_as_it_was_beside_the_rewritten_one_with_one_warning()
    {
        var path = Path.Combine(_folder.Path, LineFileName);
        // The two bad lines fail at different stages: one was not encrypted with this key, the
        // other decrypts but is not JSON.
        string[] original = [Line("one"), "not a line of this key", Converter.Encrypt("{not json"), Line("two")];
        File.WriteAllLines(path, original);

        var events = LineFile().Load(null, out _);
        Assert.Equal(["one", "two"], events.Select(e => e.d!["ev"]));
        Assert.True(LineFile().Write([.. events.Select(e => e.ToJson())]));

        var copy = Assert.Single(Directory.GetFiles(_folder.Path, LineFileName + SetAside.Marker + "*"));
        // The copy must hold all four lines, unreadable ones included, while the rewritten file
        // keeps two.
        Assert.Equal(original, File.ReadAllLines(copy));
        Assert.Equal(2, File.ReadAllLines(path).Length);
        var warning = Assert.Single(_log.At(LogLevel.Warn), w => w.StartsWith("Failed to load from buffer", StringComparison.Ordinal));
        // Both bad lines are counted in a single warning instead of getting one each.
        Assert.Contains("2 line(s)", warning, StringComparison.Ordinal);
        Assert.Empty(_log.At(LogLevel.Error));
    }
}
