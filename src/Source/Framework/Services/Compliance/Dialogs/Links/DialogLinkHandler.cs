using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>The data of a link click: the id found in the text, the page of the link table (empty for the delete-account link) and the dialog.</summary>
public readonly record struct DialogLinkInfo(string LinkId, string Url, IDialogBase? Sender);

/// <summary>
/// The maker's pages the compliance texts link to. The site (scheme and host) is a setting; the paths are fixed, so a
/// link opens one of these four addresses and never one read from a text.
/// </summary>
public sealed record DialogLinkPages
{
    public const string TermsOfServicePath = "/legal/terms-of-service";
    public const string PrivacyPolicyPath = "/privacy/policy";
    public const string LegalAdsPath = "/legal/ads";
    public const string CustomerSupportPath = "/support/";

    /// <exception cref="ArgumentException">The site is not an http or https address of a host.</exception>
    public DialogLinkPages(Uri site)
    {
        ArgumentNullException.ThrowIfNull(site);
        if (!site.IsAbsoluteUri || site.Scheme is not ("https" or "http") || string.IsNullOrEmpty(site.Host))
        {
            throw new ArgumentException("The pages' site must be an http or https address, not '" + site + "'.", nameof(site));
        }

        Site = new Uri(site.GetLeftPart(UriPartial.Authority));
    }

    /// <summary>The maker's site as shipped.</summary>
    public static DialogLinkPages Default { get; } = new(new Uri("https://www.tarnwell.example"));

    public Uri Site { get; }

    public Uri TermsOfService => new(Site, TermsOfServicePath);

    public Uri PrivacyPolicy => new(Site, PrivacyPolicyPath);

    public Uri LegalAds => new(Site, LegalAdsPath);

    public Uri CustomerSupport => new(Site, CustomerSupportPath);
}

/// <summary>
/// Turns a link id found in a dialog's text into one static event per link kind. Whoever subscribes decides what a
/// link does; a link without subscribers does nothing. Subscribers remove themselves: the events outlive every dialog.
/// </summary>
public static class DialogLinkHandler
{
    public const string TOSLinkId = "tosLink";
    public const string PrivacyPolicyLinkId = "privacyPolicyLink";
    public const string LegalAdsLinkId = "legalAds";
    public const string CustomerSupportLinkId = "corvaneCustomerSupport";
    public const string AgeGateDeleteAccountLinkId = "ageGateDeleteAccountLink";

    private static readonly Logger Log = Logger.Factory.Create(typeof(DialogLinkHandler));
    private static DialogLinkPages _pages = DialogLinkPages.Default;

    public static event EventHandler<DialogLinkInfo>? OnTOSLinkRequested;

    public static event EventHandler<DialogLinkInfo>? OnPrivacyPolicyLinkRequested;

    public static event EventHandler<DialogLinkInfo>? OnLegalAdsLinkRequested;

    public static event EventHandler<DialogLinkInfo>? OnCorvaneCustomerSupportLinkRequested;

    public static event EventHandler<DialogLinkInfo>? OnAgeGateDeleteAccountRequested;

    /// <summary>The pages the table names; the handlers that open them read the same.</summary>
    public static DialogLinkPages Pages
    {
        get => _pages;
        set => _pages = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Raises the event of the link id (exact, case-sensitive); an unknown id is logged and raises nothing.</summary>
    public static void ProcessLinkId(string linkId, IDialogBase? sender)
    {
        Log.Debug("Processing Dialog Link: " + linkId + "...");
        if (Find(linkId) is not { } entry)
        {
            Log.Error("No Dialog Link config found for: " + linkId);
            return;
        }

        Log.Debug("Dialog Link corresponding event has found.");
        var info = new DialogLinkInfo(linkId, entry.Url, sender);
        entry.Raise()?.Invoke(sender, info);
    }

    private static (string Url, Func<EventHandler<DialogLinkInfo>?> Raise)? Find(string linkId)
    {
        var pages = _pages;
        return linkId switch
        {
            TOSLinkId => (pages.TermsOfService.AbsoluteUri, () => OnTOSLinkRequested),
            PrivacyPolicyLinkId => (pages.PrivacyPolicy.AbsoluteUri, () => OnPrivacyPolicyLinkRequested),
            LegalAdsLinkId => (pages.LegalAds.AbsoluteUri, () => OnLegalAdsLinkRequested),
            CustomerSupportLinkId => (pages.CustomerSupport.AbsoluteUri, () => OnCorvaneCustomerSupportLinkRequested),
            AgeGateDeleteAccountLinkId => (string.Empty, () => OnAgeGateDeleteAccountRequested),
            _ => null,
        };
    }
}
