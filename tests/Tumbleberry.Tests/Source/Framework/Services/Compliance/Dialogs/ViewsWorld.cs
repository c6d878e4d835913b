using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Analytics;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Device;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Source.Services.Suite;

namespace Tumbleberry.Tests.Compliance.Dialogs;

/// <summary>
/// The dialog queue over the real "Compliance" root with the template's own views and the real text tables, stepped
/// frame by frame. Each dialog is opened the way a typed request does; what its caller hears goes to <see cref="Journal"/>.
/// </summary>
internal sealed class ViewsWorld : IDisposable
{
    /// <param name="withAgeButtons">False leaves the age buttons' template out of the engine's templates.</param>
    public ViewsWorld(SystemLanguage language = SystemLanguage.English, bool withAgeButtons = true)
    {
        Context.Destroy();
        Context.GetInstance().CreateContext(ComplianceServiceConsts.ContextName, true);
        Framework = new FrameworkWorld();
        if (withAgeButtons)
        {
            ComplianceTemplate.Register(Framework.Engine.Templates);
        }
        else
        {
            Framework.Engine.Templates.Register(ComplianceTemplate.Key, ComplianceTemplate.Build);
        }

        EnginePlatformLayer.RegisterEventSystemTemplate(Framework.Engine.Templates);
        Platform = new EnginePlatformLayer(() => language, null);
        Platform.Initialize(Context.GetInstance());
        Texts = new Localization(null, Platform);
        Texts.Initialize();
        Manager = new DialogManager(Texts, Platform, new AnalyticsBinding(Analytics));
        Manager.Initialize();
        Root = (DialogRootViewController)Manager.RootViewController!;
    }

    public FrameworkWorld Framework { get; }

    public EnginePlatformLayer Platform { get; }

    public Localization Texts { get; }

    public RecordingAnalytics Analytics { get; } = new();

    public DialogManager Manager { get; }

    public DialogRootViewController Root { get; }

    public List<string> Journal { get; } = [];

    /// <summary>The funnel events sent so far, as "event screen-or-type step-or-type".</summary>
    public IEnumerable<string> Funnel => Analytics.Events.Select(e => e.Name + " " + string.Join(" ", e.Data.Where(kv => kv.Key is "screen" or "type" or "step").Select(kv => kv.Key + "=" + kv.Value)));

    public void Frames(int count = 1) => Framework.Frames(count);

    public string Text(string key, params object[] args) => Texts.GetDefault(key, args);

    /// <summary>Queues a dialog; its result and dismissal are noted with <paramref name="describe"/>.</summary>
    public void Open<TDialog, TView, TOptions, TResult>(TOptions options, Func<TResult, string>? describe = null)
        where TDialog : IDialog<TView, TOptions, TResult>, new()
        where TView : IDialogView
        where TOptions : IDialogOptions
        where TResult : IDialogResult
    {
        var name = typeof(TDialog).Name;
        Manager.Enqueue(
            name,
            () => Manager.Open<TDialog, TView, TOptions, TResult>(
                options,
                r => Journal.Add("result " + r.ResultType + (describe is null ? string.Empty : " " + describe(r))),
                () => Journal.Add("dismissed current=" + (Manager.Current?.GetType().Name ?? "none")),
                null,
                DialogNavigatingOptions.None),
            false);
    }

    /// <summary>A tap on a button as the pointer makes it: it counts only while the button is on screen and interactable.</summary>
    public static void Click(Button button) => button.OnPointerClick(new PointerEvent());

    public void Dispose()
    {
        Manager.Destroy();
        Framework.Dispose();
        Context.Destroy();
    }
}
