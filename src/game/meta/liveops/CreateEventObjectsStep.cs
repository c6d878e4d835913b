/*
 * Places an event's objects on the board as a level starts. Execute first loads the theme's HUD
 * assets and asks for the counter, then looks up the event object's configuration, lets
 * ChooseHosts pick among the laid-out entities, and has PlaceEventObject spawn an object on each
 * pick. The mark left on a host is what AddEventScoreOnCollectEventObjectDestroyedSystem later
 * looks for when the host is destroyed. ChooseHosts is static and generic over the items, so it
 * depends on no entity and gets tags, randomness and the level's name from its caller.
 */
using System.Globalization;
using Game.Ecs;
using Game.Signals;
using Game.Utils;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Meta.Models;

/// <summary>
/// A level-start step of a collect-attachable-objects event: it picks hosts among the level's laid-out objects,
/// puts an event object on each, marks the host with the event and closes its eyes, and asks the HUD for the
/// event's counter.
/// </summary>
public sealed class CreateEventObjectsStep : GenericAwaitableStep<CreateEventObjectsStep.Payload>, IDisposable
{
    public const string MissingConfigMessage = "didn't find configEntity with Id ";
    public const string NoCoreViewMessage = "[CreateEventObjectsStep] gameEntity `{0}` has no core view!";
    public const string SwappedAmountsWarning = "[Create Event Object Step] RulesData for event {0} has a MinAmount({1}) larger than MaxAmount ({2}). Possible confusion in data input. Inverting them locally to use their values.";

    private readonly List<GameEntity> _hosts = [];
    private readonly SignalBus _signalBus;
    private readonly EntityConfigService _entityConfigService;
    private readonly GameConfigModel _gameConfigModel;
    private readonly IEventThemeAssets _themeAssets;
    private readonly SeededRandom _random;
    private readonly Group<GameEntity> _layoutGroup;
    private Template? _hudScoreTemplate;
    private DooberConfigData? _dooberConfig;

    [Injected]
    public CreateEventObjectsStep(Payload payload, SignalBus signalBus, EntityConfigService entityConfigService, GameConfigModel gameConfigModel,
        IEventThemeAssets themeAssets, GameEngine engine)
        : this(payload, signalBus, entityConfigService, gameConfigModel, themeAssets, (engine ?? throw new ArgumentNullException(nameof(engine))).Random, Contexts.sharedInstance)
    {
    }

    /// <param name="random">The engine's random source, which draws the count and the hosts.</param>
    /// <param name="contexts">Where the level's objects are.</param>
    public CreateEventObjectsStep(Payload payload, SignalBus signalBus, EntityConfigService entityConfigService, GameConfigModel gameConfigModel,
        IEventThemeAssets themeAssets, SeededRandom random, Contexts contexts)
        : base(payload)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(entityConfigService);
        ArgumentNullException.ThrowIfNull(gameConfigModel);
        ArgumentNullException.ThrowIfNull(themeAssets);
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(contexts);
        // A default Payload carries null rules, so this stops such a step at construction and not
        // midway through Execute.
        ArgumentNullException.ThrowIfNull(payload.RulesData);
        _signalBus = signalBus;
        _entityConfigService = entityConfigService;
        _gameConfigModel = gameConfigModel;
        _themeAssets = themeAssets;
        _random = random;
        // Only entities with both a view and tags can become hosts: the view gives the spawn
        // position, the tags decide the choice.
        _layoutGroup = contexts.game.GetGroup(GameMatcher.AllOf(GameMatcher.CoreView, GameMatcher.ObjectTag));
    }

    /// <summary>What the event model hands the step: whose event, its rules and its theme.</summary>
    public readonly record struct Payload(string EventId, CollectAttachableObjectEventRulesData RulesData, IEventThemeData? ThemeData);

    /// <summary>The hosts the last run chose, in the order they got their objects.</summary>
    public IReadOnlyList<GameEntity> Hosts => _hosts;

    public override async Task Execute()
    {
        // Awaited before the signal because the signal carries both assets. Without a template no
        // counter is asked for, yet the objects are still placed.
        await LoadHudAndDooberAssetsIfDefined().ConfigureAwait(true);
        if (_hudScoreTemplate is { } template)
        {
            _signalBus.Fire(new RequestCreateHudScoreViewInstanceSignal(_payload.EventId, template, _dooberConfig));
        }

        var rules = _payload.RulesData;
        if (_entityConfigService.GetConfigEntity(rules.EventObjectId) is not { } config)
        {
            Logger.Global.Error(MissingConfigMessage + rules.EventObjectId);
            return;
        }

        var layout = _layoutGroup.GetEntities();
        // The choice is complete before anything is spawned, so event objects made in this run
        // cannot become hosts themselves.
        var chosen = ChooseHosts(layout, e => e.objectTag.Tags, rules, _payload.EventId, _random, DescribeLevel);
        _hosts.Clear();
        _hosts.AddRange(chosen);
        foreach (var host in _hosts)
        {
            PlaceEventObject(host, config);
        }
    }

    public void Dispose()
    {
        _hudScoreTemplate = null;
        _dooberConfig = null;
        _hosts.Clear();
    }

    /// <summary>
    /// The hosts for the rules: first the items whose tags meet <see cref="CollectAttachableObjectEventRulesData.ObjectTags"/>,
    /// filled up from the default tags when those are too few; then a count drawn from [lower, upper) picks that many at random.
    /// </summary>
    /// <param name="describeLevel">Names the loaded level for the not-enough warning.</param>
    public static List<T> ChooseHosts<T>(IReadOnlyList<T> items, Func<T, ObjectTagType[]> tagsOf, CollectAttachableObjectEventRulesData rules, string eventId,
        SeededRandom random, Func<string> describeLevel)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(tagsOf);
        ArgumentNullException.ThrowIfNull(rules);
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(describeLevel);
        // The swap is written into the rules object passed in, so whoever shares that object sees
        // the ordered amounts too, and a second call with it does not warn again.
        if (rules.MaxAmountPerLevel < rules.MinAmountPerLevel)
        {
            Logger.Global.Warn(SwappedAmountsWarning, eventId, rules.MinAmountPerLevel, rules.MaxAmountPerLevel);
            (rules.MinAmountPerLevel, rules.MaxAmountPerLevel) = (rules.MaxAmountPerLevel, rules.MinAmountPerLevel);
        }

        var hosts = new List<T>();
        var candidates = items.Where(e => SharesTag(tagsOf(e), rules.ObjectTags)).ToList();
        // Too few first-choice items means all of them are taken, and the candidates become the
        // default-tagged rest. Leaving out those already in hosts keeps an item that matches both
        // tag lists from being used twice.
        if (candidates.Count < rules.MinAmountPerLevel)
        {
            hosts.AddRange(candidates);
            candidates = [.. items.Where(e => !hosts.Contains(e) && SharesTag(tagsOf(e), rules.DefaultTags))];
            if (candidates.Count + hosts.Count < rules.MinAmountPerLevel)
            {
                Logger.Global.Warn(describeLevel() + "has not enough board objects to meet the minimum required by event `" + eventId
                    + "`, of type `" + rules.Type + "`.");
            }
        }

        var upper = Math.Min(rules.MaxAmountPerLevel, candidates.Count);
        // Nothing is left to draw from, or the maximum is zero; first-choice items already taken
        // are still returned.
        if (upper == 0)
        {
            return hosts;
        }

        var lower = rules.MinAmountPerLevel - hosts.Count;
        // Happens when even the default tags cannot fill the gap: with a minimum of 5, two
        // first-choice items and two defaults, lower is 3 and upper is 2, so all four are used.
        if (lower > upper)
        {
            hosts.AddRange(candidates);
            return hosts;
        }

        // The items already taken count towards the minimum. With amounts 3 and 6, two
        // first-choice items and three defaults, lower is 1 and upper is 3, so one or two more are
        // drawn and the level gets three or four hosts.
        var count = random.Range(lower, upper);
        for (var i = 0; i < count; i++)
        {
            var pick = candidates.Random(random);
            // Removing the pick keeps the same item from being drawn again.
            candidates.Remove(pick);
            hosts.Add(pick);
        }

        return hosts;
    }

    /// <summary>
    /// A null or empty list on either side matches nothing.
    /// </summary>
    private static bool SharesTag(ObjectTagType[]? tags, ObjectTagType[]? wanted) =>
        tags is not null && wanted is not null && tags.Any(t => Array.IndexOf(wanted, t) >= 0);

    private string DescribeLevel() =>
        "[CreateEventObjectsStep] Level Index " + _gameConfigModel.LoadedLevelIndex.Value.ToString(CultureInfo.InvariantCulture)
        + ", with config data `" + _gameConfigModel.LoadedConfigData.Value?.Name + "`, ";

    private async Task LoadHudAndDooberAssetsIfDefined()
    {
        var theme = _payload.ThemeData;
        // The HUD asset decides for both: without its address the doober settings are not loaded
        // either.
        if (string.IsNullOrEmpty(theme?.HudScoreAsset))
        {
            return;
        }

        // Both loads run together; each one that fails leaves its asset empty.
        var hud = _themeAssets.LoadHudTemplateAsync(theme.HudScoreAsset);
        var doober = _themeAssets.LoadDooberAsync(theme.DooberAsset);
        _hudScoreTemplate = await Settled(hud).ConfigureAwait(true);
        _dooberConfig = await Settled(doober).ConfigureAwait(true);
    }

    /// <summary>
    /// Turns a failed load into a warning and null, so one missing asset does not stop the level's
    /// objects from being placed; a cancellation still passes through to the caller.
    /// </summary>
    private static async Task<TAsset?> Settled<TAsset>(Task<TAsset?> load)
        where TAsset : class
    {
        try
        {
            return await load.ConfigureAwait(true);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Logger.Global.Warn("[CreateEventObjectsStep] A theme asset failed to load: {0}", e.Message);
            return null;
        }
    }

    private void PlaceEventObject(GameEntity host, ConfigEntity config)
    {
        // A host without a view is logged and skipped, and the loop in Execute goes on with the
        // next one.
        if (!host.hasCoreView || host.coreView.Value is not { } hostView)
        {
            Logger.Global.Error(NoCoreViewMessage, host);
            return;
        }

        var signal = new RequestSpawnBoardObjectSignal(
            new BoardObjectSpawnRequestData(config, hostView.Transform.Position, 0f, true, null, false, SpawnType.NONE, false), null!);
        _signalBus.Fire(signal);
        // The result comes back on the signal object itself, so a handler must have set EntityView
        // by the time Fire returns. If none did, the host stays unmarked and earns no point when
        // destroyed.
        if (signal.EntityView is not { } spawned)
        {
            return;
        }

        host.ReplaceLiveOpsEventObject(_payload.EventId);
        if (spawned.linkedEntity is { } eventObject)
        {
            // Ties the event object to its host entity; a spawned view with no linked entity skips
            // this, but its host keeps the mark.
            eventObject.ReplaceSimpleParent(host);
        }

        if (host.hasFace)
        {
            var face = host.face;
            // The falling sprite is passed for all four sprites, so the face looks the same
            // whichever of them is shown.
            var closed = face.FallingFaceSprite;
            host.ReplaceFace(face.FaceScale, face.FaceOffset, closed, closed, closed, closed, FaceState.FALLING);
        }
    }
}
