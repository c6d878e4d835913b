/*
 * Checks how scheduled notifications are stored in a file, replaced, cancelled and read back. Each
 * test case works in its own temporary folder, named with a new Guid, so cases cannot see each
 * other's schedule. A second centre on the same path, or the static Read, stands for the next
 * start of the program.
 */
using Tumbleberry.Platform.Notifications;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Tests.Preferences;

namespace Tumbleberry.Platform.Tests.Notifications;

public sealed class LocalNotificationCentreTests : IDisposable
{
    private static readonly DateTimeOffset Nine = new(2026, 5, 5, 9, 0, 0, TimeSpan.Zero);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-centre-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_folder, LocalNotificationCentre.FileName);

    public void Dispose()
    {
        // A test that fails before anything is written leaves no folder, and deleting a missing
        // one would throw.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void The_schedule_is_kept_in_its_file_and_found_there_by_the_next_start()
    {
        var centre = new LocalNotificationCentre(FilePath);
        centre.Initialize(new NotificationChannel("default", "Notifications", "Main notifications"));

        var given = centre.Schedule(new LocalNotification { Title = "Daily", FireTime = Nine, Repeat = RepeatInterval.Daily });
        var kept = centre.Schedule(new LocalNotification { Identifier = 100, Title = "Full", FireTime = Nine.AddHours(1) });
        var next = centre.Schedule(new LocalNotification { Title = "Other", FireTime = Nine });

        // Notifications without an identifier are numbered from 1, and the explicit 100 in between
        // does not move that count: the next one is 2.
        Assert.Equal((1, 100, 2), (given, kept, next));
        // None of the three names a channel, so each must have received the one given to
        // Initialize.
        Assert.All(centre.Scheduled, n => Assert.Equal("default", n.Channel));
        Assert.Equal(centre.Scheduled, new LocalNotificationCentre(FilePath).Scheduled);
        Assert.Empty(Directory.EnumerateFiles(_folder, "*" + AtomicFile.TemporarySuffix));
    }

    [Fact]
    public void A_notification_under_an_identifier_in_use_replaces_the_one_there_and_cancelling_empties_the_file()
    {
        var centre = new LocalNotificationCentre(FilePath);
        centre.Schedule(new LocalNotification { Identifier = 100, Title = "Old" });
        centre.Schedule(new LocalNotification { Identifier = 100, Title = "New" });
        Assert.Equal(["New"], LocalNotificationCentre.Read(FilePath).Select(n => n.Title));

        centre.CancelAllScheduled();

        Assert.Empty(LocalNotificationCentre.Read(FilePath));
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, JSON of the wrong shape, and the right shape
    /// with a Repeat value that is not accepted.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"Scheduled\": [{\"Repeat\": \"Weekly\"}]}")]
    public void A_damaged_file_is_set_aside_with_a_warning_and_the_centre_starts_empty(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, content);
        // Has to listen before the centre is created, because the constructor reads the file and
        // gives the warning.
        using var console = new ConsoleCapture(FilePath);

        var centre = new LocalNotificationCentre(FilePath);

        Assert.Empty(centre.Scheduled);
        Assert.Contains(console.Entries, e => e.Text.Contains("cannot be read", StringComparison.Ordinal));
        Assert.Single(Directory.EnumerateFiles(_folder, LocalNotificationCentre.FileName + SetAside.Marker + "*"));
        Assert.Null(centre.LastRespondedNotification);
    }
}
