using Tumbleberry.Platform.Rendering;

namespace Game.Ecs;

/// <summary>A sprite with the scale at which it has unit size on the board.</summary>
public class SpriteScaleData
{
    public Sprite? Sprite { get; set; }

    public float UnitaryScale { get; set; }
}
