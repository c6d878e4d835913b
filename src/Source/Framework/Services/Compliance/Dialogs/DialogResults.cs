using Tarnwell.Framework.Services.Compliance.Texts;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>How a dialog ended, or that it reports on the next frame and stays open (<see cref="Deferred"/>).</summary>
public enum ResultType
{
    Success = 0,
    Deferred = 1,
    Dismissed = 2,
    Error = 3,
}

/// <summary>What every dialog's result record carries.</summary>
public interface IDialogResult
{
    ResultType ResultType { get; }
}

/// <summary>The result of a dialog whose outcome is only its kind. A deferring dialog builds its own record.</summary>
public readonly record struct Result(ResultType ResultType) : IDialogResult
{
    public static Result Success() => new(ResultType.Success);

    public static Result Dismissed() => new(ResultType.Dismissed);

    public static Result Error() => new(ResultType.Error);
}

/// <summary>A dialog's options; a record left at its default reports <see cref="IsNotEmpty"/> false.</summary>
public interface IDialogOptions
{
    bool IsNotEmpty { get; }

    bool IsValid(out string errorMessage);
}

/// <summary>The options of a dialog that takes none.</summary>
public readonly record struct NoOption : IDialogOptions
{
    public static NoOption Default => default;

    public bool IsNotEmpty => true;

    public bool IsValid(out string errorMessage)
    {
        errorMessage = string.Empty;
        return true;
    }
}

/// <summary>The view of a dialog whose content something other than the dialog root draws; never visible, so never localised.</summary>
public readonly record struct NoView : IDialogView
{
    public bool IsVisible => false;

    public void SetRootViewController(IDialogRootViewController? dialogRootViewController)
    {
    }

    public void Initialize()
    {
    }

    public void Show()
    {
    }

    public void Dismiss()
    {
    }

    public void Reset()
    {
    }

    public void Localize(ILocalization localization)
    {
    }
}

/// <summary>Flags given with each typed opening, telling the queue what to do with the dialog's result.</summary>
[Flags]
public enum DialogNavigatingOptions
{
    None = 0,

    /// <summary>A result reported offline is not delivered: the connection error shows, then the same dialog again.</summary>
    CheckConnectivityBeforeResult = 1,

    /// <summary>After this dialog's result the queue waits for the next request instead of opening what is queued.</summary>
    DontExecuteQueueAfterDismiss = 2,
}

/// <summary>What the error dialog tells the player.</summary>
public enum ErrorType
{
    Default = 0,
    ConnectionError = 1,
    CMPDialogCannotShow = 2,
}
