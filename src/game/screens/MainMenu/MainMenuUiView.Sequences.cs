using System.Numerics;
using Game.Signals;
using Tumbleberry.Platform.Engine;
using UiSystem;

namespace Game.MainMenu;

// Back from a level the page plays what the level earned before it shows the new values: the counters are
// frozen at their old values and the input is locked until the sequence ends, however it ends.
public sealed partial class MainMenuUiView
{
    /// <summary>True from the start of a level-switch or challenge-rewards sequence to its end.</summary>
    public bool IsPlayingSequence { get; private set; }

    /// <summary>The last sequence that ran, or none; for the scene's tests.</summary>
    public Task? LastSequence { get; private set; }

    private void CheckForLevelSwitch()
    {
        var holder = DataHolder;
        var result = holder.GameOverType;
        holder.GameOverType = GameOverType.None;
        if (result != GameOverType.Victory)
        {
            ToggleVisualState(ViewModel.LevelVisualType);
            CheckIfStarChestReadyToOpen();
            return;
        }

        LastSequence = holder.ChallengeCompleted ? TaskChallengeRewardsSequence() : TaskLevelSwitchSequence();
        LastSequence.Forget(nameof(CheckForLevelSwitch));
    }

    private Task TaskLevelSwitchSequence() => Locked(async () =>
    {
        var holder = DataHolder;
        ToggleVisualState(holder.PreviousVisualLevelTag);
        FreezeShowing(CurrentCoinsLabel, holder.PreviousSoftCurrency);
        FreezeShowing(CurrentStarsLabel, holder.PreviousStarCount);
        FreezeShowing(CurrentLevelText, holder.PreviousLastUnlockedIndex);
        CheckLevelFont(holder.PreviousLastUnlockedIndex);

        // The lives are shown as they are: a won level gives back the life it took, and a count frozen at the
        // spent life would stand over the refill line's "Full".

        await Engine.Async.Delay(0.5).ConfigureAwait(true);
        BasketTransition?.Restart();
        await Engine.Async.Delay(0.5).ConfigureAwait(true);
        if (holder.CurrencyFromLevelReward >= 1)
        {
            CoinDoober?.PlayDoober();
        }

        StarDoober?.PlayDoober();
        await Engine.Async.Delay(0.75).ConfigureAwait(true);
        ToggleVisualState(ViewModel.LevelVisualType);
        CheckIfStarChestReadyToOpen();
        CurrentCoinsLabel.ForceFieldValue(holder.PreviousSoftCurrency + holder.CurrencyFromLevelReward);
        CurrentLevelText.Unfreeze();
        CheckLevelFont(ViewModel.LoadedLevelIndexLabel.Value);
        await TaskCheckForEventProgress().ConfigureAwait(true);

        CurrentCoinsLabel.Unfreeze();
        CurrentStarsLabel.Unfreeze();
        CurrentLivesLabel.Unfreeze();
        await Engine.Async.Delay(0.5).ConfigureAwait(true);
        if (!ViewModel.TryRunStarChestFtue() && !ViewModel.TryRunChallengeModeFtue())
        {
            ViewModel.TryShowContentUnlock();
        }
    });

    private Task TaskChallengeRewardsSequence()
    {
        var holder = DataHolder;
        ToggleVisualState(ViewModel.LevelVisualType);
        var coinsChanged = holder.PreviousSoftCurrency != holder.CurrentSoftCurrency;
        var starsChanged = !string.Equals(holder.PreviousStarCount, holder.CurrentStarCount, StringComparison.Ordinal);
        if (!coinsChanged && !starsChanged)
        {
            CheckIfStarChestReadyToOpen();
            return Task.CompletedTask;
        }

        return Locked(async () =>
        {
            if (coinsChanged)
            {
                FreezeShowing(CurrentCoinsLabel, holder.PreviousSoftCurrency);
            }

            if (starsChanged)
            {
                FreezeShowing(CurrentStarsLabel, holder.PreviousStarCount);
            }

            await Engine.Async.Delay(0.5).ConfigureAwait(true);
            var from = FeatureSurfacingButton?.Transform.Position ?? Vector3.Zero;
            if (coinsChanged)
            {
                CoinDoober?.PlayDoober(from);
            }

            if (starsChanged)
            {
                StarDoober?.PlayDoober(from);
            }

            await Engine.Async.Delay(0.75).ConfigureAwait(true);
            CurrentCoinsLabel.Unfreeze();
            CurrentStarsLabel.Unfreeze();
            CheckIfStarChestReadyToOpen();
            if (!ViewModel.TryRunStarChestFtue())
            {
                ViewModel.TryShowContentUnlock();
            }
        });
    }

    /// <summary>Runs a sequence with the input locked; a sequence that fails half-way still unlocks the page and thaws its counters.</summary>
    private async Task Locked(Func<Task> sequence)
    {
        IsPlayingSequence = true;
        ViewModel.LockUi(true);
        try
        {
            await sequence().ConfigureAwait(true);
        }
        finally
        {
            UnfreezeCounters();
            IsPlayingSequence = false;
            if (IsAlive)
            {
                ViewModel.LockUi(false);
            }
        }
    }

    private static void FreezeShowing<TComponent, TValue>(BaseBindableField<TComponent, TValue> field, TValue shown)
    {
        if (field.ReferencedComponent is null)
        {
            return;
        }

        field.ForceFieldValue(shown);
        field.Freeze();
    }

    private void UnfreezeCounters()
    {
        foreach (var field in new Action[] { CurrentCoinsLabel.Unfreeze, CurrentStarsLabel.Unfreeze, CurrentLevelText.Unfreeze, CurrentLivesLabel.Unfreeze })
        {
            field();
        }
    }
}
