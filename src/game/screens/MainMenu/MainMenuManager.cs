using CommandSystem;
using Tarnwell.Audio;
using Tumbleberry.Platform.Di;

namespace Game.Session;

/// <summary>Starts the main menu's music when the main-menu scene starts.</summary>
public sealed class MainMenuManager : IInitialize
{
    private readonly AudioService _audioService;
    private readonly Config _config;

    public MainMenuManager(AudioService audioService, Config config)
    {
        ArgumentNullException.ThrowIfNull(audioService);
        ArgumentNullException.ThrowIfNull(config);
        _audioService = audioService;
        _config = config;
    }

    public void Initialize() => _audioService.SetBgm(_config.Bgm, _config.BgmTransition ?? new BgmTransitionData());

    /// <summary>The main menu's music and the chains of its first-time tutorials.</summary>
    public sealed class Config
    {
        public BgmData? Bgm { get; set; }

        public BgmTransitionData? BgmTransition { get; set; }

        public CommandChain? StarChestTutorialChain { get; set; }

        public CommandChain? ChallengeModeTutorialChain { get; set; }
    }
}
