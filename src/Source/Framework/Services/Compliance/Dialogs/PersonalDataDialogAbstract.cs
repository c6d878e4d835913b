using System.Globalization;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// A personal-data dialog: one class plays each step of its conversation, its options naming the step and the root
/// holding a view for each. A step ends with a result or, every other way out, a dismissal.
/// </summary>
public abstract class PersonalDataDialogAbstract<TView, TOptions, TResult, TStep> : DialogDismissibleAbstract<TView, TOptions, TResult>
    where TView : class, IDialogView
    where TOptions : IDialogOptions
    where TResult : IDialogResult
    where TStep : struct, Enum
{
    public override event EventHandler<TResult>? OnResult;

    public override event EventHandler? OnDismissed;

    /// <summary>The step the options name; its values 0, 1 and 2 are the first step, the second and the closing note.</summary>
    protected abstract TStep Step { get; }

    /// <summary>The root's getter of each step's view, in the steps' order.</summary>
    protected abstract Func<TView?>[] StepViews { get; }

    /// <exception cref="InvalidOperationException">The step is none of the three, or the root has no view for it.</exception>
    public override TView InitializeView()
    {
        var views = StepViews;
        var step = Convert.ToInt32(Step, CultureInfo.InvariantCulture);
        var view = step >= 0 && step < views.Length ? views[step]() : null;
        return view ?? throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Cannot handle the Options.Type {0}", Step));
    }

    public override void ForceDismiss() => OnDismissed?.Invoke(this, EventArgs.Empty);

    protected void RaiseResult(TResult result) => OnResult?.Invoke(this, result);

    /// <summary>The handler of the view's dismissal event.</summary>
    protected void HandleOnDismissed(object? sender, EventArgs e) => ForceDismiss();
}
