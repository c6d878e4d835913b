/*
 * Drives web store links from the platform to the service and checks which are taken, held,
 * dropped, processed or retried. WebStoreWorld supplies the service, a platform that delivers and
 * opens links, and lists of what the listeners received. A taken link arrives with a process
 * token; running it opens a page on the platform or reports a failure that carries a retry token.
 * The service has to be initialised before a link is delivered.
 */
using Tarnwell.Framework.Services.WebStore;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Store.WebStore;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because the context
/// is one instance shared by the whole process.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class WebStoreIntakeTests
{
    /// <summary>
    /// Plain http is taken for the loopback address, while the same path and query on store.example
    /// is refused. The capital S row shows that the host is compared as written, without folding
    /// case.
    /// </summary>
    [Theory]
    [InlineData(WebStoreWorld.OpenLink, true)]
    [InlineData("http://127.0.0.1:5123/store-open/tb-app?ct=1&duuid=2", true)]
    [InlineData("http://store.example/store-open/tb-app?ct=1&duuid=2", false)]
    [InlineData("https://Store.example/store-open/tb-app", false)]
    [InlineData("https://other.example/store-open/tb-app", false)]
    [InlineData("/store-open/tb-app", false)]
    [InlineData("", false)]
    [InlineData("not a url", false)]
    public void Only_https_links_of_a_listed_host_in_its_own_letters_are_taken(string url, bool taken)
    {
        using var world = new WebStoreWorld();
        world.Service.Initialize();

        world.Platform.Deliver(url);

        Assert.Equal(taken, world.Received.Count == 1);
    }

    [Fact]
    public void An_http_link_of_a_listed_host_is_refused_with_a_warning_that_keeps_its_secrets()
    {
        using var world = new WebStoreWorld();
        world.Service.Initialize();

        world.Platform.Deliver("http://store.example/store-open/tb-app?ct=1&duuid=device-9");

        var line = Assert.Single(world.LogLines, static l => l.Contains("only https", StringComparison.Ordinal));
        Assert.DoesNotContain("device-9", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_held_launch_link_stays_pending_until_asked_for_and_the_next_link_is_announced()
    {
        using var world = new WebStoreWorld(hold: true, launchUrl: WebStoreWorld.OpenLink);
        world.Service.Initialize();

        Assert.Empty(world.Received);
        // Reading the pending link must not announce it, hence the second check that nothing was
        // received.
        Assert.Equal(WebStoreWorld.OpenLink, world.Service.GetPendingDeepLinkUrl());
        Assert.Empty(world.Received);

        world.Platform.Deliver("https://store.example/store-return/tb-app");

        // Two links have come in by now but only one is announced, so the new link does not bring
        // the held one out with it.
        Assert.Single(world.Received);
    }

    [Fact]
    public void Without_a_listener_a_received_link_is_dropped()
    {
        using var world = new WebStoreWorld();
        // The world's own service already has a listener, so a second one is built by hand on the
        // same collaborators. They are all set before Initialize.
        var service = new CWebStoreServiceInternal(new WebStoreWorld.Players(), world.Platform, new CountryCodeProvider());
        service.SetContext(Tarnwell.Framework.Core.ContextStore.Context.GetInstance());
        service.SetCidService(world.Cid);
        service.SetCQ4ProxyService(world.Proxy);
        service.SetUserService(world.Users);
        service.Initialize();

        service.AcceptDeepLink(WebStoreWorld.OpenLink, false);

        Assert.False(service.HasPendingDeepLink());
    }

    [Fact]
    public void A_process_token_runs_once_and_a_second_use_is_an_invalid_operation()
    {
        using var world = new WebStoreWorld();
        world.Service.Initialize();
        world.Platform.Deliver(WebStoreWorld.OpenLink);
        var token = Assert.Single(world.Received).ProcessToken;

        token.Process();

        Assert.True(token.IsCompleted);
        Assert.Single(world.Platform.Opened);
        var error = Assert.Throws<InvalidOperationException>(token.Process);
        Assert.Equal("a CWebStoreDeepLinkProcessToken cannot use twice.", error.Message);
        // The count is still one, so the second use threw before it opened anything.
        Assert.Single(world.Platform.Opened);
    }

    [Fact]
    public void A_retry_token_whose_link_is_no_longer_pending_queues_it_again()
    {
        using var world = new WebStoreWorld();
        // Without an integration, processing fails and hands out the retry token.
        world.Proxy.Integration = null;
        world.Service.Initialize();
        world.Platform.Deliver(WebStoreWorld.OpenLink);
        world.Received[0].ProcessToken.Process();
        var retry = Assert.Single(world.Failed).RetryToken;
        Assert.NotNull(retry);
        Assert.False(world.Service.HasPendingDeepLink());

        world.Proxy.Integration = new("integration-secret", null);
        // Nothing is pending at this point, so the token itself must bring the link back before it
        // can be processed.
        retry.Retry(true);

        Assert.Single(world.Platform.Opened);
        Assert.True(retry.IsCompleted);
    }

    /// <summary>
    /// The host list is empty in both rows, so the first also shows that the context is checked
    /// before the links. The word app only has to be non-null, to leave the context in place.
    /// </summary>
    [Theory]
    [InlineData(null, "Context is required")]
    [InlineData("app", "DeepLinks are not configured via Context.")]
    public void A_service_without_its_settings_refuses_to_start(string? missing, string message)
    {
        using var world = new WebStoreWorld(hosts: []);
        if (missing is null)
        {
            world.Service.SetContext(null);
        }

        var error = Assert.Throws<InvalidOperationException>(world.Service.Initialize);
        Assert.EndsWith(message, error.Message, StringComparison.Ordinal);
    }
}
