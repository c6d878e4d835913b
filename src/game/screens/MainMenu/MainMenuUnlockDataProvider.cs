using Game.Ecs;

namespace Game.Session;

/// <summary>
/// The main menu's unlock settings: which board-object tags count as content that unlocks. Only the list the
/// unlock data reads is here; the menu's own screens bring the rest.
/// </summary>
public sealed class MainMenuUnlockDataProvider
{
    public List<ObjectTagType> ObjectTagTypesNeeded { get; set; } = [];
}
