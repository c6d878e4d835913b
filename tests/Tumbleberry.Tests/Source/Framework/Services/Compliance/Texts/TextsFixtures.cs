using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Internal;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tarnwell.Framework.Services.User;

namespace Tumbleberry.Tests.Compliance.Texts;

/// <summary>The text service and its builder log through shared class loggers; tests that watch them run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class TextLogs
{
    public const string Name = "compliance text logs";
}

/// <summary>A platform layer whose system language the test sets and changes.</summary>
internal sealed class TextsPlatform : IPlatformLayer
{
    public TextsPlatform(LanguageResolveData? language) => Language = language;

    public event EventHandler<LanguageResolveData>? OnSystemLanguageChanged;

    public string AppName { get; set; } = "Berry Drop";

    public LanguageResolveData? Language { get; private set; }

    public int Subscribers => OnSystemLanguageChanged?.GetInvocationList().Length ?? 0;

    public void Change(LocalizationNames name, bool resolved = true)
    {
        Language = new LanguageResolveData(name, resolved);
        OnSystemLanguageChanged?.Invoke(null, Language.Value);
    }

    public void Initialize(Context context)
    {
    }

    public IDialogRootViewController? LoadDialogRootView() => null;

    public bool TryLoadTextResource(string path, out string? text)
    {
        text = null;
        return false;
    }

    public bool IsInternetReachable() => true;

    public void OpenURL(string url)
    {
    }

    public void Quit()
    {
    }

    public string GetSystemLanguage() => Language?.Name.ToString() ?? string.Empty;
}

/// <summary>A view that notes the language of each localisation; it can be hidden or made to fail.</summary>
internal sealed class TextsView(string name, bool visible = true, bool fails = false) : ILocalizationView
{
    public bool IsVisible { get; set; } = visible;

    public List<LocalizationNames?> Localized { get; } = [];

    public void Localize(ILocalization localization)
    {
        Localized.Add(localization.Current);
        if (fails)
        {
            throw new InvalidOperationException("no label");
        }
    }

    public override string ToString() => name;
}

internal sealed class FixedUser(string id) : IUserService
{
    public string GetUserId() => id;

    public bool IsFirstInstall() => false;

    public void Delete()
    {
    }

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }
}

internal static class Texts
{
    /// <summary>The bundle with only the user service: the text service reads nothing else, and the process-wide context stays untouched.</summary>
    public static ComplianceServiceInternalProvider Provider(IUserService? user) =>
        new(null!, null!, null, user, null, null, new ComplianceServiceOptions(false, false, false));

    /// <summary>A started text service over a platform layer reporting <paramref name="language"/>.</summary>
    public static (Localization Texts, TextsPlatform Platform) Started(LocalizationNames language = LocalizationNames.EN, bool resolved = true, string playerId = "p-123")
    {
        var platform = new TextsPlatform(new LanguageResolveData(language, resolved));
        var texts = new Localization(Provider(new FixedUser(playerId)), platform);
        texts.Initialize();
        return (texts, platform);
    }
}
