namespace Game.Ecs;

/// <summary>
/// Tags of board objects. The names are read from text (a power-up's excluded tag), so they are part of
/// the outside vocabulary and must not be renamed.
/// </summary>
public enum ObjectTagType
{
    NONE = -1,
    FRUIT = 0,
    BOX = 1,
    COLLECTIBLE = 2,
    NEST = 3,
    CANNOT_BE_FERTILISED = 4,
    CANNOT_BE_HAMMERED = 5,
    TUTORIAL = 6,
    ICE = 7,
    MYSTERYBOX = 8,
    CANNOT_BE_SHOOK = 9,
    BLUEBERRY = 10,
    STRAWBERRY = 11,
    APPLE = 12,
    ORANGE = 13,
    BANANAS = 14,
    PEAR = 15,
    GRAPES = 16,
    DRAGON_FRUIT = 17,
    POMEGRANATE = 18,
    PINEAPPLE = 19,
    WATERMELON = 20,
    BUTTERFLY = 21,
}
