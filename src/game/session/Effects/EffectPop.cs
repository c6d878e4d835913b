using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;

namespace Game.Services;

/// <summary>
/// A short pop of one sprite: it grows from its start scale to its end scale, easing out, and fades over the
/// second half. It plays again each time the object is shown, as a pooled effect is; it runs on game time,
/// so the pause holds it.
/// </summary>
public sealed class EffectPop : Behaviour
{
    private float _elapsed;

    public SpriteRenderer? Renderer { get; set; }

    public Color Tint { get; set; } = Color.White;

    public float Duration { get; set; } = 0.5f;

    public float StartScale { get; set; } = 0.5f;

    public float EndScale { get; set; } = 1f;

    /// <summary>How far through the pop it is, 0 to 1.</summary>
    public float Progress => Duration > 0f ? Math.Clamp(_elapsed / Duration, 0f, 1f) : 1f;

    protected override void OnEnable()
    {
        _elapsed = 0f;
        Apply();
    }

    protected override void Update()
    {
        if (Progress >= 1f)
        {
            return;
        }

        _elapsed += Engine.Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (Renderer is null)
        {
            return;
        }

        var t = Progress;
        var eased = 1f - ((1f - t) * (1f - t));
        Renderer.Transform.LocalScale = Vector3.One * (StartScale + ((EndScale - StartScale) * eased));
        var fade = t <= 0.5f ? 1f : 1f - ((t - 0.5f) * 2f);
        Renderer.Color = new Color(Tint.R, Tint.G, Tint.B, Tint.A * fade);
    }
}
