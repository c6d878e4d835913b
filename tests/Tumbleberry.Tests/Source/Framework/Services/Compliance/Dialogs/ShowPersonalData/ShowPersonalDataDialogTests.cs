/*
 * Walks through the steps of the show-my-data dialog, from e-mail entry over code entry to
 * success, by typing into the views, clicking their buttons and running frames. Each step is a
 * request of its own: the dialog does not move on by itself, and a test opens the next step
 * through the manager. Noted and the dismissal callbacks write to one journal, so its lines give
 * the order in which steps ended. The error line depends on time, because the entry views look at
 * their text at intervals; tests about it count frames or run enough of them to pass an interval.
 */
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Compliance.Dialogs.ShowPersonalData;

/// <summary>The show-my-data steps over the real root and texts: the e-mail check, the error lines and what each step reports.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class ShowPersonalDataDialogTests : IDisposable
{
    private readonly ViewsWorld _world = new();

    public void Dispose() => _world.Dispose();

    private ShowPersonalDataDialogView EmailView => (ShowPersonalDataDialogView)_world.Root.GetShowPersonalDataDialogView()!;

    private ShowPersonalDataConfirmationDialogView CodeView => (ShowPersonalDataConfirmationDialogView)_world.Root.GetShowPersonalDataConfirmationDialogView()!;

    private ShowPersonalDataSuccessDialogView SuccessView => (ShowPersonalDataSuccessDialogView)_world.Root.GetShowPersonalDataSuccessDialogView()!;

    /// <summary>
    /// Writes four parts divided by spaces, with "-" for a null e-mail or code, so null can be told
    /// from empty: "Success EnterCode - -" carries neither.
    /// </summary>
    private void Noted(ShowPersonalDataDialogResult r) => _world.Journal.Add(r.ResultType + " " + r.State + " " + (r.Email ?? "-") + " " + (r.Code ?? "-"));

    private void OpenEmail(bool showEmailError = false) => _world.Manager.EnqueueShowPersonalDataDialog(showEmailError, Noted, () => _world.Journal.Add("dismissed"));

    private void OpenCode(string? email, bool wrongCode = false) =>
        _world.Manager.EnqueueShowPersonalDataConfirmationDialog(email, wrongCode, Noted, () => _world.Journal.Add("dismissed"));

    [Theory]
    [InlineData("a@b.co", true)]
    [InlineData("a.b-c@x.travel", true)]
    [InlineData("user@mail.xn--p1ai", true)]
    [InlineData("first_last@sub_domain.example.museum", true)]
    [InlineData(".a..b@x.org", true)]
    [InlineData("user@xn--p1ai", false)]
    [InlineData("a@b.com\n", false)]
    [InlineData(" a@b.com", false)]
    [InlineData("a@b.com ", false)]
    [InlineData("a@b", false)]
    [InlineData("a@b.c", false)]
    [InlineData("a@b.c_m", false)]
    [InlineData("@b.com", false)]
    [InlineData("a@@b.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_e_mail_check_takes_the_whole_text_and_a_top_level_domain_of_two_to_sixty_three_characters(string? email, bool valid) =>
        Assert.Equal(valid, ShowPersonalDataDialogView.IsValidEmail(email));

    [Fact]
    public void The_longest_top_level_domain_passes_and_one_character_more_does_not()
    {
        // Only the last part grows, so the limit of 63 characters, that of a DNS label, is the one
        // thing that can decide between the two.
        Assert.True(ShowPersonalDataDialogView.IsValidEmail("a@b." + new string('x', 63)));
        Assert.False(ShowPersonalDataDialogView.IsValidEmail("a@b." + new string('x', 64)));
    }

    [Theory]
    [InlineData("a@b.co", "Success SubmitEmail a@b.co -", false)]
    [InlineData("a@b.com\n", "", true)]
    [InlineData("", "", true)]
    public void Submitting_an_address_reports_it_and_a_refused_one_shows_the_error_line_instead(string entry, string heard, bool error)
    {
        OpenEmail();
        EmailView.InputField.Text = entry;

        ViewsWorld.Click(EmailView.SubmitButton);
        _world.Frames();

        // A refused entry writes nothing, and an empty journal joins to the empty string given in
        // the data.
        Assert.Equal(heard, string.Join(",", _world.Journal));
        Assert.Equal(error, EmailView.IsErrorShown);
        // The message text is in place even when the address is accepted, so only IsErrorShown
        // tells whether the player sees it.
        Assert.Equal(_world.Text(LocalizationKeys.ShowPersonalData_EmailMessage), EmailView.ErrorMessage.Text);
    }

    /// <summary>
    /// Unlike submitting, this button needs no valid address: "not an address" still ends the step
    /// with Success, and the e-mail is passed as null, written "-".
    /// </summary>
    [Theory]
    [InlineData("a@b.co", "Success EnterCode a@b.co -")]
    [InlineData("not an address", "Success EnterCode - -")]
    public void The_enter_code_button_passes_a_valid_address_or_none_and_never_shows_the_error(string entry, string heard)
    {
        OpenEmail();
        EmailView.InputField.Text = entry;

        ViewsWorld.Click(EmailView.EnterCodeButton);
        _world.Frames();

        Assert.Equal([heard], _world.Journal);
        Assert.False(EmailView.IsErrorShown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_entry_step_opens_with_its_error_line_exactly_when_the_caller_asks(bool showError)
    {
        OpenEmail(showError);
        Assert.Equal(showError, EmailView.IsErrorShown);
        ViewsWorld.Click(EmailView.CloseButton);
        // Lets the e-mail step finish closing, so that the code step opens at once and its view
        // can be read on the next lines.
        _world.Frames(2);

        // A wrong code: the code page again, saying so, with an empty field to type into.
        OpenCode("a@b.co", wrongCode: showError);
        Assert.Equal(showError, CodeView.IsErrorShown);
        Assert.Equal(_world.Text(LocalizationKeys.ShowPersonalDataConfirmation_CodeMessage), CodeView.ErrorMessage.Text);
        Assert.Equal(string.Empty, CodeView.InputField.Text);
    }

    [Fact]
    public void An_empty_code_shows_the_code_message_and_typing_hides_it_within_half_a_second_of_frames()
    {
        OpenCode("a@b.co");
        ViewsWorld.Click(CodeView.SubmitButton);
        Assert.True(CodeView.IsErrorShown);
        Assert.Equal(_world.Text(LocalizationKeys.ShowPersonalDataConfirmation_CodeMessage), CodeView.ErrorMessage.Text);
        Assert.Empty(_world.Journal);

        // Unchanged, the line stays however long the player waits.
        _world.Frames(60);
        Assert.True(CodeView.IsErrorShown);

        CodeView.InputField.Text = "1";
        var frames = 0;
        // Capped at 120 frames, so a line that never goes fails the assert below instead of
        // looping for ever.
        while (CodeView.IsErrorShown && frames < 120)
        {
            _world.Frames();
            frames++;
        }

        Assert.False(CodeView.IsErrorShown);
        var seconds = frames * _world.Framework.Engine.Time.DeltaTime;
        // One frame is added because the view can act only on a frame, which may fall just after
        // the interval has passed. With frames of 1/60 s and an interval of 0.5 s, 31 frames would
        // still be in range.
        Assert.InRange(seconds, 0, ShowPersonalDataEntryViewBase.TickIntervalPeriodInSeconds + _world.Framework.Engine.Time.DeltaTime);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_entry_refused_before_the_view_looked_at_it_keeps_its_error_line_until_the_next_edit(bool code)
    {
        ShowPersonalDataEntryViewBase view = code ? CodeView : EmailView;
        if (code)
        {
            OpenCode("a@b.co");
        }
        else
        {
            OpenEmail();
        }

        // Looked at as it was; then changed (a wrong address typed, a code erased) and submitted within one half second.
        view.InputField.Text = code ? "1" : string.Empty;
        // Long enough for the view to look at the entry and remember it; the change and the click
        // that follow come with no frame between them.
        _world.Frames(60);
        view.InputField.Text = code ? string.Empty : "not-an-address";
        ViewsWorld.Click(view.SubmitButton);
        Assert.True(view.IsErrorShown);

        // The next look finds a text that differs from the remembered one, yet it is the very text
        // that was refused, so this must not count as an edit.
        _world.Frames(60);
        Assert.True(view.IsErrorShown, "the line went at the look after the refusal, with the entry unchanged since");

        // A true edit clears the line even though the address is still invalid: hiding follows the
        // change, not a new check.
        view.InputField.Text += "x";
        _world.Frames(60);
        Assert.False(view.IsErrorShown);
        Assert.Empty(_world.Journal);
    }

    [Fact]
    public void A_submitted_code_is_reported_for_the_address_the_step_was_opened_with()
    {
        OpenCode("player@example.com");
        CodeView.InputField.Text = " 12 ab ";

        ViewsWorld.Click(CodeView.SubmitButton);
        _world.Frames();

        // The code is passed on untrimmed, so two spaces follow the address, one from Noted and
        // one from the code itself. The address was never typed here; it comes from the request.
        Assert.Equal(["Success SubmitCode player@example.com  12 ab "], _world.Journal);
    }

    [Fact]
    public void A_new_code_is_asked_for_and_each_step_s_close_or_ok_is_only_a_dismissal()
    {
        OpenCode("a@b.co");
        ViewsWorld.Click(CodeView.RequestNewCodeButton);
        _world.Frames();
        OpenEmail();
        ViewsWorld.Click(EmailView.CloseButton);
        _world.Frames();
        // The code step also opens without an address.
        OpenCode(null);
        ViewsWorld.Click(CodeView.CloseButton);
        _world.Frames();
        _world.Manager.EnqueueShowPersonalDataSuccessDialog(() => _world.Journal.Add("dismissed"));
        ViewsWorld.Click(SuccessView.OkButton);
        _world.Frames();

        // Asking for a new code reports no address, although the step was opened with one. Closing
        // and OK go to the dismissal callback alone, so Noted adds no line for them.
        Assert.Equal(["Success RequestNewCode - -", "dismissed", "dismissed", "dismissed"], _world.Journal);
    }

    public static TheoryData<ShowPersonalDataDialogType, string, string, string> Texts => new()
    {
        { ShowPersonalDataDialogType.Default, LocalizationKeys.ShowPersonalData_Title, LocalizationKeys.ShowPersonalData_Body, LocalizationKeys.ShowPersonalData_Submit },
        { ShowPersonalDataDialogType.Confirmation, LocalizationKeys.ShowPersonalDataConfirmation_Title, LocalizationKeys.ShowPersonalDataConfirmation_Body, LocalizationKeys.ShowPersonalDataConfirmation_Submit },
        { ShowPersonalDataDialogType.Success, LocalizationKeys.ShowPersonalDataSuccess_Title, LocalizationKeys.ShowPersonalDataSuccess_Body, LocalizationKeys.ShowPersonalDataSuccess_Ok },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Each_step_shows_its_own_texts_on_its_own_view(ShowPersonalDataDialogType type, string title, string body, string button)
    {
        // Opened straight from options, so the row's type alone picks the step and no typed
        // request is involved.
        _world.Open<ShowPersonalDataDialog, IShowPersonalDataDialogView, ShowPersonalDataDialogOptions, ShowPersonalDataDialogResult>(new ShowPersonalDataDialogOptions(null, type, false));

        var (t, b, caption) = type switch
        {
            ShowPersonalDataDialogType.Default => (EmailView.Title, EmailView.Body, DialogLayout.ButtonLabel(EmailView.SubmitButton)),
            ShowPersonalDataDialogType.Confirmation => (CodeView.Title, CodeView.Body, DialogLayout.ButtonLabel(CodeView.SubmitButton)),
            _ => (SuccessView.Title, SuccessView.Body, DialogLayout.ButtonLabel(SuccessView.OkButton)),
        };
        Assert.Equal((_world.Text(title), _world.Text(body), _world.Text(button)), (t.Text, b.Text, caption.Text));
        // The funnel names the dialog and not the step: the line is the same for all three types.
        Assert.Equal(["gdpr_funnel type=show_my_data step=visible"], _world.Funnel);
    }

    [Fact]
    public void A_step_of_no_known_type_cannot_be_set_up()
    {
        // Set up by hand, without the manager, so that the exception comes straight from
        // Initialize. The root and the options have to be set before that call.
        var dialog = new ShowPersonalDataDialog();
        dialog.SetRootViewController(_world.Root);
        // C# lets an enum hold a number that has no name, which is how an unknown type can get
        // this far.
        dialog.SetOptions(new ShowPersonalDataDialogOptions(null, (ShowPersonalDataDialogType)7, false));

        var e = Assert.Throws<InvalidOperationException>(dialog.Initialize);
        // An enum value without a name is formatted as its number, hence the 7 in the message.
        Assert.Equal("Cannot handle the Options.Type 7", e.Message);
    }
}
