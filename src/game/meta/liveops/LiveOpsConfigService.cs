using System.Globalization;
using Game.DataBinding;
using Game.Services;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Pellan;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Game.Meta.Models;

/// <summary>
/// The remote game configuration: reads the game document once, and once the metagame has refreshed decides
/// which events are live (or which ended last), fetches their documents and those of their neighbours in time.
/// A game document that cannot be had leaves the game with no events, initialised, so start-up goes on offline.
/// </summary>
public sealed class LiveOpsConfigService : IDisposable
{
    public const int INDEX_OFFSET = 1;
    public const string LevelStatId = "level";
    public const string EmptyReplyMessage = "[Pellan Event] EventPellanDataModule Received KVS data is null or empty.";
    public const string LiveMessage = "<color=yellow>The event {0} is live. And will be live for a another {1} days.</color>";
    public const string MissingModuleMessage = "[Vantis Data Module] LiveOpsConfigService Is missing a matching IPellanDataModule with the same id : [";
    public const string LoadedMessage = "[PellanEventData] {0} Loaded config data: {1}";
    public const string UnavailableMessage = "[Pellan Event] The live-ops configuration is not available ({0}); the game plays with no events.";

    private readonly ITimeService _timeService;
    private readonly Func<string, long?> _privateStat;
    private readonly Func<Task> _nextFrame;
    private readonly Func<IPellanService?> _pellan;
    private readonly List<IPellanDataModule> _dataModules = [];
    private readonly Dictionary<string, PellanEventData> _eventCache = new(StringComparer.Ordinal);
    private bool _subscribed;
    private bool _disposed;

    [Injected]
    public LiveOpsConfigService(ITimeService timeService, StatsSystem statsSystem, GameEngine engine)
        : this(timeService, PrivateStatOf(statsSystem), NextFrameOf(engine), LocatedPellan)
    {
    }

    /// <param name="privateStat">The player's private stat by id; none when the player has no such stat.</param>
    /// <param name="nextFrame">Waits one frame.</param>
    /// <param name="pellan">The live-ops configuration read, looked up at each use; none when it is not there.</param>
    public LiveOpsConfigService(ITimeService timeService, Func<string, long?> privateStat, Func<Task> nextFrame, Func<IPellanService?> pellan)
    {
        ArgumentNullException.ThrowIfNull(timeService);
        ArgumentNullException.ThrowIfNull(privateStat);
        ArgumentNullException.ThrowIfNull(nextFrame);
        ArgumentNullException.ThrowIfNull(pellan);
        _timeService = timeService;
        _privateStat = privateStat;
        _nextFrame = nextFrame;
        _pellan = pellan;
    }

    /// <summary>The game document; empty until read, and empty when it could not be.</summary>
    public VantisGameConfigData gameConfigData { get; private set; } = new();

    /// <summary>The documents of the active events by their own "id".</summary>
    public Dictionary<string, PellanEventData> pellanEventDatas { get; } = new(StringComparer.Ordinal);

    /// <summary>Raised for each active event's document as it arrives, with the document's "id".</summary>
    public Action<string, PellanEventData>? OnPellanEventUpdated { get; set; }

    /// <summary>Re-fetches the document of the event key through its module, once the modules are set up.</summary>
    public Action<string, VantisEventData>? OnVantisEventUpdated { get; set; }

    /// <summary>Rebuilds the modules and the neighbour cache from the current game document, once set up.</summary>
    public Action? OnVantisGameConfigUpdated { get; set; }

    /// <summary>The game document has been dealt with: read, or found missing.</summary>
    public bool IsInitialized { get; set; }

    /// <summary>True once <see cref="gameConfigData"/> is the document the live-ops read answered, not the empty stand-in.</summary>
    public bool HasRemoteDocument { get; private set; }

    public bool IsMetagameInitialized { get; set; }

    public bool HaveLiveEvent { get; private set; }

    public DateTime CurrentEventStartTime { get; private set; } = DateTime.MinValue;

    public string? CurrentEventVantisID { get; private set; }

    public int CurrentEventLifetimeSeconds { get; private set; }

    public bool LiveEventsDataLoadComplete { get; private set; }

    public BindableProperty<bool> EventCachePopulated { get; } = new(false);

    /// <summary>The documents of the active events and their neighbours, by event key.</summary>
    public IReadOnlyDictionary<string, PellanEventData> EventCache => _eventCache;

    public IReadOnlyList<IPellanDataModule> DataModules => _dataModules;

    /// <summary>Starts the read of the game document.</summary>
    public void InitializeService()
    {
        if (_pellan() is not { } pellan)
        {
            PlayOffline("no live-ops configuration read is registered");
            return;
        }

        try
        {
            pellan.GetConfigData(VantisConstants.VANTIS_GAME_CONFIG_NAME, VantisConstants.DEFAULT_KVS_VARIANT_NAME, OnKvsDataReceived,
                code => PlayOffline("the read failed with error " + code.ToString(CultureInfo.InvariantCulture)));
        }
        catch (InvalidOperationException e)
        {
            PlayOffline(e.Message);
        }
    }

    public void MetagameInitializationComplete() => IsMetagameInitialized = true;

    /// <summary>Of every configured event, enabled or not, the one whose end passed last; ("", a blank definition) when none has ended.</summary>
    public (string EventKey, VantisEventData Definition) GetLatestExpiredEvent()
    {
        var choice = (EventKey: string.Empty, Definition: new VantisEventData());
        foreach (var (key, definition) in gameConfigData.vantisEventDatas)
        {
            var now = _timeService.GetServerTime();
            if (now > definition.EndDateTime && definition.EndDateTime > choice.Definition.EndDateTime)
            {
                choice = (key, definition);
            }
        }

        return choice;
    }

    public string GetCategoryIdFromVantisID(string eventID) =>
        eventID is not null && _eventCache.TryGetValue(eventID, out var data) ? data.AchievementCategoryId ?? string.Empty : string.Empty;

    public void Dispose()
    {
        _disposed = true;
        if (_subscribed)
        {
            OnVantisEventUpdated -= FetchConfigData;
            OnVantisGameConfigUpdated -= CreateDataModules;
            _subscribed = false;
        }
    }

    private static Func<string, long?> PrivateStatOf(StatsSystem statsSystem)
    {
        ArgumentNullException.ThrowIfNull(statsSystem);
        return id => statsSystem.PrivateStats.TryGetValue(id, out var stat) ? stat.Value : null;
    }

    private static Func<Task> NextFrameOf(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return () => engine.Async.NextFrame();
    }

    private static IPellanService? LocatedPellan() =>
        ServiceLocator.Instance.HasService<IPellanService>() ? ServiceLocator.Instance.GetService<IPellanService>() : null;

    // Start-up waits for the flag; a document that never comes would hold it for ever, so every way of not
    // getting one ends here: initialised, with nothing live and the default gates and weights.
    private void PlayOffline(string reason)
    {
        EngineConsole.LogWarning(string.Format(CultureInfo.InvariantCulture, UnavailableMessage, reason));
        IsInitialized = true;
        LiveEventsDataLoadComplete = true;
    }

    private void OnKvsDataReceived(PellanKVStoreData data)
    {
        if (data.Data is not { Count: > 0 } map)
        {
            EngineConsole.Log(EmptyReplyMessage);
            PlayOffline("the game document is empty");
            return;
        }

        if (KVSUtils.FromDictionary<VantisGameConfigData>(map) is not { } config)
        {
            PlayOffline("the game document does not read");
            return;
        }

        gameConfigData = config;
        HasRemoteDocument = true;
        IsInitialized = true;
        InitialiseDataModules().Forget(nameof(LiveOpsConfigService));
    }

    private async Task InitialiseDataModules()
    {
        while (!IsMetagameInitialized && !_disposed)
        {
            await _nextFrame().ConfigureAwait(true);
        }

        if (_disposed)
        {
            return;
        }

        SubscribeEvents();
        CreateDataModules();
    }

    private void SubscribeEvents()
    {
        if (_subscribed)
        {
            return;
        }

        OnVantisEventUpdated += FetchConfigData;
        OnVantisGameConfigUpdated += CreateDataModules;
        _subscribed = true;
    }

    private void CreateDataModules()
    {
        ClearCachedData();
        var active = FindActiveOrMostRecentEvents();
        if (active.Count == 0)
        {
            LiveEventsDataLoadComplete = true;
            return;
        }

        CreatePellanDataModules(active);
        CacheVantisEventData(active);
    }

    private void ClearCachedData()
    {
        foreach (var module in _dataModules)
        {
            module.ConfigDataFetched -= ConfigDataFetched;
        }

        _dataModules.Clear();
        _eventCache.Clear();
        EventCachePopulated.Value = false;
    }

    /// <summary>The live events that pass neither switch, in document order; with none live, the one that ended last.</summary>
    private List<(string Key, VantisEventData Definition)> FindActiveOrMostRecentEvents()
    {
        var now = _timeService.GetServerTime();
        var active = new List<(string, VantisEventData)>();
        (string Key, VantisEventData Definition)? latestEnded = null;
        foreach (var (key, definition) in gameConfigData.vantisEventDatas)
        {
            if (!definition.Enabled || definition.KillSwitch)
            {
                continue;
            }

            var start = definition.StartDateTime;
            var end = definition.EndDateTime;
            if (now > start && now < end)
            {
                active.Add((key, definition));
                EngineConsole.Log(string.Format(CultureInfo.InvariantCulture, LiveMessage, key, (end - now).TotalDays));
                CheckPlayerLevel(key, definition);
            }
            else if (now > end && (latestEnded is null || end > latestEnded.Value.Definition.EndDateTime))
            {
                latestEnded = (key, definition);
            }
        }

        if (active.Count == 0 && latestEnded is { } ended)
        {
            active.Add(ended);
        }

        return active;
    }

    private void CheckPlayerLevel(string key, VantisEventData definition)
    {
        CurrentEventVantisID = key;
        CurrentEventStartTime = definition.StartDateTime;
        CurrentEventLifetimeSeconds = definition.LiveTimeSeconds;
        if (_privateStat(LevelStatId) is { } level && level + INDEX_OFFSET >= definition.MinUserLevel)
        {
            HaveLiveEvent = true;
        }

        LiveEventsDataLoadComplete = true;
    }

    private void CreatePellanDataModules(List<(string Key, VantisEventData Definition)> active)
    {
        foreach (var (key, definition) in active)
        {
            var module = new EventPellanDataModule(key, definition, _pellan);
            module.ConfigDataFetched += ConfigDataFetched;
            _dataModules.Add(module);
            FetchConfigData(key, definition);
        }
    }

    private void FetchConfigData(string key, VantisEventData definition)
    {
        if (!definition.Enabled || definition.KillSwitch)
        {
            return;
        }

        if (_dataModules.FirstOrDefault(m => m.Id == key) is not { } module)
        {
            EngineConsole.Log(MissingModuleMessage + key + "]");
            return;
        }

        module.FetchConfigData(key);
        CurrentEventVantisID = key;
    }

    private void ConfigDataFetched(IReadOnlyDictionary<string, object?> data, Type recordType)
    {
        if (recordType != typeof(PellanEventData) || KVSUtils.FromDictionary<PellanEventData>(data) is not { } record)
        {
            return;
        }

        var id = record.Id ?? string.Empty;
        pellanEventDatas[id] = record;
        OnPellanEventUpdated?.Invoke(id, record);
        EngineConsole.Log(string.Format(CultureInfo.InvariantCulture, LoadedMessage, nameof(LiveOpsConfigService), record));
    }

    /// <summary>Fetches, for each active event, its own document and those of the events before it and the two after it by end.</summary>
    private void CacheVantisEventData(List<(string Key, VantisEventData Definition)> active)
    {
        var all = gameConfigData.vantisEventDatas.ToList();
        var byEnd = all.Select(p => p.Value).OrderBy(d => d.EndDateTime).ToList();
        foreach (var (_, definition) in active)
        {
            var i = byEnd.IndexOf(definition);
            foreach (var at in (ReadOnlySpan<int>)[i, i - 1, i + 1, i + 2])
            {
                if (at < 0 || at >= byEnd.Count)
                {
                    continue;
                }

                var neighbour = byEnd[at];
                var cacheKey = all.First(p => ReferenceEquals(p.Value, neighbour)).Key;
                FetchIntoCache(cacheKey, neighbour);
            }
        }
    }

    private void FetchIntoCache(string cacheKey, VantisEventData definition)
    {
        if (_pellan() is not { } pellan)
        {
            return;
        }

        pellan.GetConfigData(definition.Id ?? string.Empty, definition.KvsVariant ?? string.Empty, data =>
        {
            if (KVSUtils.FromDictionary<PellanEventData>(data.Data) is { } record)
            {
                _eventCache[cacheKey] = record;
            }

            EventCachePopulated.Value = true;
        });
    }
}
