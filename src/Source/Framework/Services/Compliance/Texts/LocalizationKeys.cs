/*
 * Gives each compliance text a compile-time name for the string key under which the language
 * tables store it. A constant's value goes to a provider's Get, which compares it exactly, case
 * included, and returns null when no pair has it. LocalizationKeyConfig uses the same constants to
 * mark the texts that need arguments. The value is therefore the contract: renaming a constant is
 * harmless to the tables, while changing its value needs the same change in each table. Constants
 * are copied into the assemblies that use them, so those must be rebuilt after a change.
 */
namespace Tarnwell.Framework.Services.Compliance.Texts;

/// <summary>
/// The keys of the compliance texts. Some constants are named for what they hold while their keys keep the tables'
/// older names ("ShowMyData_", "Success_", "…Informal").
/// </summary>
public static class LocalizationKeys
{
    // The terms-of-service dialog.
    public const string Notice_Title = "Notice_Title";
    /// <summary>
    /// The three bodies are alternatives under one title and one accept key. They take no
    /// arguments, so braces in them would be shown as they stand.
    /// </summary>
    public const string Notice_BodyForLegalUpdate = "Notice_BodyForLegalUpdate";
    public const string Notice_BodyForNewPlayers = "Notice_BodyForNewPlayers";
    public const string Notice_BodyForExistingPlayers = "Notice_BodyForExistingPlayers";
    public const string Notice_Accept = "Notice_Accept";

    // The GDPR consent dialog.
    public const string Consent_Title = "Consent_Title";
    /// <summary>
    /// Needs the CompanyName argument as {0}; the other consent texts take none.
    /// </summary>
    public const string Consent_Body = "Consent_Body";
    public const string Consent_Accept = "Consent_Accept";
    public const string Consent_Deny = "Consent_Deny";
    public const string Consent_Ok = "Consent_Ok";
    public const string Consent_On = "Consent_On";
    public const string Consent_Off = "Consent_Off";

    // Asking for a copy of the player's data: the e-mail step.
    public const string ShowPersonalData_Title = "ShowMyData_Title";
    /// <summary>
    /// The constant's own name is not a key: looking up "ShowPersonalData_Body" finds nothing,
    /// while "ShowMyData_Body" does.
    /// </summary>
    public const string ShowPersonalData_Body = "ShowMyData_Body";
    public const string ShowPersonalData_EmailTitle = "ShowMyData_EmailTitle";
    public const string ShowPersonalData_EnterCode = "ShowMyData_EnterCode";
    public const string ShowPersonalData_Submit = "ShowMyData_Submit";
    public const string ShowPersonalData_EmailMessage = "ShowMyData_EmailMessage";

    // The CCPA opt-out and opt-in dialogs and their confirmations.
    public const string CCPA_DontSellMyPersonalInformation_Title = "CCPA_DontSellMyPersonalInformation_Title";
    public const string CCPA_DontSellMyPersonalInformation_Body = "CCPA_DontSellMyPersonalInformation_Body";
    /// <summary>
    /// Opting out and opting in each have their own title and body, for the dialog and for its
    /// confirmation, but Back and Confirm exist once for the whole group.
    /// </summary>
    public const string CCPA_DontSellMyPersonalInformationConfirmation_Title = "CCPA_DontSellMyPersonalInformationConfirmation_Title";
    public const string CCPA_DontSellMyPersonalInformationConfirmation_Body = "CCPA_DontSellMyPersonalInformationConfirmation_Body";
    public const string CCPA_EnableLimitedDataSharing_Title = "CCPA_EnableLimitedDataSharing_Title";
    public const string CCPA_EnableLimitedDataSharing_Body = "CCPA_EnableLimitedDataSharing_Body";
    public const string CCPA_EnableLimitedDataSharingConfirmation_Title = "CCPA_EnableLimitedDataSharingConfirmation_Title";
    public const string CCPA_EnableLimitedDataSharingConfirmation_Body = "CCPA_EnableLimitedDataSharingConfirmation_Body";
    public const string CCPA_Back = "CCPA_Back";
    public const string CCPA_Confirm = "CCPA_Confirm";
    public const string CCPA_TurnOffRelevantAds = "CCPA_TurnOffRelevantAds";
    public const string CCPA_TurnOnRelevantAds = "CCPA_TurnOnRelevantAds";

    // The privacy settings' buttons.
    public const string PrivacySettings_DontSellMyPersonalInformation = "PrivacySettings_DontSellMyPersonalInformation";
    public const string PrivacySettings_EnableLimitedDataSharing = "PrivacySettings_EnableLimitedDataSharing";
    public const string PrivacySettings_TermsOfService = "PrivacySettings_TermsOfService";
    public const string PrivacySettings_PrivacySettings = "PrivacySettings_PrivacySettings";
    public const string PrivacySettings_ChangeConsentStatus = "PrivacySettings_ChangeConsentStatus";
    /// <summary>
    /// This key and the next say "MyData" where the constants say "PersonalData"; the other
    /// settings keys equal their constants' names.
    /// </summary>
    public const string PrivacySettings_DeletePersonalData = "PrivacySettings_DeleteMyData";
    public const string PrivacySettings_ShowPersonalData = "PrivacySettings_ShowMyData";

    // Asking to delete the player's data.
    public const string DeletePersonalData_Title = "DeleteMyData_Title";
    public const string DeletePersonalData_Body = "DeleteMyData_Body";
    /// <summary>
    /// Easily confused with DeletePersonalDataConfirmation_Body: "DeleteMyData_ConfirmationBody"
    /// and "DeleteMyDataConfirmation_Body" differ only in where the underscore stands, yet they are
    /// separate texts.
    /// </summary>
    public const string DeletePersonalData_ConfirmationBody = "DeleteMyData_ConfirmationBody";
    public const string DeletePersonalData_Yes = "DeleteMyData_Yes";
    public const string DeletePersonalData_Cancel = "DeleteMyData_Cancel";

    // Confirming the deletion.
    public const string DeletePersonalDataConfirmation_Title = "DeleteMyDataConfirmation_Title";
    public const string DeletePersonalDataConfirmation_Body = "DeleteMyDataConfirmation_Body";
    public const string DeletePersonalDataConfirmation_ConfirmationBody = "DeleteMyDataConfirmation_ConfirmationBody";
    public const string DeletePersonalDataConfirmation_Yes = "DeleteMyDataConfirmation_Yes";
    public const string DeletePersonalDataConfirmation_Cancel = "DeleteMyDataConfirmation_Cancel";

    // The deletion is queued.
    public const string DeletePersonalDataSuccess_Title = "DeletedData_Title";
    /// <summary>
    /// The prefix here is "DeletedData_", so a search of the tables for "DeleteMyData" misses these
    /// three keys.
    /// </summary>
    public const string DeletePersonalDataSuccess_Body = "DeletedData_Body";
    public const string DeletePersonalDataSuccess_Ok = "DeletedData_Ok";

    // The data copy is on its way.
    public const string ShowPersonalDataSuccess_Title = "Success_Title";
    /// <summary>
    /// The bare "Success_" prefix belongs to the data copy alone; the deletion's success texts are
    /// under "DeletedData_".
    /// </summary>
    public const string ShowPersonalDataSuccess_Body = "Success_Body";
    public const string ShowPersonalDataSuccess_Ok = "Success_Ok";

    // Entering the e-mailed code.
    public const string ShowPersonalDataConfirmation_Title = "Confirmation_Title";
    /// <summary>
    /// Likewise, bare "Confirmation_" means the code step of the data copy, not the deletion or
    /// CCPA confirmations, which carry longer prefixes.
    /// </summary>
    public const string ShowPersonalDataConfirmation_Body = "Confirmation_Body";
    public const string ShowPersonalDataConfirmation_Code = "Confirmation_Code";
    public const string ShowPersonalDataConfirmation_RequestNewCode = "Confirmation_RequestNewCode";
    public const string ShowPersonalDataConfirmation_Submit = "Confirmation_Submit";
    public const string ShowPersonalDataConfirmation_CodeMessage = "Confirmation_CodeMessage";

    // The error dialog.
    public const string Error_Title = "Error_Title";
    public const string Error_Body = "Error_Body";
    public const string Error_Ok = "Error_Ok";
    /// <summary>
    /// A second full set for connection errors, with its own title, body and button, so editing an
    /// "Error_" text leaves these unchanged.
    /// </summary>
    public const string Connection_Error_Title = "Connection_Error_Title";
    public const string Connection_Error_Body = "Connection_Error_Body";
    public const string Connection_Error_Ok = "Connection_Error_Ok";

    // The age selection dialog.
    public const string AgeGate_AgeSelection_Title = "AgeGate_AgeSelection_Title";
    public const string AgeGate_AgeSelection_Body = "AgeGate_AgeSelection_Body";
    /// <summary>
    /// The key ends in "Informal" where the constant ends in "Info"; four hard age gate keys below
    /// differ in the same way.
    /// </summary>
    public const string AgeGate_AgeSelection_Info = "AgeGate_AgeSelection_Informal";
    public const string AgeGate_AgeSelection_Continue = "AgeGate_AgeSelection_Continue";
    public const string AgeGate_AgeSelection_PrivacyPolicy = "AgeGate_AgeSelection_PrivacyPolicy";

    // The hard age gate.
    public const string AgeGate_HardAgeGate_Title = "AgeGate_HardAgeGate_Title";
    /// <summary>
    /// Needs the AppName argument as {0}.
    /// </summary>
    public const string AgeGate_HardAgeGate_Body = "AgeGate_HardAgeGate_Body";
    public const string AgeGate_HardAgeGate_UpdateAgeInfo = "AgeGate_HardAgeGate_UpdateAgeInformal";
    public const string AgeGate_HardAgeGate_UpdateAge = "AgeGate_HardAgeGate_UpdateAge";
    public const string AgeGate_HardAgeGate_UpdateCounterInfo = "AgeGate_HardAgeGate_UpdateCounterInformal";
    /// <summary>
    /// Takes hours, minutes and seconds in that order, while UpdateCounterInfo takes nothing.
    /// Numbers are inserted without padding: 1, 2 and 3 in "{0}:{1}:{2}" give "1:2:3", so a caller
    /// wanting "01:02:03" must pass strings already padded.
    /// </summary>
    public const string AgeGate_HardAgeGate_UpdateCounter = "AgeGate_HardAgeGate_UpdateCounter";
    /// <summary>
    /// Needs the PlayerId argument as {0}. The placeholder table refers to this constant, so it
    /// matches on the "Informal" key.
    /// </summary>
    public const string AgeGate_HardAgeGate_DeleteAccountAndInfo = "AgeGate_HardAgeGate_DeleteAccountAndInformal";
    public const string AgeGate_HardAgeGate_CustomerSupportAndInfo = "AgeGate_HardAgeGate_CustomerSupportAndInformal";
    public const string AgeGate_HardAgeGate_PrivacyPolicy = "AgeGate_HardAgeGate_PrivacyPolicy";
    /// <summary>
    /// "Term" is singular in both name and key, unlike PrivacySettings_TermsOfService; correcting
    /// only the value would break the lookup.
    /// </summary>
    public const string AgeGate_HardAgeGate_TermOfService = "AgeGate_HardAgeGate_TermOfService";

    // The privacy-policy change notice.
    public const string PolicyChange_Q4_Header = "PolicyChange_Q4_Header";
    public const string PolicyChange_Q4_SubHeader = "PolicyChange_Q4_SubHeader";
    public const string PolicyChange_Q4_Body = "PolicyChange_Q4_Body";
    public const string PolicyChange_Q4_LinkText = "PolicyChange_Q4_LinkText";

    // The terms-of-service change notice.
    public const string TOSChange_Q4_Header = "ToSPolicyChange_Q4_Header";
    /// <summary>
    /// The constant starts with "TOS" but the key with "ToSPolicyChange", and case counts in the
    /// lookup.
    /// </summary>
    public const string TOSChange_Q4_SubHeader = "ToSPolicyChange_Q4_SubHeader";
    /// <summary>
    /// The body is split over two keys here, where the privacy-policy notice has one.
    /// </summary>
    public const string TOSChange_Q4_Body1 = "ToSPolicyChange_Q4_Body1";
    public const string TOSChange_Q4_Body2 = "ToSPolicyChange_Q4_Body2";
    public const string TOSChange_Q4_LinkText = "ToSPolicyChange_Q4_LinkText";

    // The end-of-service notices.
    public const string Sunset_Phase1_Header = "Sunset_Phase1_Header";
    /// <summary>
    /// Takes AppName as {0} and Phase2StartDate as {1}, as does the phase 2 body; the two headers
    /// take only AppName. A date is best passed as a finished string, since other values are
    /// converted with the invariant culture and not the player's.
    /// </summary>
    public const string Sunset_Phase1_Body = "Sunset_Phase1_Body";
    public const string Sunset_Phase1_LinkText = "Sunset_Phase1_LinkText";
    public const string Sunset_Phase2_Header = "Sunset_Phase2_Header";
    public const string Sunset_Phase2_Body = "Sunset_Phase2_Body";
    /// <summary>
    /// Neither phase's link text takes arguments, so it is shown as stored.
    /// </summary>
    public const string Sunset_Phase2_LinkText = "Sunset_Phase2_LinkText";
}
