using System.Numerics;
using Game.Audio;
using Game.UI;
using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;

namespace Game.UiViews;

/// <summary>
/// The star chest opening: the chest plays its animation, whose end reveals what it gave. The close button's first
/// press skips a running animation to its end (and so to the rewards), the next one closes; once the rewards are out,
/// the first press closes. A reward still to come is a line of text in its place until it arrives.
/// </summary>
public sealed class StarChestUiView : MenuPopupView<StarChestViewModel>
{
    public const string STANDARD_LOOTBOX_ANIMATION_ENDED_EVENT = "standard_lootbox_unlock_finished";
    public const string STANDARD_LOOTBOX_ANIMATOR_LAYER_NAME = Animator.BaseLayerName;

    public const string OnItsWayText = "Your reward is on its way…";
    public const string WhenOnlineText = "Your reward arrives when you are back online.";
    public const string NotOpenedText = "The chest could not be opened. Your stars are back.";

    private int _standardLootBoxCloseButtonPressedAmount;
    private bool _opened;
    private bool _dropped;

    public Button? CurrencyLootboxCloseButton { get; set; }


    public override Button? BackButton => CurrencyLootboxCloseButton;

    public AnimationEventListener? StandardLootBoxAnimationEventListener { get; set; }

    public Animator? StandardLootBoxAnimator { get; set; }

    public SceneObject? LootBoxContainer { get; set; }

    public Transform? LootBoxRewardParent { get; set; }

    /// <summary>The template of one reward tile; its root carries a <see cref="ComponentLootBoxRewardView"/>.</summary>
    public Template? LootBoxRewardPrefab { get; set; }

    public UiParticleSystem? ConfettiParticles { get; set; }

    /// <summary>Where the rewards show, the line that stands for a reward still to come.</summary>
    public TextLabel? PendingLabel { get; set; }

    /// <summary>The sound of the reveal; none takes the game's reward sound.</summary>
    public SfxData? StandardRewardRevealSfx { get; set; }

    public int CloseButtonPresses => _standardLootBoxCloseButtonPressedAmount;

    protected override void OnShown()
    {
        _standardLootBoxCloseButtonPressedAmount = 0;
        (_opened, _dropped) = (false, false);
        ShowPending(false);
        ViewModel.Reward.OnChanged += OnRewardChanged;
        Listen(CurrencyLootboxCloseButton, OnStandardLootBoxCloseButton);
        if (StandardLootBoxAnimationEventListener is not null)
        {
            StandardLootBoxAnimationEventListener.OnAnimationEvent += OnStandardLootBoxAnimationEvent;
        }
    }

    protected override void OnHidden()
    {
        ViewModel.Reward.OnChanged -= OnRewardChanged;
        if (StandardLootBoxAnimationEventListener is { IsAlive: true } listener)
        {
            listener.OnAnimationEvent -= OnStandardLootBoxAnimationEvent;
        }

        if (LootBoxRewardParent is { } parent && parent.SceneObject.IsAlive)
        {
            foreach (var child in parent.Children.ToList())
            {
                SceneObject.Destroy(child.SceneObject);
            }
        }
    }

    public void OnStandardLootBoxAnimationEvent(string eventName)
    {
        if (eventName == STANDARD_LOOTBOX_ANIMATION_ENDED_EVENT)
        {
            _opened = true;
            OnRewardChanged(ViewModel.Reward.Value);
        }
    }

    public void OnStandardLootBoxCloseButton()
    {
        if (_standardLootBoxCloseButtonPressedAmount == 0 && StandardLootBoxAnimator is { } animator)
        {
            // Skipping to the end lets the end's own event reveal the rewards.
            animator.Advance(animator.CurrentStateLength(Animator.GetLayerIndex(STANDARD_LOOTBOX_ANIMATOR_LAYER_NAME)));
        }
        else
        {
            ViewModel.OnRequestClose();
        }

        _standardLootBoxCloseButtonPressedAmount++;
    }

    private void OnRewardChanged(Game.Meta.Models.StarChestReward reward)
    {
        if (!_opened || _dropped)
        {
            return;
        }

        ShowPending(reward != Game.Meta.Models.StarChestReward.Shown);
        if (PendingLabel is not null)
        {
            PendingLabel.Text = reward switch
            {
                Game.Meta.Models.StarChestReward.WhenOnline => WhenOnlineText,
                Game.Meta.Models.StarChestReward.NotOpened => NotOpenedText,
                _ => OnItsWayText,
            };
        }

        if (reward == Game.Meta.Models.StarChestReward.Shown)
        {
            _dropped = true;
            SetupLootBoxDrops(ViewModel.GetStarChestItems());
        }
    }

    private void ShowPending(bool shown)
    {
        if (PendingLabel is { IsAlive: true } label)
        {
            label.SceneObject.SetActive(shown);
        }
    }

    /// <summary>Kept for an animation event of the layout: plays the confetti.</summary>
    public void TriggerChestOpenVFX() => ConfettiParticles?.Emit(60);

    private void SetupLootBoxDrops(IReadOnlyList<Game.Meta.Models.ItemModel> items)
    {
        TriggerChestOpenVFX();
        ViewModel.PlaySfx(StandardRewardRevealSfx, Vector3.Zero);
        if (LootBoxRewardParent is { } parent && LootBoxRewardPrefab is { } template)
        {
            foreach (var item in items)
            {
                var tile = Engine.Templates.Instantiate(template, Vector3.Zero, 0f, parent);
                tile.GetComponent<ComponentLootBoxRewardView>()?.Setup(item.Icon, item.Name, item.Amount, 1f);
            }
        }

        _standardLootBoxCloseButtonPressedAmount++;
    }
}
