using Tumbleberry.Platform.Engine;

namespace Game.Session;

/// <summary>Marks where the power-up buttons sit; it has no behaviour of its own.</summary>
public class PowerUpSelectionUiView : Behaviour
{
}
