using System.Numerics;
using Game.Ecs;
using Game.Ecs.View;

// Level and endless-mode signals that carry board entities, views or configs, so they live with the board.
namespace Game.Signals;

public readonly record struct OnAcceptedMergeSignal(GameEntity ObjectA, GameEntity ObjectB, Vector3 MergePosition);

public readonly record struct OnBoardObjectCreatedSignal(CoreView EntityView);

/// <summary>A new held object and the next queued one were chosen.</summary>
public readonly record struct OnNextDropGeneratedSignal(BoardObjectConfig NewlyGeneratedIndex, BoardObjectConfig NextInQueueIndex);

public sealed record OnRequestMergeSignal(GameEntity EntityA, GameEntity EntityB);

public readonly record struct OnSuccessfulMergeSignal(
    int MergedObjectsIndex,
    GameEntity MergedEntityA,
    GameEntity MergedEntityB,
    CoreView? NewObject,
    Vector3 MergePosition);

/// <summary>Two touching objects qualify for a merge.</summary>
public readonly record struct RequestMergeSignal(GameEntity EntityA, GameEntity EntityB);
