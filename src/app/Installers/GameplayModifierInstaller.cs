using Game.Meta.Models;
using Tumbleberry.Platform.Di;

namespace Game.Installers;

/// <summary>
/// The scene's gameplay modifiers, as they stand when the scene is built: a modifier that turns on or off during
/// the scene takes effect with the next one.
/// </summary>
public sealed class GameplayModifierInstaller(RainbowDropModifierService.Config rainbowDropConfig) : DiBaseInstaller
{
    private readonly RainbowDropModifierService.Config _rainbowDropConfig = rainbowDropConfig ?? throw new ArgumentNullException(nameof(rainbowDropConfig));

    public GameplayModifierInstaller()
        : this(new RainbowDropModifierService.Config())
    {
    }

    protected override void BindInstances(DependencyContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);

        // A board that plays without the meta-game has no modifiers.
        if (container.TryResolve<GameModifierService>(out var gameModifierService)
            && gameModifierService.HasModifier(GameModifierService.CHALLENGE_MODIFIER))
        {
            container.Single<RainbowDropModifierService>().WithArguments(_rainbowDropConfig).ExposeInterfacesAndSelf().AtStart();
        }
    }
}
