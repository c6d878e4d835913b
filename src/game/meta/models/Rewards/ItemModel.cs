using Tumbleberry.Platform.Rendering;

namespace Game.Meta.Models;

/// <summary>One reward as a screen shows it: icon, name and amount.</summary>
public sealed record ItemModel(Sprite? Icon, string Name, int Amount)
{
    /// <summary>What a reward display shows when there is nothing to show.</summary>
    public static ItemModel Empty { get; } = new(null, string.Empty, 0);
}
