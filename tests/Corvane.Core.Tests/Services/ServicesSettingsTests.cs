using Corvane.Cdk.Services.Common;
using Corvane.Core.DevKit;
using Corvane.Core.ErrorHandling;

namespace Corvane.Core.Tests.Services;

using Cdk = Corvane.Core.DevKit.Cdk;

[Collection(KitLoggingCollection.Name)]
public sealed class ServicesSettingsTests
{
    [Fact]
    public void A_builder_with_only_an_app_id_gives_the_production_defaults()
    {
        var settings = new ServicesSettings.Builder { CorvaneAppId = "app" }.Build();

        Assert.Equal(ServicesEnvironmentUrls.Default[CorvaneServicesEnvironment.Production], settings.CorvaneServiceUrl);
        Assert.Equal(TimeSpan.FromSeconds(10), settings.ServiceTimeoutTimeSpan);
        Assert.Equal(512u, settings.MinimumCompressionLength);
        Assert.False(settings.AllowNullHttpResponses);
    }

    [Theory]
    [InlineData(null, false, false)]
    [InlineData("", false, false)]
    [InlineData("http://127.0.0.1:9/kit/", false, false)]
    [InlineData("https://elsewhere.example/", false, true)]
    [InlineData("https://elsewhere.example/", true, false)]
    public void A_foreign_address_is_kept_and_warned_about_unless_allowed(string? url, bool allowCustom, bool warned)
    {
        using var scope = KitLogScope.With("/enable/warn/.*/console");
        var urls = ServicesEnvironmentUrls.AtHost(new Uri("http://127.0.0.1:9/"));

        var settings = new ServicesSettings.Builder
        {
            CorvaneAppId = "app",
            CorvaneServiceUrl = url,
            AllowCustomServiceUrl = allowCustom,
            EnvironmentUrls = urls,
        }.Build();

        Assert.Equal(string.IsNullOrEmpty(url) ? "http://127.0.0.1:9/kit/" : url, settings.CorvaneServiceUrl);
        Assert.Equal(warned, scope.Console.Messages.Any(m => m.Message.Contains("does not match Production.", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_copied_builder_drops_the_permission_to_answer_without_text()
    {
        var allowing = new ServicesSettings.Builder { CorvaneAppId = "app", AllowNullHttpResponses = true }.Build();

        var copy = new ServicesSettings.Builder(allowing).Build();

        Assert.True(allowing.AllowNullHttpResponses);
        Assert.False(copy.AllowNullHttpResponses);
        Assert.Equal("app", copy.CorvaneAppId);
    }

    [Fact]
    public void A_negative_time_out_or_a_missing_app_id_is_logged_and_kept()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");

        var settings = new ServicesSettings.Builder { ServiceTimeoutTimeSpan = TimeSpan.FromSeconds(-1) }.Build();

        Assert.Equal(TimeSpan.FromSeconds(-1), settings.ServiceTimeoutTimeSpan);
        Assert.Contains(scope.Console.Messages, m => m.Message.Contains("ServiceTimeoutTimeSpan is negative.", StringComparison.Ordinal));
        Assert.Contains(scope.Console.Messages, m => m.Message.Contains("ServicesSettings.CorvaneAppId", StringComparison.Ordinal));
    }

    [Fact]
    public void Environment_addresses_must_all_be_absolute_web_addresses()
    {
        var missing = new Dictionary<CorvaneServicesEnvironment, string> { [CorvaneServicesEnvironment.Production] = "https://a.example/" };

        Assert.Throws<ArgumentException>(() => new ServicesEnvironmentUrls(missing));
    }

    [Fact]
    public void The_module_builds_settings_from_the_kit_settings_and_the_registered_addresses()
    {
        var builder = new Cdk.Builder(new CdkSettings("app-7", "1"));
        builder.Register<CdkDependencyServicesCommon>();
        builder.SetFactory(_ => ServicesEnvironmentUrls.AtHost(new Uri("http://127.0.0.1:9/")));
        using var kit = builder.Build(false);

        var settings = kit.Get<ServicesSettings>();

        Assert.Equal("app-7", settings.CorvaneAppId);
        Assert.Equal("http://127.0.0.1:9/kit/", settings.CorvaneServiceUrl);
        Assert.NotNull(settings.ThreadDispatcher);
    }

    public static TheoryData<bool, bool, long?, bool> AuthCases => new()
    {
        { true, false, null, true },
        { true, false, 5L, false },
        { false, true, 5L, true },
        { false, true, null, false },
        { false, false, null, false },
    };

    [Theory]
    [MemberData(nameof(AuthCases))]
    public void A_call_names_a_player_exactly_when_its_authorisation_is_internal(bool user, bool internalAuth, long? pid, bool passes)
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        using var client = Client(user, internalAuth);

        var result = ServicesPreconditions.HasUserOrInternalAuth(client, pid is { } p ? new Pid(p) : null);
        var checks = default(MultiPreconditions);
        ServicesMultiPreconditions.HasUserOrInternalAuth(ref checks, client, pid is { } c ? new Cid(c) : null);

        Assert.Equal(passes, (bool)result);
        Assert.Equal(passes, checks.IsSuccessful);
        Assert.Equal(passes, scope.Console.Messages.Count == 0);
    }

    [Fact]
    public void A_missing_client_fails_every_check_without_throwing()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");

        Assert.False(ServicesPreconditions.HasUserAuth(null));
        Assert.False(ServicesPreconditions.HasInternalAuth(null));
        Assert.Contains("serviceClient", ServicesPreconditions.HasUserOrInternalAuth(null).ErrorMessage, StringComparison.Ordinal);
        Assert.All(scope.Console.Messages, m => Assert.StartsWith("Precondition Failed! ", m.Message, StringComparison.Ordinal));
    }

    // A real client, authorised as the case says: a player's session with a token, or the app itself.
    private static ServiceClient Client(bool user, bool internalAuth)
    {
        var client = new ServiceClient(new Corvane.Core.Net.WebClientNoOp(), new ServicesSettings.Builder { CorvaneAppId = "app" }.Build(), null);
        if (user)
        {
            var session = ServiceClientJwt.CreateServiceSession(7);
            session.SetToken("JWT.token", DateTime.MaxValue);
            client.SetSession(session);
        }

        if (internalAuth)
        {
            client.SetInternalAuth();
        }

        return client;
    }
}
