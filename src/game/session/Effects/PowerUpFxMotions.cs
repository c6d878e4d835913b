using System.Numerics;
using Game.Session;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Tween;

namespace Game.Services;

/// <summary>
/// The moving art of a power-up's effect view, posed from the time since the view was shown. It reads the
/// strike and the end from the view's own clip, so the art lands exactly when the power-up acts. Game time:
/// the pause holds it.
/// </summary>
public abstract class PowerUpFxMotion : Behaviour
{
    /// <summary>The effects' art is drawn at this density, as the content tool draws all effects.</summary>
    public const float PixelsPerUnit = 200f;

    private PowerUpFxUiView? _view;

    /// <summary>Seconds since the view was last shown, up to the clip's length.</summary>
    public float Elapsed { get; private set; }

    protected float Strike => _view?.TriggerTime ?? 0f;

    protected float Length => MathF.Max(_view?.Clip?.Length ?? 0f, Strike);

    /// <summary>
    /// 1 when the art stands to the right of its target, -1 when mirrored to its left: it leans towards the
    /// middle of the board (at x 0), where there is room.
    /// </summary>
    public float Side => Transform.Position.X > 0f ? -1f : 1f;

    protected static float Progress(float time, float from, float to) => to > from ? Math.Clamp((time - from) / (to - from), 0f, 1f) : (time >= to ? 1f : 0f);

    /// <summary>Places a sprite drawn about its centre as it would stand on the right, mirrored to the <see cref="Side"/>.</summary>
    protected void Place(SpriteRenderer renderer, Vector2 position, float rotation)
    {
        var side = Side;
        renderer.Transform.LocalPosition = new Vector3(position.X * side, position.Y, 0f);
        renderer.Transform.LocalRotation = rotation * side;
        renderer.FlipX = side < 0f;
    }

    protected static Vector2 Turn(Vector2 v, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        return new Vector2((v.X * cos) - (v.Y * sin), (v.X * sin) + (v.Y * cos));
    }

    protected static void SetAlpha(SpriteRenderer? renderer, float alpha)
    {
        if (renderer is not null)
        {
            renderer.Color = renderer.Color with { A = Math.Clamp(alpha, 0f, 1f) };
        }
    }

    protected override void Awake() => _view = GetComponent<PowerUpFxUiView>();

    protected override void OnEnable()
    {
        Elapsed = 0f;
        Pose(0f);
    }

    protected override void Update()
    {
        if (Elapsed >= Length)
        {
            return;
        }

        Elapsed = MathF.Min(Length, Elapsed + Engine.Time.DeltaTime);
        Pose(Elapsed);
    }

    protected abstract void Pose(float time);
}

/// <summary>
/// The hammer rises, swings down from the side and hits the top of its target at the strike, bounces back a
/// little and fades. It turns about its grip; at the strike its handle lies level and its head stands upright.
/// </summary>
public sealed class HammerSwing : PowerUpFxMotion
{
    /// <summary>Where the content tool draws the grip and the head's centre on the 256-pixel hammer, y down.</summary>
    public static readonly Vector2 GripPixel = new(64.2f, 197.6f);

    public static readonly Vector2 HeadPixel = new(157f, 99f);

    public const float HeadHalfLengthPixels = 63.8f;

    public const int SpritePixels = 256;

    /// <summary>How far above the target's centre the head's face lands.</summary>
    public const float HitHeight = 0.1f;

    private const float WindUpTurn = 1.66f;
    private const float StartTurn = 1.2f;
    private const float RecoilTurn = 0.18f;

    /// <summary>The turn that lays the handle level with the head towards the target.</summary>
    public static readonly float StrikeRotation = MathF.PI - MathF.Atan2(GripPixel.Y - HeadPixel.Y, HeadPixel.X - GripPixel.X);

    /// <summary>From the grip to the head's centre, in world units.</summary>
    public static float HandleLength => Vector2.Distance(GripPixel, HeadPixel) / PixelsPerUnit;

    /// <summary>The grip's place from the target (on the right), so the head's face meets the target at the strike.</summary>
    public static Vector2 GripOffset => new(HandleLength, HitHeight + (HeadHalfLengthPixels / PixelsPerUnit));

    /// <summary>From the grip to the sprite's centre, unturned, in world units (y up).</summary>
    public static Vector2 GripToCentre => new(((SpritePixels / 2f) - GripPixel.X) / PixelsPerUnit, (GripPixel.Y - (SpritePixels / 2f)) / PixelsPerUnit);

    public SpriteRenderer? Renderer { get; set; }

    /// <summary>The hammer's turn about its grip at a time, as it stands on the right of its target.</summary>
    public float TurnAt(float time)
    {
        var strike = Strike;
        var windUpEnd = strike * 0.5f;
        var recoilEnd = RecoilEnd;
        if (time < windUpEnd)
        {
            return float.Lerp(StrikeRotation - StartTurn, StrikeRotation - WindUpTurn, Easing.Evaluate(Ease.OutQuad, Progress(time, 0f, windUpEnd)));
        }

        if (time < strike)
        {
            return float.Lerp(StrikeRotation - WindUpTurn, StrikeRotation, Easing.Evaluate(Ease.InCubic, Progress(time, windUpEnd, strike)));
        }

        return time < recoilEnd
            ? StrikeRotation - (RecoilTurn * MathF.Sin(MathF.PI * Progress(time, strike, recoilEnd)))
            : StrikeRotation - (RecoilTurn * 0.5f * Progress(time, recoilEnd, Length));
    }

    private float RecoilEnd => Strike + MathF.Min(0.12f, (Length - Strike) / 2f);

    protected override void Pose(float time)
    {
        if (Renderer is null)
        {
            return;
        }

        var turn = TurnAt(time);
        Place(Renderer, GripOffset + Turn(GripToCentre, turn), turn);
        SetAlpha(Renderer, time < RecoilEnd ? Progress(time, 0f, 0.06f) : 1f - Progress(time, RecoilEnd, Length));
    }
}

/// <summary>
/// The fertilizer's bag pops up beside its target, tips over and pours leaves that land on the target by the
/// strike; then sparkles spring out from the target while the bag rights itself and fades.
/// </summary>
public sealed class FertilizerSprinkle : PowerUpFxMotion
{
    public static readonly Vector2 BagOffset = new(0.45f, 0.8f);

    public const float BagScale = 0.8f;

    /// <summary>The bag's mouth from its centre, unturned and unscaled: the content tool draws it 0.5 r above.</summary>
    public static readonly Vector2 MouthOffset = new(0f, 58f / PixelsPerUnit);

    public const float PourTurn = 2.356f;

    public const float LeafFlight = 0.14f;

    public const float LeafScale = 0.9f;

    public const float SparkleReach = 0.55f;

    private static readonly Vector2[] LeafLandings = [new(-0.14f, 0.06f), new(0.06f, 0.1f), new(-0.04f, -0.02f), new(0.12f, 0.02f)];

    public SpriteRenderer? Bag { get; set; }

    public IReadOnlyList<SpriteRenderer> Leaves { get; set; } = [];

    public IReadOnlyList<SpriteRenderer> Sparkles { get; set; } = [];

    /// <summary>When leaf <paramref name="index"/> of <paramref name="count"/> sets off, so the last lands at the strike.</summary>
    public static float LeafStart(int index, int count, float strike)
    {
        var last = strike - LeafFlight;
        var first = MathF.Max(0f, last - (0.04f * (count - 1)));
        return count <= 1 ? last : float.Lerp(first, last, index / (float)(count - 1));
    }

    protected override void Pose(float time)
    {
        var strike = Strike;
        var length = Length;
        PoseBag(time, strike, length);
        for (var i = 0; i < Leaves.Count; i++)
        {
            PoseLeaf(Leaves[i], i, time, strike);
        }

        for (var k = 0; k < Sparkles.Count; k++)
        {
            var sparkle = Sparkles[k];
            var u = Progress(time, strike, length);
            var angle = (MathF.PI / 2f) + (k * MathF.Tau / Sparkles.Count);
            var reach = 0.15f + (SparkleReach * Easing.Evaluate(Ease.OutQuad, u));
            Place(sparkle, new Vector2(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach), 0f);
            sparkle.Transform.LocalScale = Vector3.One * (0.7f * (1f - (0.6f * u)));
            SetAlpha(sparkle, time < strike ? 0f : 1f - u);
        }
    }

    private void PoseBag(float time, float strike, float length)
    {
        if (Bag is null)
        {
            return;
        }

        var pourStart = strike * 0.16f;
        var pourEnd = strike * 0.48f;
        float turn;
        if (time < strike)
        {
            // A little shake while it pours.
            var wiggle = time > pourEnd ? 0.08f * MathF.Sin(MathF.Tau * (time - pourEnd) / 0.1f) : 0f;
            turn = (PourTurn * Easing.Evaluate(Ease.InOutQuad, Progress(time, pourStart, pourEnd))) + wiggle;
        }
        else
        {
            turn = float.Lerp(PourTurn, PourTurn * 0.3f, Easing.Evaluate(Ease.OutQuad, Progress(time, strike, length)));
        }

        Place(Bag, BagOffset, turn);
        Bag.Transform.LocalScale = Vector3.One * (BagScale * Easing.Evaluate(Ease.OutBack, Progress(time, 0f, strike * 0.3f)));
        SetAlpha(Bag, 1f - Progress(time, strike + 0.05f, length));
    }

    private void PoseLeaf(SpriteRenderer leaf, int index, float time, float strike)
    {
        var start = LeafStart(index, Leaves.Count, strike);
        var u = Progress(time, start, start + LeafFlight);
        var mouth = BagOffset + (BagScale * Turn(MouthOffset, PourTurn));
        var at = Vector2.Lerp(mouth, LeafLandings[index % LeafLandings.Length], Easing.Evaluate(Ease.InQuad, u));
        Place(leaf, at, index + (3f * u));
        leaf.Transform.LocalScale = Vector3.One * LeafScale;
        SetAlpha(leaf, time < start || u >= 1f ? 0f : (u < 0.8f ? 1f : (1f - u) / 0.2f));
    }
}
