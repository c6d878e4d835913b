/*
 * Keeps one player record in memory and passes reads and writes of its properties through to it,
 * so a setter changes memory only and lasts once RequestSave has run. Initialize listens for the
 * removal signal, takes the record from LoadExisting or, when that gives null, from NewRecord, and
 * then saves it. RemovePlayerData deletes the file and swaps in an empty record. Two flags,
 * removed and keepingUnreadableFile, are checked in RequestSave, which is the one place that
 * writes the file.
 */
using System.Globalization;
using System.Text.Json;
using Game.DataBinding;
using Game.Signals;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Signals;

namespace Game.Services;

/// <summary>
/// Loads or creates the player record when the container starts and writes it once then; afterwards it is
/// written only when a caller asks. A file that cannot be read is never overwritten: it is kept aside under a
/// new name and the player starts with a new record. Main thread only.
/// </summary>
public sealed class PlayerDataService : IInitialize, IDisposable
{
    public const string FileName = "player.dat";

    /// <summary>Put between the file name and the time at which an unreadable record was kept aside.</summary>
    public const string UnreadableMarker = ".unreadable-";

    private readonly FileService fileService;
    private readonly ITimeService timeService;
    private readonly DefaultPlayerData defaultPlayerData;
    private readonly SignalBus signalBus;
    /// <summary>
    /// An empty record until Initialize has run, so the properties can be read earlier. Initialize
    /// and RemovePlayerData replace the whole object, so a reference taken before either of them no
    /// longer points at the live record.
    /// </summary>
    private PlayerData playerData = new();
    /// <summary>
    /// Set by RemovePlayerData and not cleared again here, so saving stays off for the rest of this
    /// object's life.
    /// </summary>
    private bool removed;
    /// <summary>
    /// Lets Dispose run before Initialize, or twice, without unsubscribing a handler that is not
    /// there.
    /// </summary>
    private bool subscribed;

    // Set when an unreadable file could not be moved aside; saving would replace it, so nothing is written.
    private bool keepingUnreadableFile;

    public PlayerDataService(FileService fileService, ITimeService timeService, DefaultPlayerData defaultPlayerData, SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(fileService);
        ArgumentNullException.ThrowIfNull(timeService);
        ArgumentNullException.ThrowIfNull(defaultPlayerData);
        ArgumentNullException.ThrowIfNull(signalBus);
        this.fileService = fileService;
        this.timeService = timeService;
        this.defaultPlayerData = defaultPlayerData;
        this.signalBus = signalBus;
    }

    /// <summary>
    /// Belongs to the current record: after Initialize or a removal, read it again rather than keep
    /// the object got earlier.
    /// </summary>
    public BindableProperty<ABTestSegment> CurrentABTestSegment => playerData.CurrentSegment;

    /// <summary>"AttemptsAtLastUnlockedLevel"; a negative value is refused and logged.</summary>
    public int AttemptsAtLatestUnlockedLevel
    {
        get => playerData.AttemptsAtLastUnlockedLevel;
        set
        {
            // Zero is accepted. After a refusal the earlier value stays and the caller gets no
            // exception.
            if (value < 0)
            {
                Logger.Global.Error(
                    "[Player Data Service] Attempts at a level cannot be less than zero while trying to set value to {0}. Skipping assignation.",
                    value);
                return;
            }

            playerData.AttemptsAtLastUnlockedLevel = value;
        }
    }

    public DateTime LastTimeForcedOfferPopup
    {
        get => playerData.LastTimeSawOfferPopup;
        set => playerData.LastTimeSawOfferPopup = value;
    }

    public DateTime OfferStartDateTime
    {
        get => playerData.OfferStartTime;
        set => playerData.OfferStartTime = value;
    }

    public DateTime OfferEndDateTime
    {
        get => playerData.OfferEndTime;
        set => playerData.OfferEndTime = value;
    }

    public bool PlayerHadOfferOnceOrMore
    {
        get => playerData.PlayerHadOfferAtLeastOnce;
        set => playerData.PlayerHadOfferAtLeastOnce = value;
    }

    public int PlayerOfferShownCount
    {
        get => playerData.PlayerOfferShownCount;
        set => playerData.PlayerOfferShownCount = value;
    }

    public List<string> OffersBought
    {
        get => playerData.OffersBoughtIDs;
        set => playerData.OffersBoughtIDs = value;
    }

    /// <summary>
    /// Cleared by LoadExisting, so a true that was saved in one run does not carry into the next.
    /// </summary>
    public bool OfferMadeVisibleThisSession
    {
        get => playerData.OfferMadeVisibleThisSession;
        set => playerData.OfferMadeVisibleThisSession = value;
    }

    public DateTime LastTimeSawBlackFridayPopup
    {
        get => playerData.LastTimeSawBlackFridayPopup;
        set => playerData.LastTimeSawBlackFridayPopup = value;
    }

    public bool BlackFridayMadeVisibleThisSession
    {
        get => playerData.BlackFridayMadeVisibleThisSession;
        set => playerData.BlackFridayMadeVisibleThisSession = value;
    }

    public int PlayerBlackFridayShownCount
    {
        get => playerData.PlayerBlackFridayShownCount;
        set => playerData.PlayerBlackFridayShownCount = value;
    }

    public void Initialize()
    {
        signalBus.Subscribe<RemoveAllPlayerDataSignal>(RemovePlayerData);
        subscribed = true;

        // A missing file and an unreadable one both end as null here and lead to a new record.
        // LoadExisting has to finish first, as it moves an unreadable file away from the name that
        // the save below writes to.
        playerData = (fileService.FileExists(FileName) ? LoadExisting() : null) ?? NewRecord();
        RequestSave();
    }

    public void Dispose()
    {
        if (subscribed)
        {
            signalBus.TryUnsubscribe<RemoveAllPlayerDataSignal>(RemovePlayerData);
            subscribed = false;
        }
    }

    /// <summary>The live record; change its properties, then call <see cref="RequestSave"/>.</summary>
    public PlayerData GetCurrentPlayerData() => playerData;

    /// <summary>Writes the record now. A failed write reaches the caller and leaves the record as it was.</summary>
    public void RequestSave()
    {
        // Returns without a sign to the caller. After a removal this keeps a late save from
        // bringing the deleted file back.
        if (removed || keepingUnreadableFile)
        {
            return;
        }

        // The text is built before WriteFile is called, so a failure to serialize leaves the file
        // untouched.
        fileService.WriteFile(FileName, JsonSerializer.Serialize(playerData));
    }

    /// <summary>
    /// The file goes first: if deleting throws, the record stays and saving still works. The
    /// replacement is a bare PlayerData, without the name and session count that NewRecord would
    /// give.
    /// </summary>
    private void RemovePlayerData()
    {
        fileService.DeleteFile(FileName);
        playerData = new PlayerData();
        removed = true;
    }

    private PlayerData? LoadExisting()
    {
        // Read outside the try, so a failure to read the file goes up through Initialize and is
        // not taken for bad content; the file is then neither renamed nor written over.
        var text = fileService.LoadFile(FileName);
        string reason;
        try
        {
            var loaded = JsonSerializer.Deserialize<PlayerData>(text);
            if (loaded is not null)
            {
                // Counts this run: a file saved with 4 becomes 5, and a new record starts at 1.
                loaded.SessionCount++;
                // JSON can set these members to null explicitly, which would override any
                // defaults, so they are filled in before other code sees the record.
                loaded.CurrentSegment ??= new BindableProperty<ABTestSegment>(ABTestSegment.None);
                loaded.TutorialProgressionDatas ??= [];
                loaded.ViewedButterflyEventIDsStartPopups ??= [];
                loaded.ViewedButterflyEventIDsEndPopups ??= [];
                loaded.OffersBoughtIDs ??= [];
                loaded.OfferMadeVisibleThisSession = false;
                return loaded;
            }

            // The JSON text null parses without an exception but gives no object, so it is treated
            // like broken text.
            reason = "it holds no record";
        }
        catch (JsonException exception)
        {
            reason = exception.Message;
        }

        KeepUnreadableFileAside(reason);
        return null;
    }

    private void KeepUnreadableFileAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = FileName + UnreadableMarker + stamp;
        // The stamp is only exact to the second, so the name may be taken: the next tries end in
        // "-1", "-2" and so on until one is free.
        for (var n = 1; fileService.FileExists(aside); n++)
        {
            aside = FileName + UnreadableMarker + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            fileService.RenameFile(FileName, aside);
            Logger.Global.Error(
                "[Player Data Service] " + FileName + " could not be read ({0}); kept it as {1} and started a new record.",
                reason,
                aside);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // From here on RequestSave does nothing, and progress lasts only as long as this
            // object. Exceptions of other types are not caught and leave Initialize before its
            // save.
            keepingUnreadableFile = true;
            Logger.Global.Error(
                "[Player Data Service] " + FileName + " could not be read ({0}) nor kept aside ({1}); playing with a new record that is not saved, so the file stays as it is.",
                reason,
                exception.Message);
        }
    }

    private PlayerData NewRecord() => new()
    {
        Name = defaultPlayerData.DefaultPlayerName,
        SessionCount = 1,
        LastActiveSessionTicks = timeService.GetServerTime().Ticks,
    };
}
