/*
 * Feeds the level HUD through bindable values it watches, delegates it assigns, and methods that
 * create objective and power-up entries.
 */
using Game.DataBinding;
using Game.Ecs;
using Tumbleberry.Platform.Engine;

namespace Game.Session;

public interface IGameplayViewModel
{
    BindableProperty<int> Score { get; }

    BindableProperty<int> RemainingMoves { get; }

    BindableProperty<int> RemainingTimeInSeconds { get; }

    BindableProperty<FruitPreviewUpdateData> NextDropPreviewSprite { get; }

    /// <summary>
    /// ScoreBar.SetStarScores scales such a table by its last entry: 100, 200, 400 puts stars at
    /// 0.25, 0.5 and 1.
    /// </summary>
    int[] ScoreToStarTable { get; }

    /// <summary>
    /// A plain delegate property, not an event: assigning with = drops handlers already attached.
    /// </summary>
    Action<int>? OnLowMovesAction { get; set; }

    Action<int>? OnLowTimeAction { get; set; }

    Action<bool>? OnPowerUpInputLockedAction { get; set; }

    IReadOnlyList<RuntimeObjective> GetRuntimeObjectives();

    IReadOnlyList<string> GetPowerUpIds();

    ObjectiveComponentUiView CreateObjectiveComponent(RuntimeObjective runtimeObjective, Template template, Transform parent);

    PowerUpComponentUiView CreatePowerUpComponent(string powerUpId, Template template, Transform parent);

    Action<EventHudScoreView>? OnEventHudScoreViewCreatedAction { get; set; }

    bool IsTimedLevel();

    bool IsInfinite();

    bool TimeWarningThresholdMet();
}
