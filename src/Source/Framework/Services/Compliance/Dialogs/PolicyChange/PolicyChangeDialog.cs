namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>The notice's texts, each from the getter its caller hands in; never invalid.</summary>
public readonly record struct PolicyChangeDialogOptions : IDialogOptions
{
    /// <summary>The text of each slot; null or empty is allowed.</summary>
    public readonly Func<PolicyChangeDialogLocalizationKeys, string?>? DynamicLocalizationGetter;

    public PolicyChangeDialogOptions(Func<PolicyChangeDialogLocalizationKeys, string?>? dynamicLocalizationGetter)
    {
        DynamicLocalizationGetter = dynamicLocalizationGetter;
        IsNotEmpty = true;
    }

    public bool IsNotEmpty { get; }

    public bool IsValid(out string errorMessage)
    {
        errorMessage = string.Empty;
        return true;
    }
}

/// <summary>The notice that a policy changed.</summary>
public sealed class PolicyChangeDialog : LinkNoticeDialogAbstract<IPolicyChangeDialogView, PolicyChangeDialogOptions, PolicyChangeDialogLocalizationKeys>
{
    protected override Func<PolicyChangeDialogLocalizationKeys, string?>? Texts => Options.DynamicLocalizationGetter;

    public override IPolicyChangeDialogView InitializeView() => RootViewController.GetPolicyChangeDialogView()!;
}
