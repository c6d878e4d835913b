using Tumbleberry.Platform.Engine;

namespace Game.Session;

/// <summary>
/// The pooled effect view that a hammer or fertilizer plays over its target. Only its identity exists so far:
/// the effect services hand it out; its sequences come with the power-up screens.
/// </summary>
public class PowerUpFxUiView : Behaviour
{
}
