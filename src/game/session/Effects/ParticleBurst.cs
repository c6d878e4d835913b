using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Game.Services;

/// <summary>
/// Throws a fresh handful of particles each time its object is shown, as a pooled effect is, each in the next
/// colour of its palette, so one burst carries every colour.
/// </summary>
public sealed class ParticleBurst : Tumbleberry.Platform.Engine.Behaviour
{
    public UiParticleSystem? Particles { get; set; }

    public int Count { get; set; } = 8;

    /// <summary>The colours dealt out in turn; none leaves the system's own colour on every particle.</summary>
    public IReadOnlyList<Color> Palette { get; set; } = [];

    protected override void OnEnable()
    {
        var particles = Particles;
        if (particles is null)
        {
            return;
        }

        // The last use's stragglers belong to an effect that has ended.
        particles.Clear();
        particles.Emit(Count);
        if (Palette.Count == 0)
        {
            return;
        }

        for (var i = 0; i < particles.ParticleCount; i++)
        {
            var p = particles.Particles[i];
            p.Color = Palette[i % Palette.Count];
            particles.SetParticle(i, p);
        }
    }
}
