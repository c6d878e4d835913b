using Tumbleberry.Platform.Engine;

namespace Tarnwell.PoolService;

/// <summary>Reusable scene objects in named pools; instances land in the scene that is active when they are made.</summary>
public sealed class PoolService
{
    public const string BoardObjectPoolId = "boardObject";
    public const string MergingPoolId = "MERGING";
    public const string SfxPoolId = "SFX";
    public const string VfxPoolId = "VFX";
    public const string TrailsPoolId = "trails";
    public const string UiHighlightsPoolId = "UI_HIGHLIGHTS";

    public PoolService(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Engine = engine;
        Pools = new PoolDictionary(engine);
    }

    public GameEngine Engine { get; }

    public PoolDictionary Pools { get; }

    public void ClearPool(string poolId) => Pools.ClearPool(poolId);

    public bool TryClearPool(string poolId) => Pools.TryClearPool(poolId);

    public void ClearAllPools() => Pools.ClearAllPools();
}
