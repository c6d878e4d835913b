/*
 * Drives the home page's teasers and the content-unlocked popup against a real unlock service
 * built over six small levels. Each test sets the zero-based index of the last unlocked level and
 * then activates a view, because the views read the unlock data when they are enabled. An index of
 * n means the player stands at level n + 1, the number the unlock service compares with. Teasers
 * look forward to the unlocks beyond that level, while the popup looks only at what that very
 * level brings.
 */
using System.Numerics;
using Game.Ecs;
using Game.MainMenu;
using Game.Meta.Models;
using Game.Services;
using Game.Session;
using Game.UiViews;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Tests.GameScreens.MainMenu;

/// <summary>
/// The home page's teasers and the content-unlocked popup over one small level set: a crate first met at level 3, a
/// hammer unlocked at level 5.
/// </summary>
public sealed class ContentUnlockScreensTests : IDisposable
{
    private readonly InertLevelProgressionModel _progress = new();
    private readonly BoardObjectConfig _crate = Crate();
    private readonly PowerUpData _hammer = new()
    {
        Type = TapActionType.HAMMER,
        UnlockAtLevel = 5,
        Title = "Hammer",
        Description = "Smash one object.",
        Image = Sprite.FromKey("sprites/ui/icons/hammer", 128, 128),
    };

    private readonly GameEngine _engine = new();
    private readonly IDisposable _context;
    private readonly ItemUnlockDataService _unlocks;

    public ContentUnlockScreensTests()
    {
        // Views are created and enabled inside the engine's context, so it is entered before
        // anything else and, in Dispose, left before the engine goes.
        _context = _engine.EnterContext();
        // The crate lies in the third and fourth levels, and only the first meeting counts, hence
        // its unlock at level 3. The two empty levels at the end let the player stand past the
        // hammer's level 5.
        var levels = ItemUnlockDataServiceTests.Levels(new(), new(), ItemUnlockDataServiceTests.Level(_crate), ItemUnlockDataServiceTests.Level(_crate), new(), new());
        _unlocks = new ItemUnlockDataService(
            levels,
            new PowerUpDataProvider { PowerUps = [_hammer] },
            new MainMenuUnlockDataProvider { ObjectTagTypesNeeded = [ObjectTagType.BOX] },
            _progress);
    }

    public void Dispose()
    {
        _context.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Index 0 is level 1, so the unlocks ahead are level 3 (sibling 0) and level 5 (sibling 1),
    /// and sibling 2 finds nothing and gets level 0. Index 3 is level 4, which leaves the hammer as
    /// the first one ahead. Index 4 is level 5 itself, and an unlock at the current level no longer
    /// counts as coming.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3)]
    [InlineData(0, 1, 5)]
    [InlineData(0, 2, 0)]
    [InlineData(3, 0, 5)]
    [InlineData(4, 0, 0)]
    public void A_teaser_shows_the_unlock_as_far_past_the_next_as_its_place_among_its_siblings(int lastUnlockedIndex, int siblingIndex, int level)
    {
        _progress.LastLevelUnlockedIndex.Value = lastUnlockedIndex;

        Assert.Equal(level, new ContentTelegraphViewModel(_unlocks).GetViewData(siblingIndex).ItemLevel);
    }

    [Fact]
    public void Teasers_side_by_side_show_the_crate_then_the_hammer_and_a_third_with_nothing_to_show_hides()
    {
        var row = _engine.CreateObject("Teasers");
        var teasers = Enumerable.Range(0, 3).Select(i => Teaser(row)).ToList();

        // The row wakes only once all three teasers hang under it, so each is enabled with its
        // final place among its siblings.
        row.SetActive(true);

        Assert.Equal(
            [("Unlocks\nLevel 3", _crate.AssignedSpriteScaleData!.Sprite, true), ("Unlocks\nLevel 5", _hammer.Image, true), (string.Empty, null, false)],
            teasers.Select(t => (t.Text!.Text, t.ImageComponent!.Sprite, t.SceneObject.ActiveSelf)));
    }

    [Fact]
    public void A_teaser_past_the_last_unlock_hides()
    {
        // Index 5 is level 6, one past the hammer, the last unlock of the set.
        _progress.LastLevelUnlockedIndex.Value = 5;
        var row = _engine.CreateObject("Teasers");
        var teaser = Teaser(row);

        row.SetActive(true);

        Assert.False(teaser.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_popup_shows_a_board_object_with_the_item_title_and_a_power_up_with_the_boost_title()
    {
        _progress.LastLevelUnlockedIndex.Value = 2;
        var popup = Popup();
        Assert.Equal(("Crate", "A wooden crate.", _crate.AssignedSpriteScaleData!.Sprite, true, false), Shown(popup));

        // The popup fills itself on enable, so it has to be switched off and on again to pick up
        // the new level.
        popup.SceneObject.SetActive(false);
        _progress.LastLevelUnlockedIndex.Value = 4;
        popup.SceneObject.SetActive(true);

        Assert.Equal(("Hammer", "Smash one object.", _hammer.Image, false, true), Shown(popup));
    }

    [Fact]
    public void The_popup_at_a_level_that_unlocks_nothing_keeps_what_it_showed()
    {
        // Index 4 first fills the popup with the hammer; index 5, level 6, then unlocks nothing.
        _progress.LastLevelUnlockedIndex.Value = 4;
        var popup = Popup();
        var before = Shown(popup);

        popup.SceneObject.SetActive(false);
        _progress.LastLevelUnlockedIndex.Value = 5;
        popup.SceneObject.SetActive(true);

        Assert.Equal(before, Shown(popup));
        // The service did look again and stored an empty result, so the kept texts come from the
        // view leaving its labels alone and not from a stale unlock.
        Assert.Equal(default, _unlocks.LastUnlockedElement);
    }

    private static BoardObjectConfig Crate()
    {
        var config = new BoardObjectConfig
        {
            Id = "crate",
            ComponentPrototypes =
            [
                new ObjectTagComponentPrototype { Tags = [ObjectTagType.BOX] },
                new InfoComponentPrototype { Name = "Crate", Description = "A wooden crate." },
                new SpriteComponentPrototype { AssignedSpriteScaleData = new SpriteScaleData { Sprite = Sprite.FromKey("sprites/objects/box", 128, 128) } },
            ],
        };
        // Has to follow the prototypes, since it works on those the config holds at the time of
        // the call.
        config.ValidateAndPopulateDictionaries();
        return config;
    }

    /// <summary>
    /// Item and Boost tell which of the two titles is active; the tests expect exactly one of them,
    /// Item for a board object and Boost for a power-up.
    /// </summary>
    private static (string Name, string Description, Sprite? Sprite, bool Item, bool Boost) Shown(ContentUnlockUiView popup) =>
        (popup.ItemName!.Text, popup.ItemDescription!.Text, popup.ItemSprite!.Sprite, popup.TitleTextItem!.ActiveSelf, popup.TitleTextBoost!.ActiveSelf);

    private ContentTelegraphView Teaser(SceneObject row)
    {
        // With the row inactive, the added component is not enabled until its image, text and view
        // model are set. The caller activates the row when every teaser is in place.
        row.SetActive(false);
        var teaser = row.CreateChild("Teaser").AddComponent<ContentTelegraphView>();
        teaser.ImageComponent = teaser.SceneObject.CreateChild("Image").AddComponent<Image>();
        teaser.Text = teaser.SceneObject.CreateChild("Text").AddComponent<TextLabel>();
        teaser.Construct(new ContentTelegraphViewModel(_unlocks));
        return teaser;
    }

    private ContentUnlockUiView Popup()
    {
        var bus = new SignalBus();
        // Construct runs in beforeEnable because the view already reads its view model on the
        // first enable; calling it on the returned object would be too late.
        var root = _engine.Templates.Instantiate(MenuPopupTemplates.ContentUnlock, Vector3.Zero, 0f, beforeEnable: r =>
            r.GetComponent<ContentUnlockUiView>()!.Construct(new ContentUnlockViewModel(bus, _unlocks), bus));
        return root.GetComponent<ContentUnlockUiView>()!;
    }
}
