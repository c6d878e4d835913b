namespace Tarnwell.PoolService;

public enum PoolObjectState
{
    /// <summary>Never taken into a pool.</summary>
    None = 0,

    /// <summary>Free and inactive.</summary>
    Pooled = 1,

    /// <summary>Handed out.</summary>
    Active = 2,

    /// <summary>Being destroyed by its pool.</summary>
    Destroyed = 3,
}
