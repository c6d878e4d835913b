using System.Numerics;
using Game.Ecs;
using Game.Ecs.View;
using Game.Meta.Models;
using Tumbleberry.Platform.Engine;

// Project-wide signals that carry game models, data or views, so they live with the game.
namespace Game.Signals;

/// <summary>A daily-login reward was claimed; where its reward icons fly to and from.</summary>
public sealed record DailyLoginClaimedSignal(DooberDestination DooberDestinationType, DooberConfigData DooberConfig, Vector3 StartPosition);

public sealed record EventIsLiveSignal(IEventModel EventModel);

public readonly record struct OnPowerUpUnlockedSignal(PowerUpData UnlockedPowerUp);

public readonly record struct PowerUpUsedSignal(IPowerUpModel PowerUpModel);

/// <summary>Asks the HUD for a live-ops event's score counter, made from <see cref="HudPrefab"/>.</summary>
public readonly record struct RequestCreateHudScoreViewInstanceSignal(string EventId, Template HudPrefab, DooberConfigData? DooberConfigData);

public sealed record RequestSpawnBoardObjectSignal(BoardObjectSpawnRequestData RequestData, CoreView EntityView);
