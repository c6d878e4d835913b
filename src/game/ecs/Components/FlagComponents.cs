using Tumbleberry.Platform.Ecs;

namespace Game.Ecs;

/// <summary>The entity goes at the next run of the destroy system.</summary>
[Game]
public sealed class DestroyableComponent : IComponent
{
}

/// <summary>The fertilizer was applied and waits for its system.</summary>
[Game]
[Event]
public sealed class FertilizeComponent : IComponent
{
}

/// <summary>The object shows the frozen look; copied from its configuration.</summary>
[Game, Config]
[Event, Event(EventKind.Removed)]
[Prototype]
public sealed class FrozenComponent : IComponent
{
}

/// <summary>The hammer was applied and waits for its system.</summary>
[Game]
[Event]
public sealed class HammeredComponent : IComponent
{
}

/// <summary>The object is marked as a possible target of the selected power-up.</summary>
[Game]
[Event, Event(EventKind.Removed)]
public sealed class HighlightComponent : IComponent
{
}

/// <summary>The object takes part in no merge: it is held, or already merging.</summary>
[Game]
public sealed class LockedForMergeComponent : IComponent
{
}

/// <summary>Copied from the configuration; nothing reads it.</summary>
[Game, Config]
[Prototype]
public sealed class MagneticComponent : IComponent
{
}

/// <summary>The object counts for an objective and never merges.</summary>
[Game]
public sealed class ObjectiveComponent : IComponent
{
}

/// <summary>The object rests above the board's overflow line.</summary>
[Game]
[Event]
public sealed class OutOfBoundsComponent : IComponent
{
}
