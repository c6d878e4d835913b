/*
 * Tests the app tracking service and the controller beneath it, from start-up to destruction. Boot
 * registers the service, but its script becomes ready on a later frame, so the tests run at least
 * one frame before they use it. Without a script factory the tests run on the empty, unsupported
 * script; with the world's Supported factory, _world.Script records what was forwarded. The last
 * test checks the messages of the two compliance exceptions.
 */
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Core.AppleTracking;
using Tumbleberry.Platform.Compliance;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Compliance.Core;

[Collection(FrameworkGlobals.Name)]
public sealed class TrackingAuthorizationServiceTests : IDisposable
{
    private readonly ComplianceWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// With script left null the service ends up with EmptyAppTrackingTransparencyScript, which
    /// reports tracking as unsupported.
    /// </summary>
    private HLCRAppleAppTrackingComplianceService Boot(bool enabled, Func<SceneObject, IAppTrackingTransparencyScript>? script = null)
    {
        var service = new HLCRAppleAppTrackingComplianceService(enabled, script);
        _world.Locator.LoadServices(new Dictionary<Type, IService?> { [typeof(IHLCRAppleAppTrackingComplianceService)] = service });
        return service;
    }

    [Fact]
    public void The_service_is_ready_on_the_frame_after_its_start_with_its_script_on_an_object_that_survives_scene_loads()
    {
        var service = Boot(enabled: true);
        var raised = 0;
        // Subscribing after Boot still works, because initialization finishes on a later frame and
        // not inside LoadServices.
        service.OnInitialized += () => raised++;

        Assert.False(service.IsInitialized);
        // More frames than the start needs, so a repeated OnInitialized would raise the count
        // above 1.
        _world.Framework.Frames(3);

        Assert.True(service.IsInitialized);
        Assert.Equal(1, raised);
        var host = Assert.Single(_world.Engine.Scenes.PersistentScene.RootObjects, o => o.Name == AppTrackingTransparencyController.GameObjectName);
        Assert.NotNull(host.GetComponent<EmptyAppTrackingTransparencyScript>());
        Assert.Equal("Apple-AppTrackingTransparency", service.Name);
    }

    [Fact]
    public void Where_tracking_is_not_supported_a_request_is_answered_not_determined_before_it_returns()
    {
        var service = Boot(enabled: true);
        _world.Framework.Frames(1);
        var answers = new List<AppTrackingAuthorizationStatus>();

        service.RequestTrackingAuthorization(answers.Add);

        // No frame runs between the request and this check, so the callback was invoked inside the
        // call. Callers must be ready for an answer before the request returns.
        Assert.Equal([AppTrackingAuthorizationStatus.NotDetermined], answers);
        Assert.Equal(AppTrackingAuthorizationStatus.NotDetermined, service.TrackingAuthorizationStatus());
        Assert.False(service.IsSupported());
    }

    [Fact]
    public void A_disabled_service_answers_not_determined_without_asking_the_platform_but_still_asks_whether_it_is_supported()
    {
        // The platform script would answer Authorized, so NotDetermined below can come just from
        // the disabled service itself.
        var service = Boot(enabled: false, _world.Supported(AppTrackingAuthorizationStatus.Authorized));
        _world.Framework.Frames(1);
        var answers = new List<AppTrackingAuthorizationStatus>();

        service.RequestTrackingAuthorization(answers.Add);
        service.OpenTrackingPreferences();

        Assert.Equal([AppTrackingAuthorizationStatus.NotDetermined], answers);
        Assert.Equal(AppTrackingAuthorizationStatus.NotDetermined, service.TrackingAuthorizationStatus());
        // Neither the request nor the opening of the settings reached the script, although the
        // caller still got an answer.
        Assert.Equal((0, 0), (_world.Script!.Requests, _world.Script.SettingsOpened));
        // Support and enablement are separate: being disabled does not hide what the platform can
        // do.
        Assert.True(service.IsSupported());
        Assert.False(service.IsEnabled());
    }

    [Fact]
    public void An_enabled_service_on_a_supporting_platform_forwards_to_the_script()
    {
        var service = Boot(enabled: true, _world.Supported(AppTrackingAuthorizationStatus.Denied));
        _world.Framework.Frames(1);
        // The script is reached after the frame that starts the service. Its request answer
        // differs from the starting Denied status, so the two checks show which value came from
        // the status query and which from the request.
        _world.Script!.Answer = AppTrackingAuthorizationStatus.Authorized;
        var answers = new List<AppTrackingAuthorizationStatus>();

        Assert.Equal(AppTrackingAuthorizationStatus.Denied, service.TrackingAuthorizationStatus());
        service.RequestTrackingAuthorization(answers.Add);
        service.OpenTrackingPreferences();

        Assert.Equal([AppTrackingAuthorizationStatus.Authorized], answers);
        Assert.Equal((1, 1), (_world.Script.Requests, _world.Script.SettingsOpened));
    }

    [Fact]
    public void A_controller_asked_before_its_script_is_ready_refuses_and_a_second_init_is_ignored()
    {
        var controller = new AppTrackingTransparencyController();
        var calls = new List<string>();
        // Init returns before the script is ready. The second call, made while the first is
        // pending, has its callback dropped, not queued, so a caller must not rely on being called
        // back twice.
        controller.Init(() => calls.Add("first"));
        controller.Init(() => calls.Add("second"));

        // No frame has run yet, so the pending Init does not count as done and the controller
        // throws.
        var refused = Assert.Throws<InvalidOperationException>(() => controller.IsSupported());
        Assert.StartsWith("Must initialize controller first using Init(callback) method.", refused.Message, StringComparison.Ordinal);

        _world.Framework.Frames(2);
        Assert.Equal(["first"], calls);
        // The same call now answers false instead of throwing, since the script is in place.
        Assert.False(controller.IsSupported());
    }

    [Fact]
    public void Destroying_the_service_removes_its_engine_object()
    {
        var service = Boot(enabled: true);
        _world.Framework.Frames(1);

        service.Destroy();
        // The object is looked for one frame after Destroy, so the test does not promise that it
        // is gone at once.
        _world.Framework.Frames(1);

        Assert.DoesNotContain(_world.Engine.Scenes.PersistentScene.RootObjects, o => o.Name == AppTrackingTransparencyController.GameObjectName);
    }

    [Fact]
    public void The_compliance_errors_name_the_implementation()
    {
        Assert.Equal(
            "Compliance service Apple-AppTrackingTransparency is not enabled.",
            new ComplianceServiceNotEnabledException(ComplianceServiceNames.AppleAppTrackingTransparency).Message);
        // The exception keeps the bare name in ComplianceName beside the formatted message.
        var unsupported = new ComplianceServiceNotSupportedException("X");
        Assert.Equal(("X not supported (platform, OS version, geo-location, etc.)", "X"), (unsupported.Message, unsupported.ComplianceName));
    }
}
