using System.Numerics;
using Game.Ecs;
using Game.Services;
using Game.Signals;
using Tarnwell.UIEffects;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;

namespace Game.Session;

/// <summary>
/// One objective on the HUD. Its count changes only when a collected particle reaches it, so the number keeps
/// pace with the effect; the check mark replaces the count at the end of the pulse that completes it. When
/// nothing flies (no particle effect, no attractor) or nothing arrives in time, it pulses anyway: a missing
/// effect must never leave the count behind the objective.
/// </summary>
public sealed class ObjectiveComponentUiView : Behaviour
{
    public const float ProgressEffectLifetime = 1.5f;

    /// <summary>Game seconds the entry waits for the first particle before it shows the progress anyway.</summary>
    public const float ParticleArrivalTimeout = 2.5f;

    /// <summary>The glow's width at full power, in the counter's font units.</summary>
    public const float GlowWidthAtFullPower = 8f;

    private static readonly Color GlowColour = new(1f, 0.95f, 0.6f, 1f);

    private IVfxService? _vfxService;
    private SignalBus? _signalBus;
    private RuntimeObjective? _runtimeObjective;
    private int _lastProgress;
    private bool _lastCompletion;
    private TextMaterial? _counterMaterial;

    // Each progress change takes a number; a particle request answers every change up to it.
    private int _progressChanges;
    private int _answeredChanges;

    public TextLabel? CounterText { get; set; }

    public Image? ObjectiveTypeImage { get; set; }

    public SceneObject? CompletionCheckMark { get; set; }

    public Template? ProgressEffectTemplate { get; set; }

    public Transform? ParticleAttractionPoint { get; set; }

    /// <summary>Seconds the glow takes to rise, and again to fall.</summary>
    public float PulseTime { get; set; } = 0.25f;

    public RuntimeObjective? RuntimeObjective => _runtimeObjective;

    [Injected]
    public void Construct(SignalBus signalBus, [Injected(Optional = true)] IVfxService? vfxService = null)
    {
        _signalBus = signalBus;
        _vfxService = vfxService;
    }

    public void Setup(RuntimeObjective runtimeObjective)
    {
        ArgumentNullException.ThrowIfNull(runtimeObjective);
        _runtimeObjective = runtimeObjective;
        _lastProgress = 0;
        if (ObjectiveTypeImage is not null)
        {
            ObjectiveTypeImage.Sprite = runtimeObjective.ObjectiveTemplate.ObjectiveSprite;
        }

        if (CounterText is not null)
        {
            CounterText.Text = string.Empty;
        }

        runtimeObjective.CurrentProgress.SubscribeToChanged(OnProgressChanged);
        runtimeObjective.IsComplete.SubscribeToChanged(OnCompletionChanged);
        _signalBus?.Subscribe<AddAttractorParticleSignal>(OnAddAttractorParticle);
    }

    /// <summary>The glow, the new count and, once complete, the check mark; awaited by tests, started by the attractor.</summary>
    public async Task Pulse()
    {
        var counter = CounterText;
        var progress = _lastProgress;
        if (counter is not null)
        {
            _counterMaterial ??= counter.Material.Clone();
            counter.Material = _counterMaterial;
            _counterMaterial.GlowColor = GlowColour;
        }

        _vfxService?.ShowUiVfx(ProgressEffectTemplate, Transform.Position, ProgressEffectLifetime);
        var time = Math.Max(PulseTime, float.Epsilon);
        for (var elapsed = 0f; elapsed <= time && IsAlive; elapsed += Engine.Time.DeltaTime)
        {
            Glow(elapsed / time);
            await Engine.Async.NextFrame();
        }

        if (progress > 0 && IsAlive)
        {
            if (counter is not null)
            {
                counter.Text = progress.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            for (var remaining = time; remaining > 0f && IsAlive; remaining -= Engine.Time.DeltaTime)
            {
                Glow(remaining / time);
                await Engine.Async.NextFrame();
            }
        }

        if (!IsAlive)
        {
            return;
        }

        Glow(0f);
        if (_counterMaterial is not null)
        {
            _counterMaterial.GlowColor = Color.Clear;
        }

        if (_lastCompletion)
        {
            CompletionCheckMark?.SetActive(true);
            counter?.SceneObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        _runtimeObjective?.CurrentProgress.UnsubscribeFromChanged(OnProgressChanged);
        _runtimeObjective?.IsComplete.UnsubscribeFromChanged(OnCompletionChanged);
        if (_signalBus is { IsDisposed: false })
        {
            _signalBus.TryUnsubscribe<AddAttractorParticleSignal>(OnAddAttractorParticle);
        }
    }

    private void Glow(float power)
    {
        if (_counterMaterial is not null)
        {
            _counterMaterial.GlowWidth = power * GlowWidthAtFullPower;
        }
    }

    private void OnProgressChanged(int progress)
    {
        var first = _lastProgress == 0;
        if (first && CounterText is not null)
        {
            CounterText.Text = progress.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        _lastProgress = progress;
        if (!first)
        {
            // The particles are asked for in the same update that changes the progress; none asked for by the
            // next frame means none will come.
            PulseUnlessParticlesAsked(++_progressChanges).Forget(nameof(ObjectiveComponentUiView));
        }
    }

    private async Task PulseUnlessParticlesAsked(int change)
    {
        await Engine.Async.NextFrame();
        if (IsAlive && _answeredChanges < change)
        {
            await Pulse();
        }
    }

    private void OnCompletionChanged(bool complete)
    {
        _lastCompletion = complete;
        if (!complete)
        {
            CompletionCheckMark?.SetActive(false);
            CounterText?.SceneObject.SetActive(true);
        }
    }

    private void OnAddAttractorParticle(AddAttractorParticleSignal signal)
    {
        if (_runtimeObjective is null || signal.ObjectiveGuid != _runtimeObjective.ObjectiveGuid)
        {
            return;
        }

        _answeredChanges = _progressChanges;
        var arrived = false;
        void OnArrived()
        {
            arrived = true;
            Pulse().Forget(nameof(ObjectiveComponentUiView));
        }

        var attractor = signal.ParticleSystemToAttract is null ? null : _vfxService?.SetParticleAttractor(AttractionWorldPoint(), signal.ParticleSystemToAttract, OnArrived);
        if (attractor is null)
        {
            Pulse().Forget(nameof(ObjectiveComponentUiView));
            return;
        }

        PulseIfNothingArrives(attractor, () => arrived).Forget(nameof(ObjectiveComponentUiView));
    }

    // The particles may go before they reach the entry (their effect's lifetime ends, the pool is cleared).
    private async Task PulseIfNothingArrives(ParticleAttractorView attractor, Func<bool> arrived)
    {
        await Engine.Async.Delay(ParticleArrivalTimeout);
        if (arrived() || !IsAlive)
        {
            return;
        }

        if (attractor.IsAlive)
        {
            attractor.CleanUp();
        }

        await Pulse();
    }

    /// <summary>
    /// The attractor stands on the board point under the attraction point: a canvas element's own transform
    /// says nothing of where it is drawn.
    /// </summary>
    private Vector3 AttractionWorldPoint()
    {
        var element = (ParticleAttractionPoint ?? Transform).SceneObject.GetComponent<LayoutRect>() ?? SceneObject.GetComponent<LayoutRect>();
        return element is not null && WorldPointOnCanvas.WorldPointUnder(Engine, element) is { } point ? point : Transform.Position;
    }
}

/// <summary>Makes an objective entry from its template through the container, under its parent, set up.</summary>
public sealed class ObjectiveComponentUiViewFactory(DependencyContainer container)
{
    private readonly DependencyContainer _container = container ?? throw new ArgumentNullException(nameof(container));

    public ObjectiveComponentUiView Create(RuntimeObjective runtimeObjective, Template template, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        var root = _container.InstantiateTemplate(template, parent: parent);
        var view = root.GetComponent<ObjectiveComponentUiView>()
            ?? throw new InvalidOperationException($"Template '{template.Key}' has no objective entry on its root.");
        view.Setup(runtimeObjective);
        return view;
    }
}
