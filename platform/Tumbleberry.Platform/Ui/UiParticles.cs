using System.Numerics;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Platform.Ui;

/// <summary>One live particle, in the particle system's own space.</summary>
public struct UiParticle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}

/// <summary>
/// Small sprite particles on a canvas: bursts and a steady rate, with speed, spread, gravity and a fade at the end
/// of their life. Simulated in the update phase (scaled time unless told otherwise) and drawn as quads.
/// </summary>
public sealed class UiParticleSystem : CanvasGraphic
{
    private readonly List<UiParticle> _particles = [];
    private float _rateCarry;

    public Sprite? Sprite { get; set; }

    public float MinLifetime { get; set; } = 1f;

    public float MaxLifetime { get; set; } = 1.5f;

    public float MinSpeed { get; set; } = 200f;

    public float MaxSpeed { get; set; } = 400f;

    public float StartSize { get; set; } = 24f;

    /// <summary>Emission direction in degrees (0 = right, 90 = up) and the spread around it.</summary>
    public float Direction { get; set; } = 90f;

    public float Spread { get; set; } = 360f;

    /// <summary>Canvas units per second squared, y up.</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime { get; set; }

    public bool Playing { get; set; } = true;

    public bool UseUnscaledTime { get; set; }

    public IReadOnlyList<UiParticle> Particles => _particles;

    public int ParticleCount => _particles.Count;

    public override Sprite? MainTexture => Sprite;

    protected override bool AlwaysRebuild => true;

    /// <summary>Emits at a point of the system's own space (its pivot by default).</summary>
    public void Emit(int count, Vector2? at = null)
    {
        var random = Engine.Random;
        for (var i = 0; i < count; i++)
        {
            var angle = (Direction + ((random.Range(0f, 1f) - 0.5f) * Spread)) * MathF.PI / 180f;
            var speed = random.Range(MinSpeed, MaxSpeed);
            _particles.Add(new UiParticle
            {
                Position = at ?? Vector2.Zero,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Lifetime = Math.Max(0.01f, random.Range(MinLifetime, MaxLifetime)),
                Size = StartSize,
                Color = Color,
            });
        }
    }

    public void Clear() => _particles.Clear();

    /// <summary>Removes the particle at an index (an attractor took it).</summary>
    public void RemoveAt(int index) => _particles.RemoveAt(index);

    public void SetParticle(int index, UiParticle p) => _particles[index] = p;

    protected internal override void Update()
    {
        var dt = UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        if (Playing && RateOverTime > 0)
        {
            _rateCarry += RateOverTime * dt;
            var n = (int)_rateCarry;
            _rateCarry -= n;
            Emit(n);
        }

        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }

            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
    }

    protected override void OnPopulateMesh(MeshBuilder vh, UiRect rect)
    {
        foreach (var p in _particles)
        {
            // The last fifth of a life fades out.
            var fade = Math.Clamp((p.Lifetime - p.Age) / (p.Lifetime * 0.2f), 0f, 1f);
            var c = Rgba32.From(p.Color with { A = p.Color.A * fade });
            var h = new Vector2(p.Size / 2);
            AddQuad(vh, p.Position - h, p.Position + h, c, Vector2.Zero, Vector2.One);
        }
    }

    public override bool HitsAt(Vector2 localPoint) => false;
}

/// <summary>
/// Pulls the particles of a system towards its own position and raises <see cref="Attracted"/> for each one that
/// arrives within <see cref="DestinationRadius"/> (the particle then goes).
/// </summary>
public sealed class UiParticleAttractor : Engine.Behaviour
{
    public UiParticleSystem? ParticleSystem { get; set; }

    /// <summary>Canvas units.</summary>
    public float DestinationRadius { get; set; } = 5f;

    /// <summary>Seconds of a particle's life before the pull starts.</summary>
    public float Delay { get; set; } = 0.2f;

    /// <summary>How quickly particles turn and close in; higher pulls harder.</summary>
    public float Strength { get; set; } = 6f;

    public UiEvent Attracted { get; } = new();

    protected internal override void LateUpdate()
    {
        var ps = ParticleSystem;
        var me = SceneObject.GetComponent<LayoutRect>();
        if (ps is null || !ps.IsActiveAndEnabled || me is null)
        {
            return;
        }

        var dt = ps.UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        if (!Matrix3x2.Invert(ps.LayoutRect.LocalToCanvas, out var toSystem))
        {
            return;
        }

        var target = Vector2.Transform(Vector2.Transform(Vector2.Zero, me.LocalToCanvas), toSystem);
        for (var i = ps.ParticleCount - 1; i >= 0 && i < ps.ParticleCount; i--)
        {
            var p = ps.Particles[i];
            if (p.Age < Delay)
            {
                continue;
            }

            var pull = Math.Clamp((p.Age - Delay) * Strength * dt * 4, 0f, 1f);
            var toTarget = target - p.Position;
            var desired = toTarget * Strength;
            p.Velocity = Vector2.Lerp(p.Velocity, desired, pull);
            // Never hold on to life while being pulled in.
            p.Lifetime = Math.Max(p.Lifetime, p.Age + 1f);
            var step = p.Velocity * dt;
            p.Position = step.Length() >= toTarget.Length() ? target : p.Position + step;
            if (Vector2.Distance(p.Position, target) <= DestinationRadius)
            {
                ps.RemoveAt(i);
                Attracted.Invoke();
                continue;
            }

            ps.SetParticle(i, p);
        }
    }
}
