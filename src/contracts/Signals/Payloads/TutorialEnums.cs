/*
 * Names a tutorial's visual elements, tooltip tail directions, highlightable UI parts and anchor
 * layouts. The first two enums are bit flags, so one value can hold several members; the last two
 * are plain numbered lists that hold one choice at a time.
 */
namespace CommandSystem.Utils;

/// <summary>
/// Each member is a separate bit: HIGHLIGHT with DIALOGUE is 1 | 4 = 5.
/// </summary>
[Flags]
public enum TutorialElementType
{
    NONE = 0,
    HIGHLIGHT = 1,
    IMAGE = 2,
    DIALOGUE = 4,
    ARROW_TOOLTIP = 8,
    ARROW = 16,
    HAND = 32,
    CLICKABLE_AREA = 64,
    GAME_OBJECT_HIGHLIGHT = 128,
}

[Flags]
public enum TooltipTailType
{
    NONE = 0,
    UP = 1,
    LEFT = 2,
    DOWN = 4,
    RIGHT = 8,
}

/// <summary>UI elements a tutorial can ask to have highlighted.</summary>
public enum TutorialUITagType
{
    None = 0,
    FruitTray = 1,
    Moves = 2,
    Goals = 3,
    StarChest = 4,
    DropObject = 5,
    Hammer = 6,
    Shake = 7,
    Fertilise = 8,
    ChallengeMode = 9,
}

public enum UIAnchorPresets
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
    VerticalStretchLeft = 9,
    VerticalStretchRight = 10,
    VerticalStretchCenter = 11,
    HorizontalStretchTop = 12,
    HorizontalStretchMiddle = 13,
    HorizontalStretchBottom = 14,
    StretchAll = 15,
}
