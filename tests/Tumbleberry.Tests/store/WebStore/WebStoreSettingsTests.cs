/*
 * Checks how the web store's context section is validated: which keys are reported as faulty, in
 * what order and in what exact wording. Each case writes its values into the global Context, which
 * the validator then reads by itself, so the context has to be destroyed after every test.
 */
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Services.WebStore;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Store.WebStore;

[Collection(FrameworkGlobals.Name)]
public sealed class WebStoreSettingsTests : IDisposable
{
    /// <summary>
    /// The missing-section test relies on no earlier test having left a section behind.
    /// </summary>
    public void Dispose() => Context.Destroy();

    /// <summary>
    /// Columns are app id, hosts, hold flag and expected reason. The hold flag may be absent, but
    /// an empty host array is a fault. The last row gives all three keys a wrong type: a number, a
    /// bare string and a string.
    /// </summary>
    public static TheoryData<object?, object?, object?, string?> Cases => new()
    {
        { "app", new[] { "h" }, null, null },
        { "app", new[] { "h" }, true, null },
        { null, new[] { "h" }, null, "Problem on context parameters : [ctx/cwebstoreservice]: Invalid:CorvaneAppId, " },
        { "app", Array.Empty<string>(), null, "Problem on context parameters : [ctx/cwebstoreservice]: Invalid:Host" },
        { 7, "h", "yes", "Problem on context parameters : [ctx/cwebstoreservice]: Invalid:CorvaneAppId, Invalid:HostInvalid:DoNotInvokeDeepLinkReceivedEventUntilPublicServiceApiCall" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_settings_check_names_each_faulty_key_in_order(object? appId, object? hosts, object? hold, string? reason)
    {
        var section = ContextBuilder.Create().BeginContext(CWebStoreServiceInternal.ContextName);
        foreach (var (key, value) in new[] { (CWebStoreServiceInternal.KeyAppId, appId), (CWebStoreServiceInternal.KeyHost, hosts), (CWebStoreServiceInternal.KeyHoldReceivedEvent, hold) })
        {
            // A null case value means that the key is left out, not stored as null.
            if (value is not null)
            {
                section.PutData(key, value, true);
            }
        }

        var valid = new CWebStoreServiceContextDef().Validate(out var why);

        Assert.Equal((reason is null, reason), (valid, why));
    }

    [Fact]
    public void Without_its_section_the_check_says_the_section_is_missing()
    {
        Assert.False(new CWebStoreServiceContextDef().Validate(out var why));
        Assert.Equal("Context ctx/cwebstoreserviceis missing.", why);
    }
}
