/*
 * Drives the age selection dialog through the real view and manager of a ViewsWorld, which gathers
 * dialog results in Journal and analytics lines in Funnel. Tests call Open, then Pick or Click,
 * and run frames so that deferred work is done before they look. A pick gives a Deferred result
 * and keeps the dialog open; continue gives Success and closes it. The options' validation is
 * tested without a dialog, and the second class covers a world that lacks the button template.
 */
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Compliance.Dialogs.AgeSelection;

/// <summary>The age selection over the real root: one button per range, picks reported as they happen, continue after a pick.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class AgeSelectionDialogTests : IDisposable
{
    private static readonly string[] Ranges = ["13-17", "18-34", "35-49", "50+"];

    private readonly ViewsWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Fetched from the root at each use, so it can be read again after a later opening.
    /// </summary>
    private AgeSelectionView View => (AgeSelectionView)_world.Root.GetAgeSelectionView()!;

    /// <summary>
    /// The formatter supplies the text after the result type in Journal, as in "result Deferred
    /// 18-34". It adds a suffix if a result names a sender other than the current dialog, which
    /// would break the exact comparisons. Success is exempt from that check, as the dialog is
    /// closing then.
    /// </summary>
    private void Open(string? selected = null) =>
        _world.Open<AgeSelectionDialog, IAgeSelectionView, AgeSelectionDialogOptions, AgeSelectionDialogResult>(
            new AgeSelectionDialogOptions(Ranges, selected),
            r => r.SelectedOption + (ReferenceEquals(r.Sender, _world.Manager.Current) || r.ResultType == ResultType.Success ? string.Empty : " from another sender"));

    /// <summary>A tap on a range: the pointer's press selects the button.</summary>
    private void Pick(int index)
    {
        View.AgeButtons[index].Select();
        // The selection is noticed on a frame, so without this the pick would not yet be in
        // Journal.
        _world.Frames();
    }

    [Fact]
    public void The_first_opening_builds_a_button_per_range_in_order_with_continue_off()
    {
        Open();

        Assert.Equal(["AgeButton-0", "AgeButton-1", "AgeButton-2", "AgeButton-3"], View.AgeButtons.Select(b => b.SceneObject.Name));
        Assert.Equal(Ranges, View.AgeButtons.Select(b => DialogLayout.ButtonLabel(b).Text));
        Assert.False(View.AgeCollectionButtonContinue.Interactable);
        Assert.Equal(_world.Text(LocalizationKeys.AgeGate_AgeSelection_Title), View.AgeCollectionTitle.Text);
        Assert.Same(_world.Root.LogoAgeGate, View.Logo.Sprite);
        Assert.Equal(["uk_aadc_funnel screen=age_verification_required type=visible"], _world.Funnel);
    }

    [Fact]
    public void Each_new_pick_is_reported_deferred_and_continue_submits_the_last_one()
    {
        Open();

        Pick(1);
        // Picking the same range again adds no second Deferred line; just a changed pick is
        // reported.
        Pick(1);
        Assert.True(View.AgeCollectionButtonContinue.Interactable);
        Pick(2);

        // Tapping continue takes the selection from the pick for a moment; the pick comes back at the end of the frame.
        View.AgeCollectionButtonContinue.Select();
        _world.Frames();
        Assert.True(View.AgeButtons[2].IsSelected);
        Assert.Equal(["result Deferred 18-34", "result Deferred 35-49"], _world.Journal);

        ViewsWorld.Click(View.AgeCollectionButtonContinue);
        _world.Frames();

        Assert.Equal(["result Deferred 18-34", "result Deferred 35-49", "result Success 35-49"], _world.Journal);
        Assert.Null(_world.Manager.Current);
        // Still the one line from opening: neither picks nor continue add to the funnel.
        Assert.Single(_world.Funnel);
    }

    [Theory]
    [InlineData("50+", true)]
    [InlineData("12", false)]
    public void A_preselected_range_in_the_options_is_chosen_at_once_and_one_outside_them_is_ignored(string selected, bool chosen)
    {
        Open(selected);

        Assert.Equal(chosen, View.AgeCollectionButtonContinue.Interactable);
        // "50+" is the fourth range, so its index is 3. "12" matches none, which leaves the index
        // null and continue off while the dialog still opens.
        Assert.Equal(chosen ? 3 : null, View.SelectedOptionIndex);
    }

    [Fact]
    public void A_later_opening_reuses_the_buttons_and_picks_the_remembered_range_anew()
    {
        Open();
        Pick(0);
        ViewsWorld.Click(View.AgeCollectionButtonContinue);
        _world.Frames();
        // Copied before the second opening, so the later comparison is with the old buttons and
        // not with the live list.
        var buttons = View.AgeButtons.ToArray();

        Open();
        // Straight after reopening nothing is chosen. The remembered range is picked again within
        // the next two frames, and that adds the third journal line, a Deferred one, without any
        // tap.
        Assert.False(View.AgeCollectionButtonContinue.Interactable);
        _world.Frames(2);

        Assert.Equal(buttons, View.AgeButtons);
        Assert.Equal(["result Deferred 13-17", "result Success 13-17", "result Deferred 13-17"], _world.Journal);
        Assert.True(View.AgeCollectionButtonContinue.Interactable);
    }

    [Fact]
    public void Continue_without_a_pick_reports_nothing_and_turns_itself_off()
    {
        Open();
        // Forced on, because the button is off until a pick and the click would not reach the
        // handler.
        View.AgeCollectionButtonContinue.Interactable = true;

        ViewsWorld.Click(View.AgeCollectionButtonContinue);
        _world.Frames();

        Assert.Empty(_world.Journal);
        Assert.False(View.AgeCollectionButtonContinue.Interactable);
    }

    /// <summary>
    /// Holds valid options as well: an empty message marks a row that must pass. The default struct
    /// has its own message, so it is told apart from options constructed with null ranges.
    /// </summary>
    public static TheoryData<AgeSelectionDialogOptions, string> Invalid => new()
    {
        { default, "No Age Options provided." },
        { new AgeSelectionDialogOptions(null, null), "Selection Dialog Options is either null or an empty array or one of element is null or empty string." },
        { new AgeSelectionDialogOptions([], null), "Selection Dialog Options is either null or an empty array or one of element is null or empty string." },
        { new AgeSelectionDialogOptions(["13-17", ""], null), "Selection Dialog Options is either null or an empty array or one of element is null or empty string." },
        { new AgeSelectionDialogOptions(Ranges, "12"), "Selected Age Option value is not included in AgeOptions value." },
        { new AgeSelectionDialogOptions(Ranges, "18-34"), string.Empty },
        { new AgeSelectionDialogOptions(Ranges, null), string.Empty },
    };

    [Theory]
    [MemberData(nameof(Invalid))]
    public void Options_name_their_first_fault(AgeSelectionDialogOptions options, string message)
    {
        // IsValid sets its out message in both cases: the fault when false, an empty string when
        // true.
        Assert.Equal(message.Length == 0, options.IsValid(out var found));
        Assert.Equal(message, found);
    }
}

/// <summary>Without the age buttons' template the dialog cannot open, and the queue goes on to the next request.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class AgeButtonTemplateTests : IDisposable
{
    /// <summary>
    /// The template has to be missing from the start, so this class builds its own world instead of
    /// sharing the one above.
    /// </summary>
    private readonly ViewsWorld _world = new(withAgeButtons: false);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_missing_button_template_is_logged_and_the_queue_moves_on()
    {
        using var log = new LogWatch(typeof(AgeSelectionView));
        _world.Open<AgeSelectionDialog, IAgeSelectionView, AgeSelectionDialogOptions, AgeSelectionDialogResult>(new AgeSelectionDialogOptions(["13-17"], null));
        // Requested after the age selection. It becomes the current dialog without anyone closing
        // the first, which shows that a failed opening frees the queue.
        _world.Open<TOSDialog, ITOSDialogView, TOSDialogOptions, Result>(new TOSDialogOptions(false));

        Assert.IsType<TOSDialog>(_world.Manager.Current);
        Assert.Contains(log.At(Tarnwell.Framework.Logging.LogLevel.Error), l => l.Contains("'AgeGateAgeButton'", StringComparison.Ordinal));
        // The view itself still exists; it just has no buttons.
        Assert.Empty(((AgeSelectionView)_world.Root.GetAgeSelectionView()!).AgeButtons);
    }
}
