using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.UIEffects;

/// <summary>
/// Pulls a particle system's particles to its own point; the first one to arrive runs the callback, after which
/// the view lets go and hides until its next <see cref="Setup"/>.
/// </summary>
public sealed class ParticleAttractorView : Behaviour
{
    public UiParticleAttractor? ParticleAttractor { get; set; }

    public void Setup(UiParticleSystem? particleSystem, Action? onAttract, float detectionRadius)
    {
        var attractor = ParticleAttractor;
        if (attractor is null)
        {
            return;
        }

        attractor.DestinationRadius = detectionRadius;
        attractor.ParticleSystem = particleSystem;
        if (onAttract is not null)
        {
            attractor.Attracted.AddListener(onAttract);
        }

        attractor.Attracted.AddListener(CleanUp);
        attractor.SceneObject.SetActive(true);
    }

    public void CleanUp()
    {
        ParticleAttractor?.Attracted.RemoveAllListeners();
        SceneObject.SetActive(false);
    }

    protected override void Awake() => ParticleAttractor?.SceneObject.SetActive(false);
}
