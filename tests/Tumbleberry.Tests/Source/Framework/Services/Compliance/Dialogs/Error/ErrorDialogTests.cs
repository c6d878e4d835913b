/*
 * Opens the error dialog over the real root, presses its OK button and checks the texts, the
 * journal of what the requester heard and the tracking funnel. A click hides the view at once, but
 * the requester's callback comes only as frames are stepped, so the tests run frames before
 * reading the journal.
 */
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Compliance.Dialogs.Error;

/// <summary>The error dialog: its texts by type, OK as a dismissal heard after the dialog has closed.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class ErrorDialogTests : IDisposable
{
    private readonly ViewsWorld _world = new();

    public void Dispose() => _world.Dispose();

    private ErrorDialogView View => (ErrorDialogView)_world.Root.GetErrorDialogView()!;

    /// <summary>
    /// ConnectionError has texts of its own; CMPDialogCannotShow shares those of Default.
    /// </summary>
    [Theory]
    [InlineData(ErrorType.Default, LocalizationKeys.Error_Title, LocalizationKeys.Error_Body, LocalizationKeys.Error_Ok)]
    [InlineData(ErrorType.ConnectionError, LocalizationKeys.Connection_Error_Title, LocalizationKeys.Connection_Error_Body, LocalizationKeys.Connection_Error_Ok)]
    [InlineData(ErrorType.CMPDialogCannotShow, LocalizationKeys.Error_Title, LocalizationKeys.Error_Body, LocalizationKeys.Error_Ok)]
    public void Each_type_shows_its_texts_and_ok_dismisses_it_with_no_result(ErrorType type, string title, string body, string ok)
    {
        _world.Open<ErrorDialog, IErrorDialogView, ErrorDialogOptions, Result>(new ErrorDialogOptions(type));

        Assert.Equal(_world.Text(title), View.ErrorTitle.Text);
        Assert.Equal(_world.Text(body), View.ErrorBody.Text);
        Assert.Equal(_world.Text(ok), DialogLayout.ButtonLabel(View.OkButton).Text);
        // Opening tracks nothing; the close step enters the funnel only after OK.
        Assert.Empty(_world.Funnel);

        ViewsWorld.Click(View.OkButton);
        Assert.False(View.IsVisible);
        _world.Frames(2);

        // The requester hears of it once the dialog is no longer current.
        Assert.Equal(["dismissed current=none"], _world.Journal);
        Assert.Equal(["gdpr_funnel type=error step=close"], _world.Funnel);
    }

    /// <summary>
    /// Both dialogs bind to the same view object. If the first stayed subscribed to the button
    /// after closing, the second OK would add a third journal entry.
    /// </summary>
    [Fact]
    public void A_second_error_dialog_on_the_same_view_is_dismissed_once_per_ok()
    {
        _world.Open<ErrorDialog, IErrorDialogView, ErrorDialogOptions, Result>(new ErrorDialogOptions(ErrorType.Default));
        ViewsWorld.Click(View.OkButton);
        // Lets the first dialog finish closing and report before the next one is opened.
        _world.Frames();
        _world.Open<ErrorDialog, IErrorDialogView, ErrorDialogOptions, Result>(new ErrorDialogOptions(ErrorType.ConnectionError));

        ViewsWorld.Click(View.OkButton);
        _world.Frames();

        Assert.Equal(["dismissed current=none", "dismissed current=none"], _world.Journal);
    }
}
