/*
 * Checks the path from a link in a dialog text to the static event that asks for its page, first
 * by passing ids straight to DialogLinkHandler, then by feeding pointer presses to a label with a
 * TextClickHandler. Five recording handlers add the event's name and its info to one list, which
 * the tests compare. The events and the Pages table are static and outlive a test, so Dispose
 * takes the handlers off and puts the default pages back. PointOn finds click positions by asking
 * the laid-out label, so the label needs a frame before it is called.
 */
using System.Numerics;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Compliance.Dialogs;

/// <summary>Links in dialog texts: a click on a linked word raises its static event; the table and its fixed pages.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class DialogLinkTests : IDisposable
{
    private readonly FrameworkWorld _world = new();
    private readonly List<(string Event, DialogLinkInfo Info)> _raised = [];
    /// <summary>
    /// The handlers are kept in fields because removal needs the same delegate that was added; a
    /// new lambda with the same body would not match.
    /// </summary>
    private readonly EventHandler<DialogLinkInfo> _tos;
    private readonly EventHandler<DialogLinkInfo> _privacy;
    private readonly EventHandler<DialogLinkInfo> _ads;
    private readonly EventHandler<DialogLinkInfo> _support;
    private readonly EventHandler<DialogLinkInfo> _delete;

    /// <summary>
    /// Only builds the handlers. Each test chooses which to subscribe, which lets one of them leave
    /// the clicked link's event without a listener.
    /// </summary>
    public DialogLinkTests()
    {
        _tos = (_, i) => _raised.Add(("tos", i));
        _privacy = (_, i) => _raised.Add(("privacy", i));
        _ads = (_, i) => _raised.Add(("ads", i));
        _support = (_, i) => _raised.Add(("support", i));
        _delete = (_, i) => _raised.Add(("delete", i));
    }

    public void Dispose()
    {
        // Removing a handler that was never added does nothing, so all five lines run whatever the
        // test subscribed.
        DialogLinkHandler.OnTOSLinkRequested -= _tos;
        DialogLinkHandler.OnPrivacyPolicyLinkRequested -= _privacy;
        DialogLinkHandler.OnLegalAdsLinkRequested -= _ads;
        DialogLinkHandler.OnCorvaneCustomerSupportLinkRequested -= _support;
        DialogLinkHandler.OnAgeGateDeleteAccountRequested -= _delete;
        DialogLinkHandler.Pages = DialogLinkPages.Default;
        _world.Dispose();
    }

    private void SubscribeAll()
    {
        DialogLinkHandler.OnTOSLinkRequested += _tos;
        DialogLinkHandler.OnPrivacyPolicyLinkRequested += _privacy;
        DialogLinkHandler.OnLegalAdsLinkRequested += _ads;
        DialogLinkHandler.OnCorvaneCustomerSupportLinkRequested += _support;
        DialogLinkHandler.OnAgeGateDeleteAccountRequested += _delete;
    }

    /// <summary>
    /// The refused rows show that ids match exactly: a capital P, a trailing space or a full
    /// address finds no entry. The delete-account id is known but has an empty page address, so its
    /// event still fires.
    /// </summary>
    [Theory]
    [InlineData("tosLink", "tos", "https://pages.test/legal/terms-of-service")]
    [InlineData("privacyPolicyLink", "privacy", "https://pages.test/privacy/policy")]
    [InlineData("legalAds", "ads", "https://pages.test/legal/ads")]
    [InlineData("corvaneCustomerSupport", "support", "https://pages.test/support/")]
    [InlineData("ageGateDeleteAccountLink", "delete", "")]
    [InlineData("PrivacyPolicyLink", null, null)]
    [InlineData("tosLink ", null, null)]
    [InlineData("https://elsewhere.test/", null, null)]
    public void A_link_id_raises_its_own_event_once_with_its_fixed_page_and_an_unknown_one_nothing(string id, string? expectedEvent, string? expectedUrl)
    {
        using var log = new LogWatch(typeof(DialogLinkHandler));
        DialogLinkHandler.Pages = new DialogLinkPages(new Uri("https://pages.test/some/where?q=1"));
        SubscribeAll();

        DialogLinkHandler.ProcessLinkId(id, null);

        if (expectedEvent is null)
        {
            Assert.Empty(_raised);
            Assert.Equal(["No Dialog Link config found for: " + id], log.At(LogLevel.Error));
        }
        else
        {
            var (name, info) = Assert.Single(_raised);
            // The null at the end matches the sender passed to ProcessLinkId, which travels
            // unchanged into the info.
            Assert.Equal((expectedEvent, id, expectedUrl, null), (name, info.LinkId, info.Url, info.Sender));
            Assert.Equal(["Processing Dialog Link: " + id + "...", "Dialog Link corresponding event has found."], log.At(LogLevel.Debug));
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://pages.test/")]
    public void The_pages_site_is_a_web_address_or_refused(string site)
    {
        Assert.Throws<ArgumentException>(() => new DialogLinkPages(new Uri(site)));
    }

    /// <summary>A linked word and plain words after it, on a canvas over the screen; the click handler on the text.</summary>
    private TextLabel LinkedText()
    {
        var canvas = UiBuilder.Canvas(_world.Engine, "Links");
        var label = UiBuilder.Label(canvas, "Body", "<link=\"privacyPolicyLink\">Privacy</link> plain words after it", null, 40, new Vector2(900, 100));
        label.TakesPointer = true;
        label.SceneObject.AddComponent<TextClickHandler>();
        // Gives the new canvas and label a frame before a link position is looked up on them.
        _world.Frames(1);
        return label;
    }

    /// <summary>The first screen point along the first line where the label finds the link (true) or plain text after it (false).</summary>
    private static Vector2 PointOn(TextLabel label, bool onLink)
    {
        var canvas = CanvasSystem.Of(label.Engine);
        // Turns the label's top left corner into a screen height. The scan then runs 8 units
        // further along Y, inside the first line of text.
        var top = canvas.LocalToScreen(label.LayoutRect, new Vector2(label.LayoutRect.Rect.X, label.LayoutRect.Rect.YMax)).Y;
        var seenLink = false;
        for (float x = 0; x < canvas.ScreenSize.X; x += 1)
        {
            var p = new Vector2(x, top + 8);
            var index = label.GetLinkIndexAt(p);
            // Remembers that the link has been passed, so empty space to the left of the text is
            // not taken for the plain words after it.
            seenLink |= index == 0;
            // For plain text, the point 40 units further on must be off the link too. If the link
            // covers x 100 to 180, the link search stops at 100 and returns 104, while the plain
            // search stops at 181, probes 221 and returns 241.
            if ((onLink && index == 0) || (!onLink && seenLink && index < 0 && x > 0 && label.GetLinkIndexAt(p + new Vector2(40, 0)) < 0))
            {
                return onLink ? p + new Vector2(4, 0) : p + new Vector2(60, 0);
            }
        }

        // Reached when the whole screen width holds no match, so a label without a usable link
        // fails here and not in a later assert.
        throw new InvalidOperationException("no such point on the text");
    }

    private void Click(Vector2 at)
    {
        // Press and release are fed at the same point with a frame after each, so the engine sees
        // them as separate steps of one click.
        _world.Engine.Pointer.Feed(at, true);
        _world.Frames(1);
        _world.Engine.Pointer.Feed(at, false);
        _world.Frames(1);
    }

    [Fact]
    public void A_click_on_the_linked_word_raises_its_event_once_and_a_click_beside_it_nothing()
    {
        using var log = new LogWatch(typeof(TextClickHandler));
        SubscribeAll();
        var label = LinkedText();

        Click(PointOn(label, onLink: false));
        // Has to come before the second click, because the list keeps growing during the test.
        Assert.Empty(_raised);

        Click(PointOn(label, onLink: true));
        var (name, info) = Assert.Single(_raised);
        // This test leaves Pages alone, so the address comes from the default table.
        Assert.Equal(("privacy", "privacyPolicyLink", DialogLinkPages.Default.PrivacyPolicy.AbsoluteUri), (name, info.LinkId, info.Url));
        Assert.Null(info.Sender);
        // Also passes when there is no warning at all. It restricts the wording of any that
        // appear; Body is the name given to the label's object.
        Assert.All(log.At(LogLevel.Warn), t => Assert.Equal("There is no Dialog found as a parent of this object: Body", t));
    }

    [Fact]
    public void A_click_on_a_link_whose_event_has_no_subscriber_does_nothing()
    {
        // The label links to the privacy policy while only the terms event has a listener. The
        // click must neither throw nor fall through to that other event.
        DialogLinkHandler.OnTOSLinkRequested += _tos;
        var label = LinkedText();

        Click(PointOn(label, onLink: true));

        Assert.Empty(_raised);
    }

    [Fact]
    public void A_click_handler_on_an_object_without_a_text_says_so_and_raises_nothing()
    {
        using var log = new LogWatch(typeof(TextClickHandler));
        SubscribeAll();
        var canvas = UiBuilder.Canvas(_world.Engine, "Links");
        // A picture carries no text, so the click handler put on it has nowhere to look for a
        // link.
        var image = UiBuilder.Image(canvas, "Picture", Tumbleberry.Platform.Rendering.Color.White, new Vector2(400, 400));
        image.SceneObject.AddComponent<TextClickHandler>();
        _world.Frames(1);

        Click(new Vector2(270, 480));

        Assert.Empty(_raised);
        // Fixes the number of errors to one but leaves their wording open.
        Assert.Single(log.At(LogLevel.Error));
    }
}
