using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// A dialog view: a component on its own object directly under one of the root's canvases. Showing switches the root to
/// that canvas; hiding hides only the view's object; the reset one frame later takes the canvas, and with it the
/// template, off screen.
/// </summary>
public abstract class ViewAbstract : Behaviour, IDialogView
{
    private bool _isVisible;
    private SceneObject? _canvas;
    private DialogRootViewController? _rootViewController;

    public bool IsVisible => _isVisible;

    /// <summary>What the back key presses while the view is on screen: its way out, or none where it has to be answered.</summary>
    public virtual Button? BackButton => null;

    public DialogRootViewController? RootViewController => _rootViewController;

    /// <summary>The category logger of the concrete view's type, made by <see cref="Initialize"/>.</summary>
    protected Logger? Logger { get; private set; }

    /// <exception cref="InvalidCastException">The root is not a <see cref="DialogRootViewController"/>.</exception>
    public void SetRootViewController(IDialogRootViewController? dialogRootViewController) =>
        _rootViewController = dialogRootViewController is null ? null : (DialogRootViewController)dialogRootViewController;

    public void Initialize()
    {
        Logger ??= Logger.Factory.Create(GetType());
        OnInitialize();
    }

    /// <summary>The view's canvas: its parent object, found on first use.</summary>
    public SceneObject? GetCanvas() => _canvas ??= Transform.Parent?.SceneObject;

    public virtual void Localize(ILocalization localization)
    {
        ArgumentNullException.ThrowIfNull(localization);
        if (_rootViewController is not { } root)
        {
            return;
        }

        if (GetRegularFontObjects() is { Count: > 0 } regular)
        {
            root.SetTextFontTo(localization.IsCurrentNonLatinAlphabet, FontType.Regular, regular, localization.Current);
        }

        if (GetMediumFontObjects() is { Count: > 0 } medium)
        {
            root.SetTextFontTo(localization.IsCurrentNonLatinAlphabet, FontType.Medium, medium, localization.Current);
        }
    }

    public virtual void Show()
    {
        _rootViewController?.SetActiveCanvas(GetCanvas());
        _isVisible = true;
        SceneObject.SetActive(true);
        if (TakesPresses)
        {
            DialogPressGuard.Raise(SceneObject, PressSettleSeconds);
        }
    }

    public virtual void Dismiss()
    {
        _isVisible = false;
        SceneObject.SetActive(false);
    }

    public virtual void Reset()
    {
        _rootViewController?.SetActiveCanvas(null);
        _rootViewController = null;
    }

    /// <summary>Whether the view has controls, which a press from before it showed must not reach.</summary>
    protected virtual bool TakesPresses => true;

    /// <summary>How long the view shows before its controls take a press.</summary>
    protected virtual double PressSettleSeconds => DialogPressGuard.SettleSeconds;

    /// <summary>Where a derived view wires its controls; the logger exists by then.</summary>
    protected virtual void OnInitialize()
    {
    }

    /// <summary>The body texts, which get the regular face.</summary>
    protected virtual IReadOnlyList<TextLabel>? GetRegularFontObjects() => null;

    /// <summary>The titles, which get the medium face.</summary>
    protected virtual IReadOnlyList<TextLabel>? GetMediumFontObjects() => null;

    /// <summary>Drops every subscriber of one of the view's events.</summary>
    protected static void UnbindAllEvents(ref EventHandler? eventHandler) => eventHandler = null;

    /// <inheritdoc cref="UnbindAllEvents(ref EventHandler?)"/>
    protected static void UnbindAllEvents<T>(ref EventHandler<T>? eventHandler) => eventHandler = null;
}

/// <summary>The loading dialog's view: a spinner that turns while it is on screen, whatever the frame rate.</summary>
public sealed class LoadingDialogView : ViewAbstract, ILoadingDialogView
{
    /// <summary>Degrees per second, anticlockwise on screen.</summary>
    public float Speed { get; set; } = 200f;

    protected override bool TakesPresses => false;

    protected override void Update() =>
        Transform.LocalRotationDegrees += Speed * Engine.Time.DeltaTime;
}
