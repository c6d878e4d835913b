/*
 * Passes the configuration provider to the entity config service once, after both Awake and
 * Construct have run, in either order.
 */
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace Game.Ecs;

/// <summary>Builds the board-object prototypes from its configuration list when its object wakes (scenes started on their own).</summary>
public sealed class ConfigEntityInitializer : Behaviour
{
    private EntityConfigService? _entityConfigService;
    private bool _awake;
    private bool _done;

    public BoardObjectConfigProvider? BoardObjectConfigProvider { get; set; }

    [Injected]
    public void Construct(EntityConfigService entityConfigService)
    {
        _entityConfigService = entityConfigService;
        Build();
    }

    protected override void Awake()
    {
        _awake = true;
        Build();
    }

    private void Build()
    {
        // The provider must be set before the later of the two calls, because setting it starts no
        // build.
        if (_done || !_awake || _entityConfigService is null || BoardObjectConfigProvider is null)
        {
            return;
        }

        // Set before the call, so an Initialize that throws is not tried again.
        _done = true;
        _entityConfigService.Initialize(BoardObjectConfigProvider);
    }
}
