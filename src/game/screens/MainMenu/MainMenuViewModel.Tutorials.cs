using CommandSystem.Signals;

namespace Game.MainMenu;

// The home page's first-time tutorials: whether each may start, and starting its chain.
public sealed partial class MainMenuViewModel
{
    /// <summary>
    /// Only with a chest the store offers: without one the cost reads 0, so any star count would seem enough, and the
    /// chain would be spent on a chest the tap cannot open.
    /// </summary>
    public bool TryRunStarChestFtue() =>
        _starChestModel.SelectedChest is not null && _starChestModel.CanPurchaseChest() && TryStartTutorial(_mainMenuConfig.StarChestTutorialChain);

    public bool TryRunChallengeModeFtue() =>
        _challengeModeModel.ChallengeModeIsUnlocked.Value && TryStartTutorial(_mainMenuConfig.ChallengeModeTutorialChain);

    /// <summary>A chain is known by its asset name, which is its tutorial id; a chain the content lacks never starts.</summary>
    private bool TryStartTutorial(CommandSystem.CommandChain? chain)
    {
        var tutorialId = chain?.Name;
        if (string.IsNullOrEmpty(tutorialId) || _tutorialService.IsCommandChainComplete(tutorialId))
        {
            return false;
        }

        _signalBus.Fire(new StartTutorialSignal(tutorialId, ForceStepReplay: true));
        return true;
    }
}
