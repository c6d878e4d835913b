/*
 * Checks which badge a power-up button shows for a given stock and unlock level. The constructor
 * unpacks the services of one shared stage and fixes the player's progress; each row of the table
 * then builds a fresh button from the HUD template, binds it to a model and compares what is
 * visible after one frame. Visibility is read through the scene hierarchy, so a badge hidden by
 * its parent counts as hidden.
 */
using Game.Ecs;
using Game.Meta.Models;
using Game.Session;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Tests.GameEcs.Runner;
using Tumbleberry.Tests.GameSession.PowerUpHud;

namespace Tumbleberry.Tests.GameSession.Hud;

/// <summary>The HUD's power-up button as its template draws it: which badge a player sees.</summary>
[Collection(SharedContexts.Name)]
public sealed class PowerUpBadgeTests : IDisposable
{
    private readonly PowerUpButtonStage _stage = new();
    private readonly GameEngine _engine;
    private readonly SignalBus _bus;
    private readonly GameplayModel _gameplay;
    private readonly LevelProgressionModel _progression;
    private readonly PowerUpService _service;

    public PowerUpBadgeTests()
    {
        (_engine, _bus, _gameplay, _progression, _service) = (_stage.Engine, _stage.Bus, _stage.Gameplay, _stage.Progression, _stage.Service);
        // Against this progress the rows with unlock level 2 behave as unlocked and those with 9
        // as locked. The table's last row shows that an empty stock brings up the plus even when
        // locked.
        _progression.LastLevelUnlockedIndex.Value = 1;
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>Held, unlock level, then what shows: the count's text (none: no count), the green badge, the plus badge.</summary>
    public static TheoryData<int, int, string?, bool, bool> Badges => new()
    {
        { 3, 2, "3", true, false },
        { 0, 2, null, false, true },
        { 3, 9, null, false, false },
        { 0, 9, null, false, true },
    };

    [Theory]
    [MemberData(nameof(Badges))]
    public void A_button_shows_its_count_on_a_green_badge_a_plus_when_none_are_left_and_no_empty_badge_when_locked(
        int held, int unlockLevel, string? count, bool greenBadge, bool plus)
    {
        var model = new ShopPowerUp();
        model.Amount.Value = held;
        model.UnlockLevel.Value = unlockLevel;
        // The order matters: the view gets its view model through Construct before Setup hands it
        // the power-up, and a frame runs before anything is read.
        var view = _engine.Templates.Instantiate(HudTemplates.PowerUpButton, default, 0f).GetComponent<PowerUpComponentUiView>()!;
        view.Construct(new PowerUpComponentViewModel(_bus, _progression, _service, _gameplay));
        view.Setup(model);
        _engine.RunFrames(1);

        // The green badge has no property of its own here, so it is found as the one direct child
        // carrying an Image; a second such child in the template would make Single throw.
        var badge = view.StockNotification!.Transform.Children.Select(c => c.SceneObject).Single(o => o.GetComponent<Image>() is not null);
        // Text left in a hidden label is reported as null, so the comparison covers what is seen
        // and not what was last written.
        var shownCount = view.CountText!.SceneObject.ActiveInHierarchy ? view.CountText.Text : null;
        Assert.Equal((count, greenBadge, plus), (shownCount, badge.ActiveInHierarchy, view.PurchaseNotification!.ActiveInHierarchy));
    }
}
