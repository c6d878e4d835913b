using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Services.Compliance.Dialogs;

namespace Tarnwell.Framework.Services.Compliance.Platform;

/// <summary>The languages the compliance texts come in.</summary>
public enum LocalizationNames
{
    EN = 0,
    DE = 1,
    ES = 2,
    FR = 3,
    IT = 4,
    CH = 5,
    JP = 6,
    KR = 7,
    RU = 8,
    CH_TW = 9,
}

/// <summary>The texts' language for the device language, and whether the device language has a table of its own.</summary>
public readonly record struct LanguageResolveData(LocalizationNames Name, bool IsResolved);

/// <summary>The compliance layer's one window on the engine and the device.</summary>
public interface IPlatformLayer
{
    event EventHandler<LanguageResolveData>? OnSystemLanguageChanged;

    string AppName { get; }

    LanguageResolveData? Language { get; }

    void Initialize(Context context);

    /// <summary>The dialog root made from the app's "Compliance" template; null when it cannot be made (logged).</summary>
    IDialogRootViewController? LoadDialogRootView();

    bool TryLoadTextResource(string path, out string? text);

    bool IsInternetReachable();

    void OpenURL(string url);

    void Quit();

    /// <summary>The device language's name as the engine names it (English, ChineseSimplified…).</summary>
    string GetSystemLanguage();
}
