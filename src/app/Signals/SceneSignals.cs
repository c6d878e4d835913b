using System.Numerics;
using Game.Ecs;
using Game.Ecs.View;
using Tumbleberry.Platform.Ui;

// Signals that exist only while the scene that declares them is loaded.
namespace Game.Signals;

// Level and endless-mode scenes.

public sealed record AddAttractorParticleSignal(Guid ObjectiveGuid, UiParticleSystem ParticleSystemToAttract);

public readonly record struct AddScoreSignal(int ScoreToAdd);

public readonly record struct OnAcceptedMergeSignal(GameEntity ObjectA, GameEntity ObjectB, Vector3 MergePosition);

public sealed record OnAllObjectivesPassedSignal;

public readonly record struct OnBoardObjectCreatedSignal(CoreView EntityView);

public readonly record struct OnComboEndedSignal(int ComboReached);

public readonly record struct OnDropPointActivityStartedSignal;

/// <summary>A new held object and the next queued one were chosen.</summary>
public readonly record struct OnNextDropGeneratedSignal(BoardObjectConfig NewlyGeneratedIndex, BoardObjectConfig NextInQueueIndex);

public readonly record struct OnObjectDroppedSignal;

public sealed record OnObjectiveFailedSignal(ObjectiveFailType FailType);

public readonly record struct OnPowerUpFxSequenceSignal(bool SequenceIsActive);

public sealed record OnRequestMergeSignal(GameEntity EntityA, GameEntity EntityB);

public readonly record struct OnSuccessfulMergeSignal(
    int MergedObjectsIndex,
    GameEntity MergedEntityA,
    GameEntity MergedEntityB,
    CoreView? NewObject,
    Vector3 MergePosition);

public readonly record struct OnTapInitiatedSignal(Vector2 TapPosition);

public readonly record struct OnTapReleasedSignal(Vector3 TapReleasePosition);

public readonly record struct RefreshPowerUpSignal;

public readonly record struct RequestExitGameplaySignal;

/// <summary>Two touching objects qualify for a merge.</summary>
public readonly record struct RequestMergeSignal(GameEntity EntityA, GameEntity EntityB);

public readonly record struct RequestPowerUpInputLockSignal(bool InputLocked);

public readonly record struct RequestRetryLevelSignal;

// Level scene only.

public readonly record struct OnEventObjectDestroyedSignal(string EventId, Vector3 EventObjectPosition);

public readonly record struct OnLowMovesSignal(int MovesRemaining);

public readonly record struct OnMovesPurchasedSignal;

public readonly record struct OnTimePurchasedSignal;

// Endless-mode scene only.

/// <summary>Ends the endless game now.</summary>
public readonly record struct RequestGameOverSignal;

// Main-menu scene.

public sealed record NavigationTabsInitializedSignal;

public sealed record RequestTabNavigationSignal(int TargetPage);

// Bootstrap scene.

/// <summary>The soft-update popup closed.</summary>
public readonly record struct CloseSoftUpdateSignal;

// Neither declared nor sent.

public sealed record DailyChallengeAvailableMainMenuSignal(bool Available);

public sealed record EventProgressUpdatedSignal(float Progress);
