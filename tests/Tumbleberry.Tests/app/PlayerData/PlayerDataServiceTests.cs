/*
 * Runs the player data service against real files and checks what it loads, repairs, keeps aside
 * and writes. Most tests follow one path: put text where the record belongs, call the harness's
 * Start, then compare the record in memory with the file on disk, which a start rewrites before
 * anyone asks for a save. Bad input must never be lost, so those tests also look for the copy kept
 * aside and its log line. A ConsoleCapture is opened just before the step whose log lines matter.
 */
using System.Text.Json.Nodes;
using CommandSystem;
using Game.DataBinding;
using Game.Services;
using Game.Signals;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.App.PlayerData;

// Log lines are read from the engine console, which tests of the framework's globals reconfigure.
[Collection(FrameworkGlobals.Name)]
public class PlayerDataServiceTests
{
    /// <summary>
    /// JSON text of a default DateTime, quotes included. Its kind is unspecified, so no "Z"
    /// follows, unlike the UTC date in the next test.
    /// </summary>
    private const string MinimumDate = "\"0001-01-01T00:00:00\"";

    [Fact]
    public void A_first_start_writes_a_new_record_in_its_stored_shape()
    {
        using var harness = new PlayerDataHarness();

        harness.Start();

        // The whole text is compared, so member names, their order and the lack of spacing are all
        // part of the stored shape. SessionCount is already 1 because the start counts itself.
        var expected = "{\"Name\":\"Berry\",\"SessionCount\":1,\"LastActiveSessionTicks\":" + PlayerDataHarness.ServerNow.Ticks
            + ",\"TutorialProgressionDatas\":[],\"ViewedButterflyEventIDsStartPopups\":[],\"ViewedButterflyEventIDsEndPopups\":[]"
            + ",\"AttemptsAtLastUnlockedLevel\":0,\"CurrentSegment\":0"
            + ",\"LastTimeSawOfferPopup\":" + MinimumDate + ",\"OfferStartTime\":" + MinimumDate + ",\"OfferEndTime\":" + MinimumDate
            + ",\"PlayerHadOfferAtLeastOnce\":false,\"PlayerOfferShownCount\":0,\"OffersBoughtIDs\":[],\"OfferMadeVisibleThisSession\":false"
            + ",\"LastTimeSawBlackFridayPopup\":" + MinimumDate + ",\"PlayerBlackFridayShownCount\":0,\"BlackFridayMadeVisibleThisSession\":false,\"HighestLevelReached\":0}";
        Assert.Equal(expected, harness.RecordText);
    }

    [Fact]
    public void Changes_are_written_on_request_and_come_back_at_the_next_start()
    {
        using var harness = new PlayerDataHarness();
        var first = harness.Start();
        // This is the live record, not a copy: what is added to its lists below reaches the file
        // with RequestSave.
        var record = first.GetCurrentPlayerData();
        record.TutorialProgressionDatas.Add(new TutorialProgressionData { TutorialName = "tutorial_merge", TutorialStep = 2, IsComplete = true });
        record.ViewedButterflyEventIDsEndPopups.Add("event_7");
        first.CurrentABTestSegment.Value = ABTestSegment.SegmentB;
        first.OfferEndDateTime = new DateTime(2027, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        first.OfferMadeVisibleThisSession = true;
        first.BlackFridayMadeVisibleThisSession = true;
        first.AttemptsAtLatestUnlockedLevel = 3;

        // Setting a value changes memory only; the segment, stored as the number 2, must not be in
        // the file until RequestSave runs.
        Assert.DoesNotContain("\"CurrentSegment\":2", harness.RecordText, StringComparison.Ordinal);
        first.RequestSave();

        var stored = JsonNode.Parse(harness.RecordText)!;
        Assert.Equal(2, stored["CurrentSegment"]!.GetValue<int>());
        Assert.Equal("{\"TutorialName\":\"tutorial_merge\",\"TutorialStep\":2,\"IsComplete\":true}", stored["TutorialProgressionDatas"]![0]!.ToJsonString());
        Assert.Equal("2027-01-02T03:04:05Z", stored["OfferEndTime"]!.GetValue<string>());

        var second = harness.Start();

        // The start itself wrote the file, before anyone asked.
        Assert.Equal(2, JsonNode.Parse(harness.RecordText)!["SessionCount"]!.GetValue<int>());
        var loaded = second.GetCurrentPlayerData();
        Assert.Equal(ABTestSegment.SegmentB, second.CurrentABTestSegment.Value);
        Assert.Equal(("tutorial_merge", 2, true), (loaded.TutorialProgressionDatas[0].TutorialName, loaded.TutorialProgressionDatas[0].TutorialStep, loaded.TutorialProgressionDatas[0].IsComplete));
        Assert.Equal(["event_7"], loaded.ViewedButterflyEventIDsEndPopups);
        Assert.Equal(new DateTime(2027, 1, 2, 3, 4, 5, DateTimeKind.Utc), second.OfferEndDateTime);
        Assert.Equal(3, second.AttemptsAtLatestUnlockedLevel);
        Assert.Equal(PlayerDataHarness.ServerNow.Ticks, loaded.LastActiveSessionTicks);
        // Both flags were saved as true. A start resets the offer's flag but leaves the Black
        // Friday one as it was stored.
        Assert.False(second.OfferMadeVisibleThisSession);
        Assert.True(second.BlackFridayMadeVisibleThisSession);
    }

    [Theory]
    [InlineData("{\"Name\":\"Old\",\"SessionCount\":4}")]
    [InlineData("{\"Name\":\"Old\",\"SessionCount\":4,\"CurrentSegment\":null,\"TutorialProgressionDatas\":null,\"ViewedButterflyEventIDsStartPopups\":null,\"ViewedButterflyEventIDsEndPopups\":null,\"OffersBoughtIDs\":null}")]
    public void Members_missing_or_null_in_an_older_file_load_as_empty(string stored)
    {
        using var harness = new PlayerDataHarness();
        harness.WriteRecord(stored);

        var service = harness.Start();

        var record = service.GetCurrentPlayerData();
        // The stored count of 4 plus this start gives 5, which shows that the old file was loaded
        // and not replaced by a new record.
        Assert.Equal(("Old", 5), (record.Name, record.SessionCount));
        Assert.Equal(ABTestSegment.None, service.CurrentABTestSegment.Value);
        Assert.Empty(record.TutorialProgressionDatas);
        Assert.Empty(record.ViewedButterflyEventIDsStartPopups);
        Assert.Empty(record.ViewedButterflyEventIDsEndPopups);
        Assert.Empty(record.OffersBoughtIDs);
        Assert.Empty(harness.KeptAside);
    }

    /// <summary>
    /// A label and the file's text. The rows cover text that is not JSON, JSON that holds no
    /// record, and well-formed objects in which a member has the wrong type.
    /// </summary>
    public static TheoryData<string, string> UnreadableFiles => new()
    {
        { "truncated", "{\"Name\":\"Berry\",\"SessionCount\":12,\"LastActiveSessionTicks\":63906" },
        { "garbage", "\u0001\u0002 this is not a record \u00ff" },
        { "empty", string.Empty },
        { "no record", "null" },
        { "not an object", "[1,2,3]" },
        { "a member of the wrong kind", "{\"SessionCount\":\"many\"}" },
        { "a segment that is no number", "{\"SessionCount\":3,\"CurrentSegment\":\"B\"}" },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_kept_aside_with_a_log_line_and_a_new_record_starts(string kind, string stored)
    {
        // The label only tells the cases apart in the test results.
        _ = kind;
        using var harness = new PlayerDataHarness();

        var service = StartKeepingAside(harness, stored);

        // Nothing is carried over from a bad file: the row with a readable SessionCount of 3
        // starts at 1 too, not at 4.
        Assert.Equal(1, service.GetCurrentPlayerData().SessionCount);
        Assert.Equal(1, JsonNode.Parse(harness.RecordText)!["SessionCount"]!.GetValue<int>());

        // A second bad file in a row is kept too, beside the first.
        harness.WriteRecord(stored);
        // The same text goes aside again, so the service has to find a free name for it instead of
        // overwriting the first copy.
        harness.Start();
        Assert.Equal(2, harness.KeptAside.Count());
    }

    // Member written, value stored, value loaded (a session count after this start's one is added).
    [Theory]
    [InlineData("AttemptsAtLastUnlockedLevel", "-3", 0)]
    [InlineData("AttemptsAtLastUnlockedLevel", "-2147483648", 0)]
    [InlineData("SessionCount", "2147483647", 2147483647)]
    [InlineData("SessionCount", "-7", 1)]
    [InlineData("PlayerOfferShownCount", "-1", 0)]
    [InlineData("PlayerBlackFridayShownCount", "-9", 0)]
    [InlineData("LastActiveSessionTicks", "-5", 0)]
    [InlineData("LastActiveSessionTicks", "9223372036854775807", 3155378975999999999)]
    public void Counts_out_of_their_range_load_clamped_with_a_log_line(string member, string stored, long expected)
    {
        // Clamping comes before the start's own count: a SessionCount of -7 becomes 0 and then 1,
        // while 2147483647 stays where it is instead of overflowing. The ticks rows expect 0 and
        // the upper bound itself, so a start over an existing record does not stamp the clock's
        // time on it.
        using var harness = new PlayerDataHarness();
        // In the SessionCount rows the object holds that member twice, and the later value is the
        // one that counts; the 4 would have loaded as 5.
        harness.WriteRecord("{\"Name\":\"Old\",\"SessionCount\":4,\"" + member + "\":" + stored + "}");
        using var console = new ConsoleCapture();

        var service = harness.Start();

        var record = service.GetCurrentPlayerData();
        // Maps the stored name to the property that exposes it, widened to long so that one
        // expected type serves all rows. The last arm catches any other name, so a row for a new
        // member needs an arm of its own.
        long loaded = member switch
        {
            "AttemptsAtLastUnlockedLevel" => service.AttemptsAtLatestUnlockedLevel,
            "SessionCount" => record.SessionCount,
            "PlayerOfferShownCount" => record.PlayerOfferShownCount,
            "PlayerBlackFridayShownCount" => record.PlayerBlackFridayShownCount,
            _ => record.LastActiveSessionTicks,
        };
        Assert.Equal(expected, loaded);
        Assert.Equal("Old", record.Name);
        Assert.Single(console.Containing("out of their range"), e => e.Text.Contains(member, StringComparison.Ordinal));
        Assert.Empty(harness.KeptAside);
        // The start's write puts the repaired value on disk as well, so the next start finds
        // nothing to clamp in this member.
        Assert.Equal(expected, JsonNode.Parse(harness.RecordText)![member]!.GetValue<long>());
    }

    [Fact]
    public void A_record_written_with_other_member_casing_loads_whole()
    {
        using var harness = new PlayerDataHarness();
        // Each name starts in lower case here. If names were matched by exact case, these would
        // count as unknown members and the file would be kept aside.
        harness.WriteRecord("{\"name\":\"Old\",\"sessionCount\":4,\"attemptsAtLastUnlockedLevel\":2,\"offersBoughtIDs\":[\"bundle_1\"]}");

        var service = harness.Start();

        var record = service.GetCurrentPlayerData();
        Assert.Equal(("Old", 5, 2), (record.Name, record.SessionCount, service.AttemptsAtLatestUnlockedLevel));
        Assert.Equal(["bundle_1"], record.OffersBoughtIDs);
        Assert.Empty(harness.KeptAside);
    }

    /// <summary>
    /// A label, the file's text and the name the game plays on with, where null means a new record.
    /// The wrapper has no known member at its top level, so nothing in it loads; the other row
    /// loads its known members, and only the copy kept aside still holds "Gems".
    /// </summary>
    public static TheoryData<string, string, string?> RecordsOfAnotherShape => new()
    {
        { "a version wrapper", "{\"version\":2,\"data\":{\"Name\":\"Old\",\"SessionCount\":40}}", null },
        { "members of a later version beside known ones", "{\"Name\":\"Old\",\"SessionCount\":40,\"Gems\":12}", "Old" },
    };

    [Theory]
    [MemberData(nameof(RecordsOfAnotherShape))]
    public void A_record_of_another_shape_is_kept_aside_before_anything_is_written(string kind, string stored, string? playsOnAs)
    {
        _ = kind;
        using var harness = new PlayerDataHarness();

        var service = StartKeepingAside(harness, stored);

        var record = service.GetCurrentPlayerData();
        Assert.Equal(playsOnAs ?? "Berry", record.Name);
        // A new record counts 1; a loaded one counts its stored 40 plus this start.
        Assert.Equal(playsOnAs is null ? 1 : 41, record.SessionCount);
    }

    [Fact]
    public void A_folder_where_the_record_belongs_is_kept_aside_whole_and_a_new_record_is_written()
    {
        using var harness = new PlayerDataHarness();
        // Creates the folder at the record's own path along with the nested one, so the note
        // inside shows whether the whole tree was moved.
        Directory.CreateDirectory(Path.Combine(harness.RecordPath, "inside"));
        File.WriteAllText(Path.Combine(harness.RecordPath, "inside", "note"), "kept");
        using var console = new ConsoleCapture();

        var service = harness.Start();

        // Searches for directories because the harness's KeptAside lists files only.
        var aside = Assert.Single(Directory.GetDirectories(harness.Folder, PlayerDataService.FileName + PlayerDataService.UnreadableMarker + "*"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside", "note")));
        Assert.Single(console.Containing("a folder stands in its place"), e => e.Text.Contains(Path.GetFileName(aside), StringComparison.Ordinal));
        Assert.Equal(1, service.GetCurrentPlayerData().SessionCount);
        Assert.Equal(1, JsonNode.Parse(harness.RecordText)!["SessionCount"]!.GetValue<int>());
    }

    [Fact]
    public void A_save_that_fails_is_told_once_and_the_next_save_that_can_writes_the_whole_record()
    {
        using var harness = new PlayerDataHarness();
        var service = harness.Start();
        // The file has to go first, since a folder cannot be created where a file of that name
        // stands.
        File.Delete(harness.RecordPath);

        // Something made a folder where the file goes while the game ran: every write fails until it is gone.
        Directory.CreateDirectory(harness.RecordPath);
        using var console = new ConsoleCapture();
        service.AttemptsAtLatestUnlockedLevel = 2;
        service.RequestSave();
        service.AttemptsAtLatestUnlockedLevel = 3;
        service.RequestSave();

        // Two saves failed but only the first is logged; the second stays silent.
        Assert.Single(console.Containing("could not be written"));
        // A delete that is not recursive works only on an empty folder, so the failed saves must
        // have left nothing inside.
        Directory.Delete(harness.RecordPath);
        // Nothing changed since the last failed save, yet this one has to write: the 3 set while
        // writing was impossible is still waiting.
        service.RequestSave();
        Assert.Equal(3, JsonNode.Parse(harness.RecordText)!["AttemptsAtLastUnlockedLevel"]!.GetValue<int>());
    }

    [Fact]
    public void After_all_player_data_is_removed_nothing_writes_the_file_again()
    {
        using var harness = new PlayerDataHarness();
        var service = harness.Start();
        // Gives the record something to lose, so that the empty list after the removal means
        // something.
        service.GetCurrentPlayerData().ViewedButterflyEventIDsStartPopups.Add("event_1");

        harness.Bus.Fire(default(RemoveAllPlayerDataSignal));

        Assert.False(File.Exists(harness.RecordPath));
        var emptied = service.GetCurrentPlayerData();
        // The name is null rather than the default "Berry": the record is emptied, not started
        // anew.
        Assert.Null(emptied.Name);
        Assert.Empty(emptied.ViewedButterflyEventIDsStartPopups);
        // The emptied record can still be changed, but neither that nor an explicit RequestSave
        // may bring the file back during this run.
        emptied.TutorialProgressionDatas.Add(new TutorialProgressionData { TutorialName = "after" });
        service.RequestSave();
        Assert.False(File.Exists(harness.RecordPath));

        // The next start makes a fresh file.
        harness.Start();
        Assert.Equal(1, JsonNode.Parse(harness.RecordText)!["SessionCount"]!.GetValue<int>());
    }

    [Fact]
    public void A_disposed_service_no_longer_answers_the_removal()
    {
        using var harness = new PlayerDataHarness();
        var service = harness.Start();

        // Takes the service off the bus while the bus itself, which belongs to the harness, can
        // still fire.
        service.Dispose();
        harness.Bus.Fire(default(RemoveAllPlayerDataSignal));

        Assert.True(File.Exists(harness.RecordPath));
    }

    [Fact]
    public void A_negative_attempt_count_is_refused_and_logged()
    {
        using var harness = new PlayerDataHarness();
        var service = harness.Start();
        service.AttemptsAtLatestUnlockedLevel = 4;
        using var console = new ConsoleCapture();

        service.AttemptsAtLatestUnlockedLevel = -1;

        // A bad value from code leaves the old 4 in place, whereas a negative count found in a
        // file is clamped to 0.
        Assert.Equal(4, service.AttemptsAtLatestUnlockedLevel);
        Assert.Single(console.Containing(
            "[Player Data Service] Attempts at a level cannot be less than zero while trying to set value to -1. Skipping assignation."));
    }

    [Fact]
    public void A_file_that_cannot_be_read_gives_empty_text_and_names_its_path()
    {
        using var harness = new PlayerDataHarness();
        using var console = new ConsoleCapture();

        // A failed read reaches the caller as empty text and a log line, not as an exception.
        Assert.Equal(string.Empty, harness.Files.LoadFile("missing.dat"));

        var path = harness.Files.FullPath("missing.dat");
        Assert.Single(console.Containing("Unable to load file from " + path + " Message: "));
    }

    /// <summary>A start over <paramref name="stored"/>, which must be kept aside as it was, with a log line naming the copy.</summary>
    private static PlayerDataService StartKeepingAside(PlayerDataHarness harness, string stored)
    {
        // Needs a harness with nothing kept aside yet, as exactly one copy is expected below. The
        // capture ends when this returns, so log lines of later starts are not part of the check.
        harness.WriteRecord(stored);
        using var console = new ConsoleCapture();

        var service = harness.Start();

        var aside = Assert.Single(harness.KeptAside);
        Assert.Equal(stored, File.ReadAllText(aside));
        Assert.Single(console.Containing(Path.GetFileName(aside)));
        return service;
    }
}
