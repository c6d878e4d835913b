using System.Numerics;
using Tumbleberry.Platform.Rendering;

namespace Game.Services;

/// <summary>
/// A short pop of one sprite: it grows from its start scale to its end scale, easing out, and fades over the
/// second half.
/// </summary>
public sealed class EffectPop : TimedEffect
{
    public SpriteRenderer? Renderer { get; set; }

    public Color Tint { get; set; } = Color.White;

    public float StartScale { get; set; } = 0.5f;

    public float EndScale { get; set; } = 1f;

    protected override void Apply(float t)
    {
        if (Renderer is null)
        {
            return;
        }

        var eased = 1f - ((1f - t) * (1f - t));
        Renderer.Transform.LocalScale = Vector3.One * (StartScale + ((EndScale - StartScale) * eased));
        var fade = t <= 0.5f ? 1f : 1f - ((t - 0.5f) * 2f);
        Renderer.Color = new Color(Tint.R, Tint.G, Tint.B, Tint.A * fade);
    }
}
