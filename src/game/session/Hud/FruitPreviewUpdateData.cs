using Tumbleberry.Platform.Rendering;

namespace Game.Session;

/// <summary>The thumbnail of the next object to drop and the scale of its frame.</summary>
public readonly record struct FruitPreviewUpdateData(Sprite? FruitSprite, float ImageScale);
