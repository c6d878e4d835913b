using Tarnwell.Framework.Services.Compliance.Texts;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>One dialog's view in the dialog root; its texts and fonts are set in <see cref="ILocalizationView.Localize"/>.</summary>
public interface IDialogView : ILocalizationView
{
    void SetRootViewController(IDialogRootViewController? dialogRootViewController);

    void Initialize();

    void Show();

    void Dismiss();

    void Reset();
}
