namespace Tarnwell.Framework.Services.Compliance.Adapter;

/// <summary>
/// The group owner's two pages the privacy menu opens. The site (scheme and host) is a setting; the paths are fixed,
/// so the menu opens one of these two addresses and never one from elsewhere.
/// </summary>
public sealed record GroupOwnerPages
{
    public const string TermsOfServicePath = "/legal/en-US";
    public const string PrivacyPolicyPath = "/privacy/en-US";

    /// <exception cref="ArgumentException">The site is not an http or https address of a host.</exception>
    public GroupOwnerPages(Uri site)
    {
        ArgumentNullException.ThrowIfNull(site);
        if (!site.IsAbsoluteUri || site.Scheme is not ("https" or "http") || string.IsNullOrEmpty(site.Host))
        {
            throw new ArgumentException("The group owner's site must be an http or https address, not '" + site + "'.", nameof(site));
        }

        Site = new Uri(site.GetLeftPart(UriPartial.Authority));
    }

    /// <summary>The group owner's site as shipped.</summary>
    public static GroupOwnerPages Default { get; } = new(new Uri("https://group.tumbleberry.invalid"));

    public Uri Site { get; }

    public Uri TermsOfService => new(Site, TermsOfServicePath);

    public Uri PrivacyPolicy => new(Site, PrivacyPolicyPath);
}

public partial class PrivacySettingsAdapter
{
    /// <summary>The setting of section "ComplianceService" that names the group owner's site; only its scheme and host are used.</summary>
    public const string KeyGroupOwnerSite = "GroupOwnerSite";

    /// <summary>The pages of the site the setting names now; the shipped site when it names none or no usable one (logged).</summary>
    private GroupOwnerPages Pages()
    {
        var value = ServiceProvider?.Context.GetData(ComplianceServiceConsts.ContextName, KeyGroupOwnerSite)?.ToString();
        if (string.IsNullOrWhiteSpace(value))
        {
            return GroupOwnerPages.Default;
        }

        if (Uri.TryCreate(value.Trim(), UriKind.Absolute, out var site))
        {
            try
            {
                return new GroupOwnerPages(site);
            }
            catch (ArgumentException)
            {
                // Logged below with the shipped site it falls back to.
            }
        }

        Logger.Error("The setting '" + KeyGroupOwnerSite + "' is no http or https site: '" + value + "'. Using " + GroupOwnerPages.Default.Site + ".");
        return GroupOwnerPages.Default;
    }

    private void OpenPage(Uri page)
    {
        Logger.Debug("Opening the page: " + page.AbsoluteUri);
        PlatformLayer?.OpenURL(page.AbsoluteUri);
    }
}
