/*
 * Carries requests to play command chains, run the tutorial and its overlay, pause the game and
 * change its speed. A chain starts from a play signal, its commands fire further signals through
 * the bus, and a trigger signal offers a value to the active chain. That value's static type
 * matters, because a trigger rejects any type but its own. The types hold data only and check
 * nothing.
 */
using System.Numerics;
using CommandSystem.Utils;
using Game.Ecs;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace CommandSystem.Signals;

/// <summary>
/// The chain is a class, so receivers share the sender's instance rather than a copy. The two
/// closing bools can be swapped without a compile error.
/// </summary>
public readonly record struct PlayCommandChainSignal(CommandChain CommandChain, int StartStepId, bool SkipPlayingCommand, bool IsTutorial);

public readonly record struct PlayCommandsContainerSignal(CommandsContainer CommandsContainer);

/// <summary>A trigger value for the active chain; <see cref="Payload"/> is always none.</summary>
public readonly record struct SendTriggerSignal<T>(T Value, object? Payload);

public readonly record struct StartTutorialSignal(string TutorialId, bool ForceStepReplay);

public readonly record struct UpdateTutorialSignal(string TutorialId, int StepId);

public readonly record struct SetTutorialCompleteSignal(string TutorialId);

/// <summary>
/// One signal both shows and hides: IsVisible gives the state wanted, not a toggle.
/// </summary>
public readonly record struct ToggleTutorialElementVisibilitySignal(TutorialElementType TutorialElementType, bool IsVisible);

public readonly record struct TutorialElementArrowSignal(
    UIAnchorPresets Anchoring,
    Vector2 PositionOffset,
    int RotationOffset,
    Vector2 Size,
    bool UseSafeArea);

/// <summary>
/// Carries the trigger object itself, not a value to test as SendTriggerSignal does.
/// </summary>
public readonly record struct TutorialElementClickableAreaSignal(
    UIAnchorPresets Anchoring,
    Vector2 PositionOffset,
    Vector2 Size,
    BaseTrigger Trigger,
    bool UseSafeArea);

/// <summary>The tutorial hand's move; the delays are seconds.</summary>
public readonly record struct TutorialElementHandSignal(
    UIAnchorPresets Anchoring,
    Vector2 StartPosition,
    Vector2 EndPosition,
    float PositionAnimDelay,
    float FadeAnimDelay,
    float ScaleAnimDelay,
    int LoopCount,
    float DelayBetweenLoops,
    bool UseSafeArea);

public readonly record struct TutorialElementHighlightSignal(
    UIAnchorPresets Anchoring,
    Vector2 PositionOffset,
    Color MaskColour,
    float MaskRadius,
    float MaskFeather,
    Vector2 Size,
    bool UseSafeArea);

public readonly record struct TutorialElementImageSignal(
    UIAnchorPresets Anchoring,
    Vector2 PositionOffset,
    int RotationOffset,
    Vector2 Size,
    Sprite Sprite,
    bool SetNativeSize,
    bool UseSafeArea);

public readonly record struct TutorialElementTooltipSignal(
    string TooltipText,
    UIAnchorPresets Anchoring,
    Vector2 PositionOffset,
    int RotationOffset,
    TooltipTailType ShownTooltipTailType,
    Vector2 TailOffset,
    bool UseSafeArea);

/// <summary>
/// Record equality compares the list by reference, so two signals with equal tags in separate lists
/// are not equal.
/// </summary>
public sealed record TutorialGameComponentHighlightSignal(IReadOnlyList<ObjectTagType> ObjectTags);

public sealed record TutorialUIElementRequestHighlightSignal(TutorialUITagType UIObjectType);

/// <summary>
/// Repeats the tag of the request signal and adds the rectangle, so the two can be matched by tag.
/// </summary>
public sealed record TutorialUIElementShowHighlightSignal(TutorialUITagType UIObjectType, LayoutRect HighlightRectTransform);

public sealed record HideTutorialUIVisibilitySignal;

public sealed record TutorialElementShowStarChestSignal;

public sealed record TutorialElementStarChestDoneSignal;

public sealed record TutorialElementStarChestCloseSignal;

public sealed record TutorialElementChallengeModeShowSignal;

/// <summary>
/// Also resumes: IsPaused false ends the pause.
/// </summary>
public readonly record struct PauseGameSignal(bool IsPaused);

/// <summary>Moves the game's time scale to <see cref="TimeScaleEndValue"/> over <see cref="LerpTimeDuration"/> seconds.</summary>
public readonly record struct SetTimeScaleSignal(float TimeScaleEndValue, float LerpTimeDuration);
