using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Ecs;

namespace Game.Ecs;

/// <summary>
/// Turns the game's board-object configurations into config entities once, and finds them by id, by
/// configuration for the next drop, or by chain and level.
/// </summary>
public sealed class EntityConfigService
{
    private readonly Contexts _contexts;
    private readonly Dictionary<string, ConfigEntity> _configEntities = new(StringComparer.Ordinal);
    private Group<ConfigEntity>? _mergeConfigGroup;
    private Group<ConfigEntity>? _dropGroup;

    public EntityConfigService(Contexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        _contexts = contexts;
    }

    public BoardObjectConfigProvider? BoardObjectConfigProvider { get; private set; }

    public bool IsInitialized => BoardObjectConfigProvider is not null;

    /// <summary>
    /// Creates the config entities. Both the start-up task and a scene's initialiser call it; once the
    /// entities exist a later call changes nothing, so the config context never holds two entities per id.
    /// </summary>
    public void Initialize(BoardObjectConfigProvider boardObjectConfigProvider)
    {
        ArgumentNullException.ThrowIfNull(boardObjectConfigProvider);
        if (IsInitialized)
        {
            return;
        }

        BoardObjectConfigProvider = boardObjectConfigProvider;
        foreach (var config in boardObjectConfigProvider.BoardObjectConfigs)
        {
            var entity = config.CreateConfigEntity(_contexts.config);
            if (!_configEntities.TryAdd(entity.id.Id, entity))
            {
                Logger.Global.Error("[EntityConfigService] Config entity [" + entity.id.Id + "] is defined twice; the first is kept.");
                entity.Destroy();
            }
        }

        _mergeConfigGroup = _contexts.config.GetGroup(ConfigMatcher.MergeConfig);
        _dropGroup = _contexts.config.GetGroup(ConfigMatcher.Drop);
    }

    public ConfigEntity? GetConfigEntity(string? id) =>
        !string.IsNullOrEmpty(id) && _configEntities.TryGetValue(id, out var entity) ? entity : null;

    /// <summary>The config entity to drop for a configuration, looked up under the configuration's own id.</summary>
    public ConfigEntity? GetDroppableConfigByBoardObjectConfig(BoardObjectConfig boardObjectConfig)
    {
        ArgumentNullException.ThrowIfNull(boardObjectConfig);
        if (_configEntities.TryGetValue(boardObjectConfig.Id, out var entity))
        {
            if (entity.hasDrop)
            {
                return entity;
            }

            Logger.Global.Error("[EntityConfigService] Config entity [" + entity.id.Id + "] has no `Drop` component!");
            return null;
        }

        Logger.Global.Error("[EntityConfigService] No config entity found for ID [" + boardObjectConfig.Id + "!");
        return null;
    }

    public ConfigEntity? GetConfigByChainAndLevel(string chainId, int level) => FirstOfChainAndLevel(_mergeConfigGroup, chainId, level);

    /// <summary>As <see cref="GetConfigByChainAndLevel"/> among droppable entities; one without a merge chain never matches.</summary>
    public ConfigEntity? GetDroppableConfigByChainAndLevel(string chainId, int level) => FirstOfChainAndLevel(_dropGroup, chainId, level);

    private static ConfigEntity? FirstOfChainAndLevel(Group<ConfigEntity>? group, string chainId, int level)
    {
        if (group is null)
        {
            return null;
        }

        foreach (var entity in group.GetEntities())
        {
            if (entity.hasMergeConfig
                && string.Equals(entity.mergeConfig.ChainId, chainId, StringComparison.Ordinal)
                && entity.mergeConfig.Level == level)
            {
                return entity;
            }
        }

        return null;
    }
}

/// <summary>A process-wide index from object tag to the game entities that carried it when indexed.</summary>
public sealed class EntityObjectTagService : IInitialize
{
    private static readonly Dictionary<ObjectTagType, List<GameEntity>> EntitiesByTag = [];

    private readonly Contexts _contexts;

    public EntityObjectTagService(Contexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        _contexts = contexts;
    }

    /// <summary>Indexes every tagged game entity that exists now, each under each of its tags.</summary>
    public void Initialize()
    {
        foreach (var entity in _contexts.game.GetGroup(GameMatcher.ObjectTag).GetEntities())
        {
            foreach (var tag in entity.objectTag.Tags)
            {
                Add(tag, entity);
            }
        }
    }

    public void Add(ObjectTagType tag, GameEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (!EntitiesByTag.TryGetValue(tag, out var list))
        {
            EntitiesByTag[tag] = list = [];
        }

        list.Add(entity);
    }

    /// <summary>The entities under the tag, or none when no entity was ever added under it.</summary>
    public IReadOnlyList<GameEntity>? GetEntitiesWithTag(ObjectTagType tag) =>
        EntitiesByTag.TryGetValue(tag, out var list) ? list.AsReadOnly() : null;

    public IReadOnlyList<GameEntity>? GetEntitiesWithTag(GameContext gameContext, ObjectTagType tag) => GetEntitiesWithTag(tag);
}
