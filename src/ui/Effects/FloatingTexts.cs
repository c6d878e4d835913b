using System.Globalization;
using System.Numerics;
using Game.Ecs;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Tween;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.UIEffects;

/// <summary>The combo text's own animation: fade in, a scale punch, fade out, played once from its start.</summary>
public sealed class FloatingTextComboAnimation : Behaviour
{
    private TweenSequence? _sequence;

    public TextLabel? FloatingTextCombo { get; set; }

    public Vector3 PunchScale { get; set; } = new(0.5f, 0.5f, 0.5f);

    public TweenSequence? Sequence => _sequence;

    protected override void Start()
    {
        var label = FloatingTextCombo;
        if (label is null)
        {
            return;
        }

        var runner = TweenRunner.For(Engine);
        _sequence = runner.Sequence()
            .Then(runner.Fade(() => label.Color, c => label.Color = c, 1f, 0.1f))
            .Then(runner.PunchScale(label.Transform, PunchScale, 1f, vibrato: 10, elasticity: 1f))
            .Then(runner.Fade(() => label.Color, c => label.Color = c, 0f, 0.5f));
        _sequence.OwnedBy(SceneObject);
    }

    protected override void OnDestroy() => _sequence?.Kill();
}

/// <summary>A pooled floating text: it plays its animations each time it is shown and goes back to its pool at their end.</summary>
public sealed class FloatingTextVfxView : Behaviour
{
    private float _gradientStartAlpha = 1f;

    public TextLabel? GradientLabel { get; set; }

    /// <summary>The animation of the whole view; its end hands the view back.</summary>
    public TweenAnimation? ParentAnimation { get; set; }

    public TweenAnimation? TextAnimation { get; set; }

    public void Setup(VfxTextSetupData setupData)
    {
        ArgumentNullException.ThrowIfNull(setupData);
        var label = GradientLabel;
        if (label is null)
        {
            return;
        }

        label.Text = setupData.ComboText;
        if (TextGradientPresets.TryGet(setupData.GradientPreset, out var preset))
        {
            label.ApplyGradientPreset(preset);
        }

        // The underlay lives on the shared material: every label of that material takes it.
        label.Material.UnderlayColor = setupData.BackgroundColour;
        _gradientStartAlpha = label.Alpha;
    }

    public void TweenComplete()
    {
        if (GradientLabel is not null)
        {
            GradientLabel.Alpha = _gradientStartAlpha;
        }

        SceneObject.SetActive(false);
    }

    protected override void Awake()
    {
        if (ParentAnimation is not null)
        {
            ParentAnimation.Completed += TweenComplete;
        }
    }

    protected override void OnEnable()
    {
        foreach (var animation in new[] { ParentAnimation, TextAnimation })
        {
            if (animation is null)
            {
                continue;
            }

            animation.Rewind();
            animation.Rebuild();
            animation.Play();
        }
    }
}

/// <summary>The merge counter ("x3") and the live score increase ("+150").</summary>
public sealed class ScoreAndComboCounterTextVfx : Behaviour
{
    public const string COMBO_COUNTER_TEXT = "x{0}";
    public const string SCORE_UPDATE_COUNTER_TEXT = "+{0}";

    public TextLabel? ComboCounterLabel { get; set; }

    public void Setup(int comboCount, Color textColour, bool isCombo)
    {
        var label = ComboCounterLabel;
        if (label is null)
        {
            return;
        }

        label.Text = string.Format(CultureInfo.InvariantCulture, isCombo ? COMBO_COUNTER_TEXT : SCORE_UPDATE_COUNTER_TEXT, comboCount);
        label.Material.UnderlayColor = textColour;
    }
}

/// <summary>The named four-corner colour presets that floating texts pick by name.</summary>
public static class TextGradientPresets
{
    private static readonly Dictionary<string, CornerColors> Presets = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    public static void Register(string name, CornerColors colours)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            Presets[name] = colours;
        }
    }

    public static bool TryGet(string? name, out CornerColors colours)
    {
        colours = default;
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        lock (Gate)
        {
            return Presets.TryGetValue(name, out colours);
        }
    }
}
