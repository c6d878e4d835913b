using System.Numerics;
using Tumbleberry.Platform.Ui;

// Signals that exist only while the scene that declares them is loaded.
namespace Game.Signals;

// Level and endless-mode scenes.

public sealed record AddAttractorParticleSignal(Guid ObjectiveGuid, UiParticleSystem ParticleSystemToAttract);

public readonly record struct AddScoreSignal(int ScoreToAdd);

public sealed record OnAllObjectivesPassedSignal;

public readonly record struct OnComboEndedSignal(int ComboReached);

public readonly record struct OnDropPointActivityStartedSignal;

public readonly record struct OnObjectDroppedSignal;

public sealed record OnObjectiveFailedSignal(ObjectiveFailType FailType);

public readonly record struct OnPowerUpFxSequenceSignal(bool SequenceIsActive);

public readonly record struct OnTapInitiatedSignal(Vector2 TapPosition);

public readonly record struct OnTapReleasedSignal(Vector3 TapReleasePosition);

public readonly record struct RefreshPowerUpSignal;

public readonly record struct RequestExitGameplaySignal;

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
