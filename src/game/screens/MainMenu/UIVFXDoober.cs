/*
 * The shorter PlayDoober overloads fill in a missing start or end and pass on to the longest,
 * which alone calls the effects service. Construct must have run before any of them.
 */
using System.Numerics;
using Game.Ecs;
using Game.Services;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace Game.MainMenu;

/// <summary>Launches one flight of reward icons through the effects service, by default from its origin to its destination.</summary>
public sealed class UIVFXDoober : Behaviour
{
    /// <summary>
    /// Null until injection calls Construct; playing before that throws InvalidOperationException.
    /// </summary>
    private IVfxService? _vfxService;

    public DooberConfigData DooberConfigData { get; set; } = new();

    public SceneObject? Origin { get; set; }

    public SceneObject? Destination { get; set; }

    [Injected]
    public void Construct(IVfxService vfxService) => _vfxService = vfxService ?? throw new ArgumentNullException(nameof(vfxService));

    /// <summary>
    /// Origin is read at the time of the call, so a moved object gives its new position; without
    /// one the flight starts at the zero vector.
    /// </summary>
    public void PlayDoober(Action? callback = null, Template? customTemplate = null, int customAmount = 0) =>
        PlayDoober(Origin?.Transform.Position ?? Vector3.Zero, callback, customTemplate, customAmount);

    /// <summary>
    /// An unset Destination likewise sends the flight to the zero vector.
    /// </summary>
    public void PlayDoober(Vector3 start, Action? callback = null, Template? customTemplate = null, int customAmount = 0) =>
        PlayDoober(start, Destination?.Transform.Position ?? Vector3.Zero, callback, customTemplate, customAmount);

    public void PlayDoober(Vector3 start, Vector3 end, Action? callback = null, Template? customTemplate = null, int customAmount = 0)
    {
        var vfx = _vfxService ?? throw new InvalidOperationException("The doober has no effects service yet.");
        vfx.ShowUiDoober(DooberConfigData, start, end, callback, customTemplate, customAmount);
    }
}
