/*
 * Checks the stand-by A/B service, which runs no test, and the validation of the context section
 * that holds the A/B settings. The first test calls Awake and Start by hand to see which step does
 * what; the second builds a section from a table row and compares the verdict and the reason text.
 * Both touch the process-wide context, which is destroyed after each test.
 */
using Tarnwell.Framework.Analytics.ABTest;
using Tumbleberry.Tests.Framework.Core;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tumbleberry.Tests.Analytics;

[Collection(FrameworkGlobals.Name)]
public sealed class ABTestServiceTests : IDisposable
{
    public void Dispose() => FrameworkContext.Destroy();

    [Fact]
    public void The_stand_by_service_is_loaded_from_its_awake_and_raises_only_the_boot_flow_event_at_start()
    {
        var service = new ABTestService();
        var raised = new List<string>();
        service.OnRegisterTestSuccess += (_, _) => raised.Add("success");
        service.OnRegisterTestFail += (_, _) => raised.Add("fail");
        service.OnExitTest += (_, _) => raised.Add("exit");
        service.OnBootFlowCompleted += (sender, _) => raised.Add(ReferenceEquals(sender, service) ? "boot" : "other sender");

        // Awake alone makes the service loaded and raises nothing; the boot event belongs to
        // Start, so the empty check has to sit between the two calls.
        service.Awake();
        Assert.True(service.IsABTestLoaded());
        Assert.Empty(raised);
        service.Start();

        Assert.Equal(["boot"], raised);
        // A forced exit answers true even though there is no test to leave.
        Assert.Equal((null, false, false, true), (service.GetRegisteredTest(), service.IsInABTest(), service.IsABTestLoading(), service.ForceToExitCurrentTest()));
    }

    /// <summary>
    /// A null section means that no context is created, while an empty one is valid. Types are
    /// strict: 5 as an int is refused and 5L passes, "true" as text is no boolean, and an empty
    /// implementation list is invalid. Reasons follow the validator's order, not the dictionary's.
    /// </summary>
    public static TheoryData<Dictionary<string, object?>?, string?> Sections => new()
    {
        { null, "Context ctx/abserviceis missing." },
        { new Dictionary<string, object?>(), null },
        { new Dictionary<string, object?> { ["testimplementationpolicy"] = TestImplPolicy.Weak, ["abservicetimeoutvalue"] = 10f }, null },
        { new Dictionary<string, object?> { ["forcedisable"] = "true" }, "Problem on context parameters : [ctx/abservice]: Invalid:forcedisable," },
        {
            new Dictionary<string, object?> { ["forcedisable"] = 1, ["registertestcalltimelimit"] = 5, ["testimplementations"] = new List<IABTest>() },
            "Problem on context parameters : [ctx/abservice]: Invalid:registertestcalltimelimit,Invalid:forcedisable,Invalid:testimplementations,"
        },
        { new Dictionary<string, object?> { ["registertestcalltimelimit"] = 5L, ["testimplementations"] = new List<IABTest> { new MockABTest() } }, null },
    };

    [Theory]
    [MemberData(nameof(Sections))]
    public void The_settings_section_is_checked_with_its_reason_texts(Dictionary<string, object?>? section, string? reason)
    {
        FrameworkContext.Destroy();
        if (section is not null)
        {
            var context = FrameworkContext.GetInstance();
            context.CreateContext(ABTestServiceContextDef.ContextName, true);
            foreach (var (key, value) in section)
            {
                context.PutData(ABTestServiceContextDef.ContextName, key, value, true);
            }
        }

        var valid = new ABTestServiceContextDef().Validate(out var why);

        // A reason must be present exactly when validation fails, so a valid section has to give
        // null and not an empty text.
        Assert.Equal((reason is null, reason), (valid, why));
    }
}
