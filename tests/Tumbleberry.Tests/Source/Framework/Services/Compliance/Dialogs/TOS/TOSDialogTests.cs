/*
 * Opens the terms dialog through ViewsWorld, which owns the dialog queue, the view root and the
 * text tables, then reads the shown texts and taps the accept button. The caller's results come
 * back through the world's Journal and the analytics through its Funnel. Both are compared as
 * whole lists, so a missing or doubled report fails the test. The world rebuilds a static Context,
 * so it has to be disposed after each test.
 */
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Compliance.Dialogs.TOS;

/// <summary>The terms notice over the real root: its body by the amended flag, accept as the one way out.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class TOSDialogTests : IDisposable
{
    private readonly ViewsWorld _world = new();

    public void Dispose() => _world.Dispose();

    private TOSDialogView View => (TOSDialogView)_world.Root.GetTOSDialogView()!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_body_tells_of_amended_documents_only_when_they_were_amended_and_accept_is_the_one_success(bool amended)
    {
        _world.Open<TOSDialog, ITOSDialogView, TOSDialogOptions, Result>(new TOSDialogOptions(amended));

        var newPlayers = _world.Text(LocalizationKeys.Notice_BodyForNewPlayers);
        // An amended notice puts the legal-update text first, then one space, then the new-player
        // text; otherwise the new-player text stands alone.
        Assert.Equal(amended ? _world.Text(LocalizationKeys.Notice_BodyForLegalUpdate) + " " + newPlayers : newPlayers, View.NoticeBody.Text);
        Assert.Equal(_world.Text(LocalizationKeys.Notice_Title), View.NoticeTitle.Text);
        Assert.Equal(_world.Text(LocalizationKeys.Notice_Accept), DialogLayout.ButtonLabel(View.AcceptButton).Text);
        Assert.Same(_world.Root.Logo, View.Logo.Sprite);

        ViewsWorld.Click(View.AcceptButton);
        Assert.False(View.IsVisible);
        // This tap lands on a view that is already hidden, and the single Journal entry below
        // shows it adds no second result.
        ViewsWorld.Click(View.AcceptButton);
        _world.Frames(2);

        Assert.Equal(["result Success"], _world.Journal);
        Assert.Null(_world.Manager.Current);
        Assert.Equal(["gdpr_funnel type=tos_notice step=visible"], _world.Funnel);
    }

    [Fact]
    public void A_second_notice_on_the_same_view_reports_once_per_accept()
    {
        _world.Open<TOSDialog, ITOSDialogView, TOSDialogOptions, Result>(new TOSDialogOptions(false));
        ViewsWorld.Click(View.AcceptButton);
        _world.Frames();
        _world.Open<TOSDialog, ITOSDialogView, TOSDialogOptions, Result>(new TOSDialogOptions(true));

        ViewsWorld.Click(View.AcceptButton);
        _world.Frames();

        // A click handler left over from the first opening would add a third entry here.
        Assert.Equal(["result Success", "result Success"], _world.Journal);
    }
}
