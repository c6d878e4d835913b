/*
 * Gives the compliance code one place for its fixed texts and numbers, grouped by use: funnel
 * names, backend paths, page addresses, country rules and device-preference keys. Almost all are
 * compile-time constants, copied into each assembly that uses them, so a changed value reaches
 * callers only after they are built again. Api.UrlProduction is instead worked out on each read
 * from the context store, so a setting written late, or dropped through Context.Destroy, changes
 * its next answer. Names and texts often differ, so search for both before changing one.
 */
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tarnwell.Framework.Services.Compliance;

/// <summary>The compliance layer's names, keys, tables and numbers, shared by its services, adapters and dialogs.</summary>
public static class ComplianceServiceConsts
{
    /// <summary>Called after a confirmed deletion of the player's personal data.</summary>
    public delegate void DeleteDataFromDevice();

    /// <summary>
    /// Plain text, not a number: in ordinal order "5.10.0" sorts before "5.2.0", so compare
    /// versions by their parts.
    /// </summary>
    public const string SdkVersion = "5.2.0";
    /// <summary>
    /// The same text as ContextName below but a separate constant, so changing one leaves the other
    /// as it is.
    /// </summary>
    public const string ServiceModuleName = "ComplianceService";

    /// <summary>The company name placed into the compliance texts.</summary>
    public const string CompanyName = "Corvane";

    /// <summary>Seconds.</summary>
    public const float WaitTimeBeforeClose = 10.0f;

    /// <summary>
    /// The UA and CCPA names have matching settings keys below, KeyVantisUAConfigName and
    /// KeyVantisCCPAConfigName; the infra name has none in this class.
    /// </summary>
    public const string DefaultVantisUAConfigName = "all_games_ua_compliance";
    public const string DefaultVantisCCPAConfigName = "ccpa_all_games";
    public const string DefaultVantisInfraConfigName = "all_tarn_infra_clientops";

    // The start-up section "ComplianceService" and its keys.
    public const string ContextName = "ComplianceService";
    /// <summary>
    /// The store compares section names by exact case, and GetData answers null for a missing
    /// section without an error, so a misspelt section shows only as absent settings.
    /// </summary>
    public const string KeyHashSecretCode = "HashSecretCode";
    public const string KeyPolicyChangeBeginDateUtc = "PolicyChangeBeginDateUtc";
    public const string KeyPolicyChangeEndDateUtc = "PolicyChangeEndDateUtc";
    /// <summary>
    /// The text has "Ui" where the name has "UI", so a key cannot be built from the constant's
    /// name.
    /// </summary>
    public const string KeyUICanvasSortingOrder = "UiCanvasSortingOrder";
    /// <summary>
    /// Context.TryGet does not convert: a flag stored as the text "true" fails a read as bool, so
    /// writer and reader must agree on the type.
    /// </summary>
    public const string KeyGDPRDisabled = "GDPRDisabled";
    public const string KeyCCPADisabled = "CCPADisabled";
    public const string KeyUKAADCDisabled = "UKAADCDisabled";
    public const string KeySunsetNoticePhase2StartDate = "SunsetNoticePhase2StartDate";
    public const string KeySunsetDisablePopupOnBoot = "SunsetDisablePopupOnBoot";
    public const string KeySunsetLearnMoreLink = "SunsetLearnMoreLink";
    /// <summary>
    /// From here to the prefetch keys the texts begin with "Compliance", which the constant names
    /// leave out.
    /// </summary>
    public const string KeyVantisUAConfigName = "ComplianceVantisUAConfigName";
    public const string KeyVantisCCPAConfigName = "ComplianceVantisCCPAConfigName";
    public const string KeyVantisEnvironment = "ComplianceVantisEnvironment";
    public const string KeyPrefetchVantisConfig = "CompliancePrefetchVantisConfig";
    public const string KeyPrefetchAdditionalVantisConfigNames = "CompliancePrefetchAdditionalVantisConfigNames";

    /// <summary>The consent backend's base address (its path ends in "/v2"), written where the game is composed.</summary>
    public const string KeyConsentBaseUrl = "ConsentBaseUrl";

    /// <summary>The funnel vocabulary of the compliance dialogs.</summary>
    public static class Analytics
    {
        /// <summary>
        /// Event has a general name but holds the GDPR funnel's text; the consent funnel and the
        /// age gate have constants of their own.
        /// </summary>
        public const string Event = "gdpr_funnel";
        public const string ConsentFunnel = "consent_funnel";
        public const string AgeGateEvent = "uk_aadc_funnel";
        public const string Type = "type";
        public const string Step = "step";
        public const string LegalVersion = "legal_version";
        /// <summary>
        /// Hides the outer SdkVersion inside this class: here the bare name means the label
        /// "sdk_version", while ComplianceServiceConsts.SdkVersion is the version itself.
        /// </summary>
        public const string SdkVersion = "sdk_version";
        public const string Status = "status";
        public const string AccessType = "access_type";
        public const string Screen = "screen";
        public const string AgeInput = "age_input";

        /// <summary>
        /// Values to send under AccessType, which is only the label.
        /// </summary>
        public const string AccessTypeLoadingScreen = "loading_screen";
        public const string AccessTypeSettings = "settings";

        public const string AcceptedAll = "accepted_all";
        public const string DeniedAll = "denied_all";
        public const string PartiallyAccepted = "partially_accepted";

        public const string TosNotice = "tos_notice";
        /// <summary>
        /// The text does not name its regime, while the CCPA one does. A filter for texts ending in
        /// "consent_notice" therefore takes both this and "ccpa_consent_notice"; compare whole
        /// texts.
        /// </summary>
        public const string GDPRConsent = "consent_notice";
        public const string CCPAConsentNotice = "ccpa_consent_notice";
        public const string CCPAConsentConfirmation = "ccpa_consent_confirmation";
        public const string ChangeGDPRConsentStatus = "change_consent_status";
        public const string ChangeCCPAConsentStatus = "change_ccpa_consent_status";
        public const string PrivacySettings = "privacy_settings";
        public const string Error = "error";
        public const string DeletePersonalData = "delete_my_data";
        public const string ShowPersonalData = "show_my_data";
        public const string AgeVerificationRequired = "age_verification_required";
        public const string HardAgeGate = "hard_age_gate";
        public const string AgeGateExpired = "age_gate_expired";

        public const string Visible = "visible";
        public const string Accept = "accept";
        public const string Deny = "deny";
        public const string SubmitEmail = "submit_email";
        public const string SubmitCode = "submit_code";
        public const string Close = "close";
        public const string Ok = "ok";
        public const string EnterCode = "enter_code";
        public const string RequestNewCode = "request_new_code";
        public const string ConfirmFirst = "confirm_first";
        public const string ConfirmSecond = "confirm_second";
        public const string ConsentOn = "consent_on";
        public const string ConsentOff = "consent_off";
        /// <summary>
        /// The text ends in "services", and Urls has a constant of the same name that holds a page
        /// address, so qualify the name where both classes are in use.
        /// </summary>
        public const string TermsOfService = "terms_of_services";
        public const string EnterAge = "enter_age";
        public const string Continue = "continue";
        public const string UpdateAge = "update_age";
        public const string ClickContactCorvaneCustomerSupport = "click_contact_corvane_cs";
        public const string ClickDeleteThisAccount = "click_delete_this_account";
    }

    /// <summary>The consent backend.</summary>
    public static class Api
    {
        /// <summary>
        /// UrlProduction returns this untrimmed, so it must not end in "/". It is used when the
        /// section is missing or the setting is null or empty text. A setting that ends in "/v2//"
        /// is trimmed to end in "/v2".
        /// </summary>
        public const string DefaultUrlProduction = "https://consent.tumbleberry.invalid/v2";

        /// <summary>
        /// Each path starts with "/" because the base ends without one: "/v2" and "/accept" join to
        /// "/v2/accept". The version belongs to the base, so it must not be repeated here.
        /// </summary>
        public const string PathPostGetLastAmendedLegal = "/legal/amended";
        public const string PathPostGetUserData = "/get-user-data";
        /// <summary>
        /// The terms of service use the bare "/accept", while GDPR and CCPA put "/consent" and
        /// "/ccpa" before it. A test for paths ending in "/accept" matches all three.
        /// </summary>
        public const string PathPostAcceptTOS = "/accept";
        public const string PathPostGDPRAcceptConsent = "/consent/accept";
        public const string PathPostGDPRDenyConsent = "/consent/deny";
        public const string PathPostAgeGateData = "/age-gate-data";
        public const string PathPostCCPAAcceptConsent = "/ccpa/accept";
        public const string PathPostCCPADenyConsent = "/ccpa/deny";
        public const string PathPostShowPersonalData = "/personal-data/show";
        public const string PathPostVerifyMail = "/personal-data/verify-email";
        public const string PathPostDeletePersonalData = "/personal-data/delete";

        /// <summary>Seconds.</summary>
        public const float HttpTimeout20F = 20.0f;

        /// <summary>Seconds.</summary>
        public const float HttpTimeout5F = 5.0f;

        /// <summary>The setting <see cref="KeyConsentBaseUrl"/> without a trailing "/", else the build's default.</summary>
        public static string UrlProduction =>
            FrameworkContext.GetInstance().GetData(ContextName, KeyConsentBaseUrl)?.ToString() is { Length: > 0 } url ? url.TrimEnd('/') : DefaultUrlProduction;
    }

    /// <summary>Pages opened by links; the hosts are this build's, the paths fixed.</summary>
    public static class Urls
    {
        public const string TermsOfService = "https://legal.tumbleberry.invalid/legal/terms-of-service";
        public const string PrivacyPolicy = "https://legal.tumbleberry.invalid/privacy/policy";
        /// <summary>
        /// Holds the same address as PrivacyPolicy but is set separately, so a move of that page
        /// has to be made in both.
        /// </summary>
        public const string TarnPrivacyPolicy = "https://legal.tumbleberry.invalid/privacy/policy";
        public const string LegalAds = "https://legal.tumbleberry.invalid/legal/ads";
        /// <summary>
        /// Keeps its final "/", unlike the other pages, so a path added to it must not start with
        /// one.
        /// </summary>
        public const string SupportUrl = "https://legal.tumbleberry.invalid/support/";
        /// <summary>
        /// The language is fixed in both group addresses, so they ask for "en-US" whatever the
        /// player's locale is.
        /// </summary>
        public const string Q4PrivacyPolicy = "https://group.tumbleberry.invalid/privacy/en-US";
        public const string Q4TermsOfService = "https://group.tumbleberry.invalid/legal/en-US";
    }

    /// <summary>
    /// This base is a plain constant: the setting that moves the consent backend does not move it.
    /// </summary>
    public static class CorvaneApi
    {
        public const string BaseUrl = "https://capi.tumbleberry.invalid";
        /// <summary>
        /// Already carries a query, so a further parameter must be joined with "&amp;" and not "?".
        /// </summary>
        public const string EndpointLocationIp = "/location/ip?field=countryCode";
    }

    /// <summary>
    /// The entries of HardAgeOptions must match entries of Options letter for letter, or an answer
    /// picked from the one is not found in the other. CountryCodes is in lower case while the GDPR
    /// and CCPA codes are in upper case, so an exact comparison of "GB" finds nothing here until it
    /// is lowered to "gb".
    /// </summary>
    public static class AgeGate
    {
        /// <summary>Seconds (24 hours).</summary>
        public const int CoolDownPeriod = 86400;

        /// <summary>The age ranges in display order.</summary>
        public static readonly IReadOnlyList<string> Options = ["13-17", "18-34", "35-49", "50+"];

        /// <summary>The answers that close the game behind the hard age gate.</summary>
        public static readonly IReadOnlyList<string> HardAgeOptions = ["13-17"];

        /// <summary>The countries where the age gate applies.</summary>
        public static readonly IReadOnlyList<string> CountryCodes = ["uk", "gb"];
    }

    /// <summary>
    /// The list is wider than its name: besides the EEA it holds CH and the United Kingdom, the
    /// latter as both "GB" and "UK", so a location source may use either code. Those two are also
    /// in the age gate's list, so one player can fall under both regimes. In a loop, read the list
    /// once, since each read allocates.
    /// </summary>
    public static class GDPR
    {
        /// <summary>A new array on every read: a caller that changes it changes only its own copy.</summary>
        public static string[] EEACountries =>
        [
            "BE", "BG", "CZ", "DK", "DE", "EE", "IE", "GR", "ES", "FR", "HR", "IT", "CY", "LV", "LT", "LU", "HU", "MT", "NL", "AT", "PL", "PT", "RO",
            "SI", "SK", "FI", "SE", "GB", "UK", "IS", "LI", "NO", "CH",
        ];
    }

    /// <summary>
    /// The rule is for one state, so the country code alone does not settle it: a location in "US"
    /// with another state code does not match the pair.
    /// </summary>
    public static class CCPA
    {
        public const string CountryCode = "US";
        public const string StateCode = "CA";
    }

    /// <summary>Device-preference keys, by regime; each adapter owns its own.</summary>
    public static class Persistency
    {
        /// <summary>
        /// These texts name values already saved on devices. Changing one makes the saved value
        /// unreachable under the new key, and the player then looks like one who never answered,
        /// unless the old entry is carried over.
        /// </summary>
        public const string TosLegalVersionSyncedWithServerOnce = "legal_version_synced_with_server_once";
        public const string TosAcceptedLegalVersions = "accepted_legal_versions";
        public const string TosStatus = "data_policy_terms_of_services_status";
        /// <summary>
        /// Not TosStatus with "_synced" added: that would give
        /// "data_policy_terms_of_services_status_synced". The GDPR and CCPA status keys do follow
        /// that pattern, so use the constants and do not derive keys.
        /// </summary>
        public const string TosStatusSynced = "terms_of_services_status_synced";

        public const string CidValue = "compliance_cid_value";

        /// <summary>
        /// The GDPR keys begin with "us_" and the CCPA keys with "ccpa_", so the prefix "us_" does
        /// not mark the American regime.
        /// </summary>
        public const string GdprConsentStatusSynced = "us_consent_status_synced";
        public const string GdprConsentDetectedOnce = "us_consent_detected_once";
        public const string GdprConsentStatus = "us_consent_status";
        public const string GdprConsentStatusDetail = "us_consent_status_detail";
        public const string GdprTcString = "us_tc_string";
        public const string GdprConsentStatusChanged = "us_consent_status_changed";
        public const string GdprConsentEeuCountryCode = "us_consent_eeu_country_code";
        public const string GdprConsentApplicable = "us_consent_applicable";
        public const string GdprConsentWasApplicable = "us_consent_was_applicable";

        /// <summary>
        /// The old keys share no single prefix. Clearing by "data_policy_" would miss
        /// "consent_status_synced" and "migration_from_4x", and would also remove TosStatus, which
        /// is not one of them.
        /// </summary>
        public const string LegacyConsentStatus = "data_policy_consent_status";
        public const string LegacyConsentStatusDetail = "data_policy_consent_status_detail";
        public const string LegacyConsentStatusChanged = "data_policy_consent_status_changed";
        public const string LegacyConsentStatusSynced = "consent_status_synced";
        public const string LegacyConsentShowedOnce = "data_policy_consent_showed_once";
        public const string LegacyOriginalLocale = "data_policy_original_locale";
        public const string LegacyLastLocale = "data_policy_last_locale";
        public const string LegacyMigrationFrom4x = "migration_from_4x";

        public const string CcpaStatus = "ccpa_status";
        public const string CcpaStatusChanged = "ccpa_status_changed";
        public const string CcpaStatusSynced = "ccpa_status_synced";
        public const string CcpaConsentApplicable = "ccpa_consent_applicable";
        public const string CcpaConsentWasApplicable = "ccpa_consent_was_applicable";

        public const string LocationCache = "data_location_cache";
        public const string AssignmentsCache = "data_assignments_cache";
        public const string LastReadAdNetworkList = "consent_last_read_ad_network_list";
        public const string LastControlledAppVersionNetworkList = "consent_last_controlled_app_version_network_list";

        public const string UkaadcAge = "ukaadc_age";
        public const string UkaadcAgeEntryDate = "ukaadc_age_entry_date";
        public const string UkaadcAgeCountry = "ukaadc_age_country";
        public const string UkaadcAgeSynced = "ukaadc_age_synced";
        /// <summary>
        /// The "is" and "was" keys are separate entries, like the applicable pairs of GDPR and
        /// CCPA, so writing one does not move its value to the other.
        /// </summary>
        public const string UkaadcAgeIsSubject = "ukaadc_age_is_subject";
        public const string UkaadcAgeWasSubject = "ukaadc_age_was_subject";

        /// <summary>
        /// The policy and terms notices have their own shown and closed entries, so recording one
        /// leaves the other open.
        /// </summary>
        public const string PolicyChangeShown = "policy_change_shown";
        public const string PolicyChangeClosedDate = "policy_change_closed_date";
        public const string TosChangeShown = "tos_change_shown";
        public const string TosChangeClosedDate = "tos_change_closed_date";

        public const string SunsetPhase1 = "sunset_phase1";
        public const string SunsetPhase2 = "sunset_phase2";
    }
}
