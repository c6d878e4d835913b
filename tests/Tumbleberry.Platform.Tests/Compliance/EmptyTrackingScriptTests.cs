/*
 * Checks the tracking-permission script used where the platform has no such prompt: it initializes
 * through engine frames, raises its event once, and still answers requests.
 */
using Tumbleberry.Platform.Compliance;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Tests.Compliance;

public sealed class EmptyTrackingScriptTests
{
    [Fact]
    public void The_script_is_ready_in_the_frame_after_it_was_added_and_reports_tracking_unsupported()
    {
        using var engine = new GameEngine();
        var script = engine.CreateObject("AppTrackingTransparency").AddComponent<EmptyAppTrackingTransparencyScript>();
        var raised = 0;
        script.OnInitialized += () => raised++;

        Assert.False(script.IsInitialized);
        engine.RunFrames(2);

        Assert.Equal((true, 1, false), (script.IsInitialized, raised, script.IsSupported()));
        var answers = new List<AppTrackingAuthorizationStatus>();
        // The answer comes within the call, as no frame runs before the assertion. A null callback
        // is accepted and adds no answer.
        script.RequestTrackingAuthorization(answers.Add);
        script.RequestTrackingAuthorization(null);
        Assert.Equal([AppTrackingAuthorizationStatus.Authorized], answers);
    }
}
