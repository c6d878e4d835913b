namespace Game.Ecs;

/// <summary>
/// The systems the runner makes through the system factory, per slot of its features; replacing a type here
/// is all the runner needs.
/// </summary>
public static class StandardSystems
{
    /// <summary>Frame tick, after the view events.</summary>
    public static IReadOnlyList<Type> TickAfterEvents { get; } =
    [
        typeof(PowerUpTapSystem),
        typeof(HammerEntitySystem),
        typeof(FertilizeEntitySystem),
        typeof(SimpleParentingSystem),
    ];

    /// <summary>Fixed step, between the collision actions and the collision clean-up.</summary>
    public static IReadOnlyList<Type> FixedCollisionReaders { get; } = [typeof(MergeRequestOnCollisionSystem)];

    /// <summary>Fixed step, after the magnets and before the custom fixed systems.</summary>
    public static IReadOnlyList<Type> FixedAfterMagnets { get; } = [typeof(OutOfBoundsSystem)];
}
