/*
 * Plays the level-complete screen as a timed sequence. Binding writes the coin total, connects the
 * continue button and subscribes to the view's toggle; each showing then starts RunReveal, which
 * hides everything but the title and brings the pieces back one after another. Stars and
 * StarEffects are parallel lists matched by index, and the continue button appears last, so the
 * player cannot leave through it before the reveal has finished.
 */
using System.Globalization;
using System.Numerics;
using Game.Ecs;
using Tarnwell.Audio;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.Session;

/// <summary>Reveals the stars one by one, then the fireworks, the coins won and the way out.</summary>
public sealed class LevelCompleteUiView : BaseUiView<ILevelCompleteViewModel>
{
    public const float StarStepSeconds = 0.1f;
    public const float FireworksSeconds = 1.7f;
    public const float CoinsSeconds = 0.3f;

    /// <summary>
    /// Both audio references are optional; without the service the stars appear silently.
    /// </summary>
    private AudioService? _audioService;
    private GeneralSfxReferences? _sfx;

    public TextLabel? Title { get; set; }

    public TextLabel? CoinsLabel { get; set; }

    public SceneObject? RewardSection { get; set; }

    public Button? ContinueButton { get; set; }

    public SceneObject? RaysAnimation { get; set; }

    public List<SceneObject> Stars { get; } = [];

    public List<SceneObject> StarEffects { get; } = [];

    public SceneObject? Fireworks { get; set; }

    /// <summary>The running reveal; nobody waits for it, tests may.</summary>
    public Task Reveal { get; private set; } = Task.CompletedTask;

    [Injected]
    public void ConstructAudio([Injected(Optional = true)] AudioService? audioService = null, [Injected(Optional = true)] GeneralSfxReferences? sfx = null)
    {
        _audioService = audioService;
        _sfx = sfx;
    }

    protected override void BindFieldsToViewModel()
    {
        if (CoinsLabel is not null)
        {
            // Written once at binding; RunReveal reads the amount again only to decide whether the
            // reward is shown.
            CoinsLabel.Text = ViewModel.SoftCurrencyAwarded.ToString(CultureInfo.InvariantCulture);
        }

        ContinueButton?.OnClick.AddListener(ViewModel.OnContinueButtonPressed);
        OnViewToggled += shown =>
        {
            if (shown)
            {
                Reveal = RunReveal();
                Reveal.Forget(nameof(LevelCompleteUiView));
            }
        };
    }

    private async Task RunReveal()
    {
        // All of this runs before the first await, so a cached view shown again starts from a
        // clean state in the same call.
        CoinsLabel?.SceneObject.SetActive(false);
        RewardSection?.SetActive(false);
        ContinueButton?.SceneObject.SetActive(false);
        RaysAnimation?.SetActive(false);
        Fireworks?.SetActive(false);
        Stars.ForEach(s => s.SetActive(false));
        StarEffects.ForEach(s => s.SetActive(false));
        Title?.SceneObject.SetActive(true);

        var engine = Engine;
        // The smaller count wins: with three star objects, a StarCount of 5 lights three, and 0
        // goes straight to the fireworks. Each star takes two steps of 0.1 s, so three take 0.6 s.
        for (var i = 0; i < Stars.Count && i < ViewModel.StarCount; i++)
        {
            await engine.Async.Delay(StarStepSeconds);
            // A star without a matching effect is still revealed.
            if (i < StarEffects.Count)
            {
                StarEffects[i].SetActive(true);
            }

            await engine.Async.Delay(StarStepSeconds);
            Stars[i].SetActive(true);
            _audioService?.PlaySfx(_sfx?.SfxStarsEarned, Vector3.Zero);
        }

        Fireworks?.SetActive(true);
        await engine.Async.Delay(FireworksSeconds);
        // With no coins won, the reward and its wait are skipped: three stars then take 0.6 + 1.7
        // = 2.3 s instead of 2.6 s.
        if (ViewModel.SoftCurrencyAwarded >= 1)
        {
            CoinsLabel?.SceneObject.SetActive(true);
            RewardSection?.SetActive(true);
            await engine.Async.Delay(CoinsSeconds);
        }

        ContinueButton?.SceneObject.SetActive(true);
    }
}
