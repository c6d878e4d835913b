using System.Numerics;
using Game.Ecs;
using Tarnwell.UIEffects;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;

namespace Game.Services;

/// <summary>Short-lived effects from one pool; a lifetime of 0 or less means the default effect duration.</summary>
public interface IVfxService
{
    /// <summary>A world-space effect; none for an absent template.</summary>
    SceneObject? ShowVfx(Template? template, Vector3 position, float lifetime);

    /// <summary>An effect on the UI effect layer; none for an absent template.</summary>
    SceneObject? ShowUiVfx(Template? template, Vector3 position, float lifetime);

    FloatingTextVfxView? ShowFloatingTextVfx(Template? template, VfxTextSetupData setupData, float lifetime);

    /// <summary>Starts a burst of icons flying from one point to another; the callback runs once the last one took off.</summary>
    void ShowUiDoober(DooberConfigData config, Vector3 startPosition, Vector3 endPosition, Action? callback = null,
        Template? customTemplate = null, int customAmount = 0);

    ParticleAttractorView? SetParticleAttractor(Vector3 attractorPosition, UiParticleSystem? particleSystem, Action? callback);
}
