/*
 * Drives the delete-my-data question, its confirmation and the closing success note through the
 * dialog manager of a ViewsWorld. Open enqueues one of the two questions with callbacks that write
 * to the world's Journal, and Question fetches the matching view from the root, so both need the
 * same dialog type. A test then clicks a button or dismisses through the manager, steps a frame
 * and compares the journal, where a result and a dismissal leave different lines. Some tests also
 * check the funnel events, the shown texts or the listeners left on the buttons.
 */
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Compliance.Dialogs.DeletePersonalData;

/// <summary>The delete-my-data steps over the real root and texts: yes is the one success, every other way out a dismissal.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class DeletePersonalDataDialogTests : IDisposable
{
    private readonly ViewsWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Every type except Default selects the confirmation view, the same split that Open makes. The
    /// cast to the shared base lets one test body serve both questions.
    /// </summary>
    private DeletePersonalDataQuestionViewBase Question(DeletePersonalDataDialogType type) => (DeletePersonalDataQuestionViewBase)(type == DeletePersonalDataDialogType.Default
        ? _world.Root.GetDeletePersonalDataDialogView()!
        : _world.Root.GetDeletePersonalDataConfirmationDialogView()!);

    private void Open(DeletePersonalDataDialogType type)
    {
        // The result and dismissal callbacks write to the same journal, so a test that expects one
        // line also proves that the other callback stayed silent.
        Action<Result> heard = r => _world.Journal.Add("result " + r.ResultType);
        if (type == DeletePersonalDataDialogType.Default)
        {
            _world.Manager.EnqueueDeletePersonalDataDialog(heard, () => _world.Journal.Add("dismissed"));
        }
        else
        {
            _world.Manager.EnqueueDeletePersonalDataConfirmationDialog(heard, () => _world.Journal.Add("dismissed"));
        }
    }

    [Theory]
    [InlineData(DeletePersonalDataDialogType.Default, "yes", "result Success")]
    [InlineData(DeletePersonalDataDialogType.Default, "cancel", "dismissed")]
    [InlineData(DeletePersonalDataDialogType.Default, "close", "dismissed")]
    [InlineData(DeletePersonalDataDialogType.Confirmation, "yes", "result Success")]
    [InlineData(DeletePersonalDataDialogType.Confirmation, "cancel", "dismissed")]
    [InlineData(DeletePersonalDataDialogType.Confirmation, "close", "dismissed")]
    public void Only_yes_on_either_question_is_a_success(DeletePersonalDataDialogType type, string button, string heard)
    {
        Open(type);
        var view = Question(type);

        // Any string other than yes or cancel clicks the close button, so a misspelt row would
        // quietly test closing.
        ViewsWorld.Click(button switch { "yes" => view.YesButton, "cancel" => view.CancelButton, _ => view.CloseButton });
        _world.Frames();

        Assert.Equal([heard], _world.Journal);
        // Both questions report under the same funnel type, and the close step is sent for a
        // success as well as for a dismissal. The events alone therefore do not tell which
        // question was shown or how it ended.
        Assert.Equal(["gdpr_funnel type=delete_my_data step=visible", "gdpr_funnel type=delete_my_data step=close"], _world.Funnel);
    }

    /// <summary>
    /// The keys follow the parameter order title, body, question, yes, cancel. The ConfirmationBody
    /// key fills the view's Question label in both rows, not only in the confirmation.
    /// </summary>
    [Theory]
    [InlineData(DeletePersonalDataDialogType.Default, LocalizationKeys.DeletePersonalData_Title, LocalizationKeys.DeletePersonalData_Body, LocalizationKeys.DeletePersonalData_ConfirmationBody, LocalizationKeys.DeletePersonalData_Yes, LocalizationKeys.DeletePersonalData_Cancel)]
    [InlineData(DeletePersonalDataDialogType.Confirmation, LocalizationKeys.DeletePersonalDataConfirmation_Title, LocalizationKeys.DeletePersonalDataConfirmation_Body, LocalizationKeys.DeletePersonalDataConfirmation_ConfirmationBody, LocalizationKeys.DeletePersonalDataConfirmation_Yes, LocalizationKeys.DeletePersonalDataConfirmation_Cancel)]
    public void Each_question_shows_its_own_texts(DeletePersonalDataDialogType type, string title, string body, string question, string yes, string cancel)
    {
        Open(type);
        var view = Question(type);

        // The two lists are compared position by position, so their order must stay in step. One
        // assert shows all five texts when any of them differs.
        Assert.Equal(
            [_world.Text(title), _world.Text(body), _world.Text(question), _world.Text(yes), _world.Text(cancel)],
            [view.Title.Text, view.Body.Text, view.Question.Text, DialogLayout.ButtonLabel(view.YesButton).Text, DialogLayout.ButtonLabel(view.CancelButton).Text]);
    }

    [Fact]
    public void The_success_note_s_ok_is_a_dismissal_with_its_texts_shown()
    {
        // This note takes only a dismissal callback, so its OK button has no result to report.
        _world.Manager.EnqueueDeletePersonalDataSuccessDialog(() => _world.Journal.Add("dismissed"));
        var view = (DeletePersonalDataSuccessDialogView)_world.Root.GetDeletePersonalDataSuccessDialogView()!;
        // The texts are read while the note is still open, before the click ends it.
        Assert.Equal(_world.Text(LocalizationKeys.DeletePersonalDataSuccess_Title), view.Title.Text);
        Assert.Equal(_world.Text(LocalizationKeys.DeletePersonalDataSuccess_Ok), DialogLayout.ButtonLabel(view.OkButton).Text);

        ViewsWorld.Click(view.OkButton);
        _world.Frames();

        Assert.Equal(["dismissed"], _world.Journal);
    }

    [Fact]
    public void The_queue_s_dismiss_on_a_question_is_a_dismissal_and_takes_the_view_s_buttons_off()
    {
        Open(DeletePersonalDataDialogType.Default);
        // The view is fetched while the question is open and kept, so its buttons can still be
        // inspected after the dismissal.
        var view = Question(DeletePersonalDataDialogType.Default);

        // Ends the question from the manager's side, without a button click, and must still reach
        // the caller's dismissal callback.
        _world.Manager.Dismiss();
        _world.Frames();

        Assert.Equal(["dismissed"], _world.Journal);
        Button[] buttons = [view.YesButton, view.CancelButton, view.CloseButton];
        // A listener left on a button would still react for the finished dialog when the view is
        // shown again.
        Assert.All(buttons, b => Assert.Equal(0, b.OnClick.ListenerCount));
    }
}
