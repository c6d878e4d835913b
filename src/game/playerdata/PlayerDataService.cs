using Tumbleberry.Platform.Paths;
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
/// new name and the player starts with a new record; so is one of another shape, or with members the record does
/// not know, and a folder in the file's place. Counts out of their range load clamped. A write that fails (a full
/// disk) is logged and the record plays on in memory, written again at the next save or when the data folder's
/// failed writes are retried: saving never stops the game. Main thread only.
/// </summary>
public sealed class PlayerDataService : IInitialize, IDisposable
{
    public const string FileName = "player.dat";

    /// <summary>Put between the file name and the time at which an unreadable record was kept aside.</summary>
    public const string UnreadableMarker = ".unreadable-";

    // Members are matched without regard to case, so a record written with other casing still loads.
    private static readonly JsonSerializerOptions ReadOptions = new() { PropertyNameCaseInsensitive = true };

    private static readonly HashSet<string> RecordMembers = new(
        typeof(PlayerData).GetProperties().Select(p => p.Name), StringComparer.OrdinalIgnoreCase);

    private readonly FileService _fileService;
    private readonly ITimeService _timeService;
    private readonly DefaultPlayerData _defaultPlayerData;
    private readonly SignalBus _signalBus;
    private PlayerData _playerData = new();
    private bool _removed;
    private bool _subscribed;

    // Set when an unreadable file could not be moved aside; saving would replace it, so nothing is written.
    private bool _keepingUnreadableFile;

    // Set while writes fail, so a disk that stays full is told once, not at every save.
    private bool _saveFailing;

    public PlayerDataService(FileService fileService, ITimeService timeService, DefaultPlayerData defaultPlayerData, SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(fileService);
        ArgumentNullException.ThrowIfNull(timeService);
        ArgumentNullException.ThrowIfNull(defaultPlayerData);
        ArgumentNullException.ThrowIfNull(signalBus);
        this._fileService = fileService;
        this._timeService = timeService;
        this._defaultPlayerData = defaultPlayerData;
        this._signalBus = signalBus;
    }

    public BindableProperty<ABTestSegment> CurrentABTestSegment => _playerData.CurrentSegment;

    /// <summary>"AttemptsAtLastUnlockedLevel"; a negative value is refused and logged.</summary>
    public int AttemptsAtLatestUnlockedLevel
    {
        get => _playerData.AttemptsAtLastUnlockedLevel;
        set
        {
            if (value < 0)
            {
                Logger.Global.Error(
                    "[Player Data Service] Attempts at a level cannot be less than zero while trying to set value to {0}. Skipping assignation.",
                    value);
                return;
            }

            _playerData.AttemptsAtLastUnlockedLevel = value;
        }
    }

    public DateTime LastTimeForcedOfferPopup
    {
        get => _playerData.LastTimeSawOfferPopup;
        set => _playerData.LastTimeSawOfferPopup = value;
    }

    public DateTime OfferStartDateTime
    {
        get => _playerData.OfferStartTime;
        set => _playerData.OfferStartTime = value;
    }

    public DateTime OfferEndDateTime
    {
        get => _playerData.OfferEndTime;
        set => _playerData.OfferEndTime = value;
    }

    public bool PlayerHadOfferOnceOrMore
    {
        get => _playerData.PlayerHadOfferAtLeastOnce;
        set => _playerData.PlayerHadOfferAtLeastOnce = value;
    }

    public int PlayerOfferShownCount
    {
        get => _playerData.PlayerOfferShownCount;
        set => _playerData.PlayerOfferShownCount = value;
    }

    public List<string> OffersBought
    {
        get => _playerData.OffersBoughtIDs;
        set => _playerData.OffersBoughtIDs = value;
    }

    public bool OfferMadeVisibleThisSession
    {
        get => _playerData.OfferMadeVisibleThisSession;
        set => _playerData.OfferMadeVisibleThisSession = value;
    }

    public DateTime LastTimeSawBlackFridayPopup
    {
        get => _playerData.LastTimeSawBlackFridayPopup;
        set => _playerData.LastTimeSawBlackFridayPopup = value;
    }

    public bool BlackFridayMadeVisibleThisSession
    {
        get => _playerData.BlackFridayMadeVisibleThisSession;
        set => _playerData.BlackFridayMadeVisibleThisSession = value;
    }

    public int PlayerBlackFridayShownCount
    {
        get => _playerData.PlayerBlackFridayShownCount;
        set => _playerData.PlayerBlackFridayShownCount = value;
    }

    /// <summary>Whether this device has seen the player past level 1; kept over starts, offline ones included.</summary>
    public bool HasLevelProgression => _playerData.HighestLevelReached > 0;

    /// <summary>Keeps the last unlocked level index the backend gave, when it is the highest yet, and saves the record then.</summary>
    public void RecordLevelReached(int levelIndex)
    {
        if (levelIndex <= _playerData.HighestLevelReached)
        {
            return;
        }

        _playerData.HighestLevelReached = levelIndex;
        RequestSave();
    }

    public void Initialize()
    {
        _signalBus.Subscribe<RemoveAllPlayerDataSignal>(RemovePlayerData);
        _subscribed = true;

        if (_fileService.FolderExists(FileName))
        {
            KeepUnreadableFileAside("a folder stands in its place");
        }

        _playerData = (_fileService.FileExists(FileName) ? LoadExisting() : null) ?? NewRecord();
        RequestSave();
    }

    public void Dispose()
    {
        if (_subscribed)
        {
            _signalBus.TryUnsubscribe<RemoveAllPlayerDataSignal>(RemovePlayerData);
            _subscribed = false;
        }
    }

    /// <summary>The live record; change its properties, then call <see cref="RequestSave"/>.</summary>
    public PlayerData GetCurrentPlayerData() => _playerData;

    /// <summary>
    /// Writes the record now. A write that fails leaves the file as it was and is logged (once until one succeeds);
    /// the record in memory plays on and goes out whole with the next save.
    /// </summary>
    public void RequestSave()
    {
        if (_removed || _keepingUnreadableFile)
        {
            return;
        }

        try
        {
            _fileService.WriteFile(FileName, JsonSerializer.Serialize(_playerData));
            _saveFailing = false;
            _fileService.FailedWrites.Succeeded(_fileService.FullPath(FileName));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Tried again with the rest of the data folder's failed writes, so a record no caller saves again is not lost.
            _fileService.FailedWrites.Failed(_fileService.FullPath(FileName), exception, RequestSave);
            if (!_saveFailing)
            {
                Logger.Global.Error("[Player Data Service] " + FileName + " could not be written ({0}); the game plays on and writes it at the next save.",
                    exception.Message);
            }

            _saveFailing = true;
        }
    }

    private void RemovePlayerData()
    {
        _fileService.DeleteFile(FileName);
        _playerData = new PlayerData();
        _removed = true;
        _fileService.FailedWrites.Succeeded(_fileService.FullPath(FileName));
    }

    private PlayerData? LoadExisting()
    {
        var text = _fileService.LoadFile(FileName);
        string reason;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object)
            {
                var unknown = root.EnumerateObject().Select(m => m.Name).Where(name => !RecordMembers.Contains(name)).ToList();
                var known = root.EnumerateObject().Count() - unknown.Count;
                if (known == 0 && unknown.Count > 0)
                {
                    // Another shape (a version wrapper, say): loading it would give an empty record and lose the file.
                    KeepUnreadableFileAside("it holds none of the record's members, only " + string.Join(", ", unknown));
                    return null;
                }

                var loaded = root.Deserialize<PlayerData>(ReadOptions);
                if (loaded is not null)
                {
                    Normalise(loaded);
                    if (unknown.Count > 0)
                    {
                        // The members it could not place are not written back; the file as it was stays beside the new one.
                        KeepUnreadableFileAside("members it does not know: " + string.Join(", ", unknown), startsNewRecord: false);
                    }

                    return loaded;
                }
            }

            reason = root.ValueKind == JsonValueKind.Null ? "it holds no record" : "it holds " + root.ValueKind.ToString().ToLowerInvariant() + ", not a record";
        }
        catch (JsonException exception)
        {
            reason = exception.Message;
        }

        KeepUnreadableFileAside(reason);
        return null;
    }

    /// <summary>Fills what is missing and brings every count back into its range, saying which ones were not.</summary>
    private static void Normalise(PlayerData loaded)
    {
        var clamped = new List<string>();
        loaded.SessionCount = AtLeastZero(loaded.SessionCount, "SessionCount", clamped);

        // Saturates: a count at the integer's top would wrap negative.
        if (loaded.SessionCount == int.MaxValue)
        {
            clamped.Add(Clamped("SessionCount", loaded.SessionCount, int.MaxValue) + " (not counted on)");
        }
        else
        {
            loaded.SessionCount++;
        }

        loaded.AttemptsAtLastUnlockedLevel = AtLeastZero(loaded.AttemptsAtLastUnlockedLevel, "AttemptsAtLastUnlockedLevel", clamped);
        loaded.PlayerOfferShownCount = AtLeastZero(loaded.PlayerOfferShownCount, "PlayerOfferShownCount", clamped);
        loaded.PlayerBlackFridayShownCount = AtLeastZero(loaded.PlayerBlackFridayShownCount, "PlayerBlackFridayShownCount", clamped);
        loaded.HighestLevelReached = AtLeastZero(loaded.HighestLevelReached, "HighestLevelReached", clamped);
        var ticks = Math.Clamp(loaded.LastActiveSessionTicks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
        if (ticks != loaded.LastActiveSessionTicks)
        {
            clamped.Add(Clamped("LastActiveSessionTicks", loaded.LastActiveSessionTicks, ticks));
            loaded.LastActiveSessionTicks = ticks;
        }

        loaded.CurrentSegment ??= new BindableProperty<ABTestSegment>(ABTestSegment.None);

        loaded.TutorialProgressionDatas = loaded.TutorialProgressionDatas?.Where(t => t is not null).ToList() ?? [];
        foreach (var tutorial in loaded.TutorialProgressionDatas)
        {
            tutorial.TutorialName ??= string.Empty;
            tutorial.TutorialStep = AtLeastZero(tutorial.TutorialStep, "TutorialStep of " + tutorial.TutorialName, clamped);
        }

        loaded.ViewedButterflyEventIDsStartPopups = WithoutNulls(loaded.ViewedButterflyEventIDsStartPopups);
        loaded.ViewedButterflyEventIDsEndPopups = WithoutNulls(loaded.ViewedButterflyEventIDsEndPopups);
        loaded.OffersBoughtIDs = WithoutNulls(loaded.OffersBoughtIDs);
        loaded.OfferMadeVisibleThisSession = false;
        if (clamped.Count > 0)
        {
            Logger.Global.Warn("[Player Data Service] " + FileName + " held values out of their range, loaded as {0}.", string.Join(", ", clamped));
        }
    }

    private static int AtLeastZero(int value, string member, List<string> clamped)
    {
        if (value >= 0)
        {
            return value;
        }

        clamped.Add(Clamped(member, value, 0));
        return 0;
    }

    private static string Clamped(string member, long from, long to) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1} -> {2}", member, from, to);

    private static List<string> WithoutNulls(List<string>? list) => list?.Where(s => s is not null).ToList() ?? [];

    /// <param name="startsNewRecord">False when what could be read is played on, and only the file as it was is kept.</param>
    private void KeepUnreadableFileAside(string reason, bool startsNewRecord = true)
    {
        var aside = SetAside.FreeName(FileName, UnreadableMarker, name => _fileService.FileExists(name) || _fileService.FolderExists(name));

        try
        {
            _fileService.RenameFile(FileName, aside);
            _fileService.NoteSetAside(FileName);
            Logger.Global.Error(
                "[Player Data Service] " + FileName + (startsNewRecord ? " could not be read" : " was read in part") + " ({0}); kept it as {1} and "
                + (startsNewRecord ? "started a new record." : "played on with what it held."),
                reason,
                aside);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _keepingUnreadableFile = true;
            Logger.Global.Error(
                "[Player Data Service] " + FileName + (startsNewRecord ? " could not be read" : " was read in part") + " ({0}) nor kept aside ({1}); playing with "
                + (startsNewRecord ? "a new record" : "what it held") + " that is not saved, so the file stays as it is.",
                reason,
                exception.Message);
        }
    }

    private PlayerData NewRecord() => new()
    {
        Name = _defaultPlayerData.DefaultPlayerName,
        SessionCount = 1,
        LastActiveSessionTicks = _timeService.GetServerTime().Ticks,
    };
}
