using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Analytics;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Device;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Source.Services.Suite;

namespace Tumbleberry.Tests.Compliance.Dialogs;

/// <summary>
/// A dialog queue over the real "Compliance" root of a headless engine, stepped frame by frame. Test dialogs bind to
/// test views placed on the root's terms and error objects; what they and their callers see goes to <see cref="Journal"/>.
/// </summary>
internal sealed class DialogWorld : IDisposable
{
    /// <param name="showsConnectionError">False leaves the queue's own error request, with no error view to show it on.</param>
    public DialogWorld(bool showsConnectionError = true)
    {
        Context.Destroy();
        Context.GetInstance().CreateContext(ComplianceServiceConsts.ContextName, true);
        Framework = new FrameworkWorld();
        ComplianceTemplate.Register(Framework.Engine.Templates);
        EnginePlatformLayer.RegisterEventSystemTemplate(Framework.Engine.Templates);
        Platform = new EnginePlatformLayer(() => SystemLanguage.English, null);
        Platform.Initialize(Context.GetInstance());
        Manager = showsConnectionError ? new ErrorShowingDialogManager(this) : new DialogManager(Texts, Platform, new AnalyticsBinding(Analytics));
        Manager.Initialize();
        Root = (DialogRootViewController)Manager.RootViewController!;
        foreach (var slot in new[] { DialogViewSlot.TOS, DialogViewSlot.Error })
        {
            // The test views stand in for the template's own on these two objects; without the error view there is no
            // error dialog to show.
            var o = Root.GetViewObject(slot)!;
            SceneObject.DestroyImmediate(o.GetComponent<ViewAbstract>());
            if (showsConnectionError || slot != DialogViewSlot.Error)
            {
                o.AddComponent<TestView>();
            }
        }
    }

    public FrameworkWorld Framework { get; }

    public EnginePlatformLayer Platform { get; }

    public RecordingAnalytics Analytics { get; } = new();

    public RecordingTexts Texts { get; } = new();

    public DialogManager Manager { get; }

    public DialogRootViewController Root { get; }

    public List<string> Journal { get; } = [];

    /// <summary>The last dialog made for each name.</summary>
    public Dictionary<string, TestDialog> Dialogs { get; } = [];

    public bool Online
    {
        get => Framework.Online;
        set => Framework.Online = value;
    }

    public void Frames(int count = 1) => Framework.Frames(count);

    /// <summary>Notes what is current and what waits, front first.</summary>
    public void Note() => Journal.Add("current=" + NameOf(Manager.Current) + " queued=" + string.Join(",", Manager.GetQueuedDialogNames()));

    public static string NameOf(IDialogBase? dialog) => dialog switch
    {
        null => "none",
        TestDialog t => t.Name,
        _ => dialog.GetType().Name,
    };

    /// <summary>
    /// Queues a test dialog the way a typed request does; its result and dismissal reach the journal one frame after
    /// it closed. A dismissible one binds to the error object's view, the others to the terms object's.
    /// </summary>
    public void Request(
        string name,
        bool priority = false,
        DialogNavigatingOptions navigating = DialogNavigatingOptions.None,
        bool dismissible = false,
        Action<Result>? onResult = null,
        Action? onDismiss = null,
        Action<TestDialog>? configure = null)
    {
        bool Opener()
        {
            var dialog = dismissible ? new TestDismissibleDialog() : new TestDialog();
            dialog.Name = name;
            dialog.Journal = Journal;
            configure?.Invoke(dialog);
            Dialogs[name] = dialog;
            Manager.Setup<TestDialog, ITOSDialogView, NoOption, Result>(
                dialog, NoOption.Default, onResult ?? (r => Journal.Add("result " + name + " " + r.ResultType)), onDismiss ?? (() => Journal.Add("dismissed " + name)), navigating);
            return Manager.OpenDialog(dialog, null);
        }

        if (priority)
        {
            Manager.EnqueuePriority(name, Opener, false);
        }
        else
        {
            Manager.Enqueue(name, Opener, false);
        }
    }

    public void Dispose()
    {
        Manager.Destroy();
        Framework.Dispose();
        Context.Destroy();
    }

    /// <summary>Shows the connection error as a dismissible test dialog named "ConnectionError".</summary>
    internal sealed class ErrorShowingDialogManager(DialogWorld world)
        : DialogManager(world.Texts, world.Platform, new AnalyticsBinding(world.Analytics))
    {
        public override void EnqueueErrorDialog(ErrorType errorType, Action? onDismiss) =>
            world.Request("ConnectionError", priority: true, dismissible: true, onDismiss: () =>
            {
                world.Journal.Add("dismissed ConnectionError");
                onDismiss?.Invoke();
            });
    }
}

/// <summary>A dialog on the terms object's view; <see cref="Report"/> raises a result as its view's buttons would.</summary>
internal class TestDialog : DialogAbstract<ITOSDialogView, NoOption, Result>
{
    public override event EventHandler<Result>? OnResult;

    public string Name { get; set; } = "dialog";

    public List<string> Journal { get; set; } = [];

    /// <summary>Every life-cycle step, in order.</summary>
    public List<string> Steps { get; } = [];

    public string Tracked { get; set; } = string.Empty;

    public AnalyticsOptions Tracking { get; set; } = AnalyticsOptions.NoTracking;

    public override string TrackEventName => Tracked;

    public override AnalyticsOptions TrackingOptions => Tracking;

    public bool Subscribed => OnResult is not null;

    public void Report(ResultType type) => OnResult?.Invoke(this, new Result(type));

    public override ITOSDialogView InitializeView() => RootViewController.GetTOSDialogView()!;

    public override void PreOpen() => Steps.Add("PreOpen");

    public override void Open()
    {
        base.Open();
        Steps.Add("Open");
        Journal.Add("open " + Name);
    }

    public override void PostOpen() => Steps.Add("PostOpen");

    public override void PreClose() => Steps.Add("PreClose");

    public override void Close()
    {
        base.Close();
        Steps.Add("Close");
        Journal.Add("close " + Name);
    }

    public override void PostClose() => Steps.Add("PostClose");

    public override void Reset()
    {
        base.Reset();
        Steps.Add("Reset");
    }
}

/// <summary>A dismissible test dialog; it binds to the error object's view.</summary>
internal sealed class TestDismissibleDialog : TestDialog, IDialogDismissible
{
    public event EventHandler? OnDismissed;

    public override ITOSDialogView InitializeView() => (ITOSDialogView)RootViewController.GetErrorDialogView()!;

    public void PreDismiss() => Steps.Add("PreDismiss");

    public void PostDismiss() => Steps.Add("PostDismiss");

    public void ForceDismiss() => OnDismissed?.Invoke(this, EventArgs.Empty);
}

/// <summary>A view component for the test dialogs; it serves both interfaces so one dialog type binds to either object.</summary>
internal sealed class TestView : ViewAbstract, ITOSDialogView, IErrorDialogView
{
    public event EventHandler? OnDismiss
    {
        add { }
        remove { }
    }

    public int Localized { get; private set; }

    public void SetIsLegalAmendedSinceClientAccepts(bool value)
    {
    }

    public void SetErrorType(ErrorType errorType)
    {
    }

    public override void Localize(ILocalization localization)
    {
        base.Localize(localization);
        Localized++;
    }
}

/// <summary>The text service as far as the dialogs use it: the registered views, localised when asked.</summary>
internal sealed class RecordingTexts : ILocalization
{
    public List<ILocalizationView> Views { get; } = [];

    public LocalizationNames Default => LocalizationNames.EN;

    public LocalizationNames? Current { get; set; } = LocalizationNames.EN;

    /// <summary>As the tables say: Cyrillic and the East Asian scripts.</summary>
    public bool IsCurrentNonLatinAlphabet => Current is LocalizationNames.RU or LocalizationNames.JP or LocalizationNames.KR or LocalizationNames.CH or LocalizationNames.CH_TW;

    public void Initialize()
    {
    }

    public void Switch(LocalizationNames name)
    {
    }

    public bool TrySwitch(LocalizationNames name) => true;

    public string GetDefault(string key, params object[] args) => key;

    public LocalizationTextBuilder GetBuilder(string key) => new(key, key);

    public void RegisterLocalizationView(ILocalizationView view)
    {
        if (!Views.Contains(view))
        {
            Views.Add(view);
        }
    }

    public void UnregisterLocalizationView(ILocalizationView view) => Views.Remove(view);

    public void NotifyLocalizationViews()
    {
        foreach (var view in Views.Where(v => v.IsVisible).ToArray())
        {
            view.Localize(this);
        }
    }

    public LocalizationNames[] GetAllLocalizations() => Enum.GetValues<LocalizationNames>();

    public void Extend(LocalizationNames name, IReadOnlyList<(string Key, string Text)> values)
    {
    }
}
