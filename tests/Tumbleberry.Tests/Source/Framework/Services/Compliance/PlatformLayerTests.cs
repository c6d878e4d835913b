/*
 * Tests of EnginePlatformLayer against an engine world made anew for each test. The constructor
 * replaces the global Context with one that holds an empty compliance context; a test then sets
 * its data, screen or language and calls Started, which builds, subscribes to and initialises the
 * layer. Context and DeviceFacts.Screen are static, so Dispose resets both, and the shared
 * collection keeps xUnit from running these tests in parallel with others in it.
 */
using System.Numerics;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tumbleberry.Platform.Device;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Compliance;

/// <summary>The compliance layer's window on the engine: language, sorting order, orientation and the dialog root.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class PlatformLayerTests : IDisposable
{
    private readonly FrameworkWorld _world = new();
    /// <summary>
    /// Captured when the test object is built, before a test body can replace the screen, so
    /// Dispose can put it back.
    /// </summary>
    private readonly ScreenInfo _screen = DeviceFacts.Screen;
    /// <summary>
    /// The layer reads this through the lambda in Started, so assigning it in mid-test changes the
    /// language the layer sees next.
    /// </summary>
    private SystemLanguage _language = SystemLanguage.German;

    public PlatformLayerTests()
    {
        Context.Destroy();
        Context.GetInstance().CreateContext(ComplianceServiceConsts.ContextName, true);
    }

    public void Dispose()
    {
        DeviceFacts.Screen = _screen;
        Context.Destroy();
        _world.Dispose();
    }

    private EnginePlatformLayer Started(List<LanguageResolveData>? changes = null)
    {
        var layer = new EnginePlatformLayer(() => _language, null);
        // Subscribed before Initialize, so a change raised during initialisation would be recorded
        // as well.
        layer.OnSystemLanguageChanged += (_, data) => changes?.Add(data);
        layer.Initialize(Context.GetInstance());
        return layer;
    }

    /// <summary>
    /// The type decides, not the value: 12 as a short is taken, while 12 as a boxed int and "12" as
    /// text both leave the default of 32767.
    /// </summary>
    [Theory]
    [InlineData(null, short.MaxValue)]
    [InlineData((short)12, (short)12)]
    [InlineData(12, short.MaxValue)]
    [InlineData("12", short.MaxValue)]
    public void Only_a_16_bit_sorting_order_replaces_the_default(object? given, short expected)
    {
        // Null skips the call, so that case covers a missing entry and not a stored null.
        if (given is not null)
        {
            Context.GetInstance().PutData(ComplianceServiceConsts.ContextName, ComplianceServiceConsts.KeyUICanvasSortingOrder, given, true);
        }

        Assert.Equal(expected, Started().CanvasSortingOrder);
    }

    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(1080, 1920, false)]
    [InlineData(1000, 1000, false)]
    public void A_screen_wider_than_high_is_landscape_and_a_square_one_portrait(int width, int height, bool landscape)
    {
        DeviceFacts.Screen = new ScreenInfo(width, height, 96f);

        Assert.Equal(landscape, Started().IsLandscape);
    }

    [Fact]
    public void A_language_change_while_paused_is_told_once_on_resume_and_a_second_start_keeps_one_subscription()
    {
        var changes = new List<LanguageResolveData>();
        var layer = Started(changes);
        // If this second call subscribed again, the one language change below would be recorded
        // twice and the exact comparison would fail.
        layer.Initialize(Context.GetInstance());
        Assert.Equal(new LanguageResolveData(LocalizationNames.DE, true), layer.Language);

        // A pause during which the language stays German must report nothing on resume.
        _world.Engine.SetPaused(true);
        _world.Engine.SetPaused(false);
        Assert.Empty(changes);

        _world.Engine.SetPaused(true);
        _language = SystemLanguage.Polish;
        _world.Engine.SetPaused(false);

        // Polish resolves to EN with the flag false, where German gave DE with true;
        // GetSystemLanguage still names the device's own language.
        Assert.Equal([new LanguageResolveData(LocalizationNames.EN, false)], changes);
        Assert.Equal("Polish", layer.GetSystemLanguage());
    }

    [Fact]
    public void The_dialog_root_is_made_inactive_with_the_sorting_order_and_the_orientation_s_resolution_and_an_input_object_beside_it()
    {
        DeviceFacts.Screen = new ScreenInfo(1920, 1080, 96f);
        // The cast matters: a plain 300 would be stored as an int and the default order would
        // stay.
        Context.GetInstance().PutData(ComplianceServiceConsts.ContextName, ComplianceServiceConsts.KeyUICanvasSortingOrder, (short)300, true);
        // Both templates have to be registered before the root is loaded; with neither,
        // LoadDialogRootView returns null.
        ComplianceTemplate.Register(_world.Engine.Templates);
        EnginePlatformLayer.RegisterEventSystemTemplate(_world.Engine.Templates);

        var controller = (DialogRootViewController)Started().LoadDialogRootView()!;

        Assert.False(controller.SceneObject.ActiveSelf);
        Assert.Equal(300, controller.CanvasSortingOrder);
        Assert.Equal(new Vector2(1920, 1080), controller.SceneObject.GetComponent<ReferenceScaler>()!.ReferenceResolution);
        Assert.NotNull(_world.Engine.Scenes.FindObject(EnginePlatformLayer.EventSystemName));
    }

    [Theory]
    [InlineData("https://pages.test/privacy/policy", true)]
    [InlineData("privacy/policy", false)]
    [InlineData("", false)]
    public void A_link_goes_to_the_engine_s_browser_only_as_a_whole_address(string url, bool opened)
    {
        // The factory runs only if the engine has no browser extension yet; the assertion's cast
        // needs the result to be a ConsoleBrowser.
        var browser = _world.Engine.GetOrAddExtension<IBrowser>(_ => new ConsoleBrowser());

        Started().OpenURL(url);

        // The Uri is built only when opened is true, since its constructor throws on a relative or
        // empty address.
        Assert.Equal(opened ? [new Uri(url)] : [], ((ConsoleBrowser)browser).Opened);
    }

    [Fact]
    public void Without_the_template_there_is_no_dialog_root()
    {
        Assert.Null(Started().LoadDialogRootView());
    }
}
