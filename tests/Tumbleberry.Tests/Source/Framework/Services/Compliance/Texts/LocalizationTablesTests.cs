/*
 * Holds the localization tables to one shared shape: the same keys, the same link ids and
 * placeholders on the same keys, tags that the rich text parser understands, and a fixed colour
 * scheme. Most tests take a language as their theory argument, walk its table through the
 * TextTables helpers and put language, key and text in the failure message. The static lists below
 * name the keys that differ from the rest, and the tests check them in both directions, so a new
 * key or a changed text may need an entry there. The last tests cover Extend, which adds keys to a
 * table at run time.
 */
using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Tests.Compliance.Texts;

/// <summary>The ten tables say the same things with the same fixed parts, each in its own language.</summary>
public sealed class LocalizationTablesTests
{
    /// <summary>
    /// The keys whose text must be empty in every language; any other key must have text.
    /// </summary>
    private static readonly string[] CcpaTitles =
    [
        LocalizationKeys.CCPA_DontSellMyPersonalInformation_Title,
        LocalizationKeys.CCPA_DontSellMyPersonalInformationConfirmation_Title,
        LocalizationKeys.CCPA_EnableLimitedDataSharing_Title,
        LocalizationKeys.CCPA_EnableLimitedDataSharingConfirmation_Title,
    ];

    /// <summary>
    /// The link ids each key must carry; a key not listed must have no links. Keep each array in
    /// ordinal order, because the ids found in a text are sorted that way before the comparison, so
    /// "privacyPolicyLink" stands before "tosLink".
    /// </summary>
    private static readonly Dictionary<string, string[]> LinksByKey = new()
    {
        [LocalizationKeys.Notice_BodyForNewPlayers] = ["privacyPolicyLink", "tosLink"],
        [LocalizationKeys.Notice_BodyForExistingPlayers] = ["privacyPolicyLink", "tosLink"],
        [LocalizationKeys.AgeGate_HardAgeGate_TermOfService] = ["tosLink"],
        [LocalizationKeys.CCPA_DontSellMyPersonalInformation_Body] = ["privacyPolicyLink"],
        [LocalizationKeys.CCPA_EnableLimitedDataSharing_Body] = ["privacyPolicyLink"],
        [LocalizationKeys.AgeGate_AgeSelection_PrivacyPolicy] = ["privacyPolicyLink"],
        [LocalizationKeys.AgeGate_HardAgeGate_PrivacyPolicy] = ["privacyPolicyLink"],
        [LocalizationKeys.Sunset_Phase1_Body] = ["privacyPolicyLink"],
        [LocalizationKeys.Sunset_Phase2_Body] = ["privacyPolicyLink"],
        [LocalizationKeys.Consent_Body] = ["legalAds"],
        [LocalizationKeys.AgeGate_HardAgeGate_DeleteAccountAndInfo] = ["ageGateDeleteAccountLink"],
        [LocalizationKeys.AgeGate_HardAgeGate_CustomerSupportAndInfo] = ["corvaneCustomerSupport"],
    };

    /// <summary>
    /// Texts that consist of one link and nothing else. They carry no colour tag, so they are
    /// exempt from the rule that link labels are blue.
    /// </summary>
    private static readonly string[] LinkOnly =
    [
        LocalizationKeys.AgeGate_AgeSelection_PrivacyPolicy,
        LocalizationKeys.AgeGate_HardAgeGate_PrivacyPolicy,
        LocalizationKeys.AgeGate_HardAgeGate_TermOfService,
    ];

    /// <summary>
    /// The keys whose whole text is wrapped in the grey colour tag. A grey text missing from this
    /// list fails just as a listed one that is not grey.
    /// </summary>
    private static readonly string[] GreyBodies =
    [
        LocalizationKeys.Notice_BodyForLegalUpdate,
        LocalizationKeys.Notice_BodyForNewPlayers,
        LocalizationKeys.Notice_BodyForExistingPlayers,
        LocalizationKeys.Consent_Body,
        LocalizationKeys.CCPA_DontSellMyPersonalInformation_Body,
        LocalizationKeys.CCPA_DontSellMyPersonalInformationConfirmation_Body,
        LocalizationKeys.CCPA_EnableLimitedDataSharing_Body,
        LocalizationKeys.CCPA_EnableLimitedDataSharingConfirmation_Body,
        LocalizationKeys.ShowPersonalData_Body,
        LocalizationKeys.ShowPersonalDataSuccess_Body,
        LocalizationKeys.ShowPersonalDataConfirmation_Body,
        LocalizationKeys.DeletePersonalData_Body,
        LocalizationKeys.DeletePersonalDataConfirmation_Body,
        LocalizationKeys.DeletePersonalDataSuccess_Body,
    ];

    /// <summary>
    /// Forwards the shared list, because MemberData with only a name looks for the member on the
    /// test class itself.
    /// </summary>
    public static TheoryData<LocalizationNames> Languages => TextTables.Languages;

    public static TheoryData<LocalizationNames> Translations => TextTables.Translations;

    [Fact]
    public void There_are_95_distinct_keys_and_the_constants_keep_the_tables_older_names()
    {
        // This line fixes the number of different keys, and the next one proves that the full list
        // has no duplicates.
        Assert.Equal(95, TextTables.Keys.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(TextTables.Keys.Count, TextTables.Keys.Distinct(StringComparer.Ordinal).Count());
        // From here on the constant's name and its value differ. The tables are looked up by the
        // value, so making a value match its constant's name would break the lookup.
        Assert.Equal("ShowMyData_Title", LocalizationKeys.ShowPersonalData_Title);
        Assert.Equal("PrivacySettings_DeleteMyData", LocalizationKeys.PrivacySettings_DeletePersonalData);
        Assert.Equal("DeletedData_Body", LocalizationKeys.DeletePersonalDataSuccess_Body);
        Assert.Equal("Success_Ok", LocalizationKeys.ShowPersonalDataSuccess_Ok);
        Assert.Equal("Confirmation_RequestNewCode", LocalizationKeys.ShowPersonalDataConfirmation_RequestNewCode);
        // The constant ends in Info but the stored key in Informal; both spellings have to stay as
        // they are.
        Assert.Equal("AgeGate_HardAgeGate_CustomerSupportAndInformal", LocalizationKeys.AgeGate_HardAgeGate_CustomerSupportAndInfo);
        Assert.Equal("ToSPolicyChange_Q4_Body2", LocalizationKeys.TOSChange_Q4_Body2);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Each_table_holds_the_95_keys_once_and_only_the_four_ccpa_titles_are_empty(LocalizationNames name)
    {
        var table = TextTables.Table(name);

        Assert.Equal(name, table.Name);
        // Compared element by element against the shared key list, so a key that is missing,
        // repeated or out of place fails.
        Assert.Equal(TextTables.Keys, table.StringMap.Select(p => p.Key));
        foreach (var (key, text) in table.StringMap)
        {
            // Comparing the two booleans checks both directions at once: a listed title with text
            // fails, and so does any other key without text.
            Assert.True(CcpaTitles.Contains(key) == (text.Length == 0), $"{name} '{key}': \"{text}\"");
        }
    }

    /// <summary>
    /// The flag follows the script and not the region, so Russian counts as non-Latin together with
    /// the East Asian languages.
    /// </summary>
    [Theory]
    [InlineData(LocalizationNames.EN, false)]
    [InlineData(LocalizationNames.DE, false)]
    [InlineData(LocalizationNames.ES, false)]
    [InlineData(LocalizationNames.FR, false)]
    [InlineData(LocalizationNames.IT, false)]
    [InlineData(LocalizationNames.CH, true)]
    [InlineData(LocalizationNames.JP, true)]
    [InlineData(LocalizationNames.KR, true)]
    [InlineData(LocalizationNames.RU, true)]
    [InlineData(LocalizationNames.CH_TW, true)]
    public void The_non_latin_tables_say_so_russian_among_them(LocalizationNames name, bool nonLatin) =>
        Assert.Equal(nonLatin, TextTables.Table(name).IsNonLatinAlphabet);

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_link_ids_sit_on_the_same_keys_in_every_language(LocalizationNames name)
    {
        foreach (var (key, text) in TextTables.Table(name).StringMap)
        {
            // A key without an entry gets an empty array, which demands that its text has no
            // links.
            var expected = LinksByKey.GetValueOrDefault(key, []);
            // The ids are sorted first, because a translation may mention the two links in a
            // different order.
            Assert.True(expected.SequenceEqual(TextTables.LinkIds(text).Order(StringComparer.Ordinal)), $"{name} '{key}' links: {text}");
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Only_the_eight_keys_with_arguments_hold_braces_each_placeholder_once(LocalizationNames name)
    {
        foreach (var (key, text) in TextTables.Table(name).StringMap)
        {
            // Builds the placeholders from the number of required arguments: the three of the age
            // counter give {0}, {1} and {2}. A key without argument information must have none.
            var expected = LocalizationKeyConfig.TryGetArgumentInfo(key, out var info)
                ? Enumerable.Range(0, info.RequiredArgumentNames.Count).Select(i => "{" + i + "}")
                : [];
            // Not reduced to distinct values, so a placeholder used twice makes the list longer
            // than expected and fails.
            var found = TextTables.Placeholders(text).Order(StringComparer.Ordinal).ToList();

            Assert.True(expected.SequenceEqual(found), $"{name} '{key}' placeholders: {text}");
            // Each placeholder accounts for two braces, so three of them allow exactly six. A
            // seventh is a brace outside any placeholder.
            Assert.True(text.Count(c => c is '{' or '}') == found.Count * 2, $"{name} '{key}' has a stray brace: {text}");
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_tag_is_one_the_renderer_knows_and_they_nest_and_close(LocalizationNames name)
    {
        foreach (var (key, text) in TextTables.Table(name).StringMap)
        {
            // Holds the names of the tags still open, innermost on top.
            var open = new Stack<string>();
            foreach (var tag in TextTables.Tags(text))
            {
                var closing = tag.StartsWith("</", StringComparison.Ordinal);
                // Leaves the bare name: <color=#1078FC> becomes color=#1078FC and then color,
                // while </color> loses its slash in the trim.
                var tagName = tag.Trim('<', '>', '/').Split('=')[0];
                Assert.True(tagName is "color" or "b" or "link" or "br", $"{name} '{key}' has the tag {tag}");
                // A line break has no closing tag, so it must not go on the stack, where it would
                // count as left open.
                if (tagName == "br")
                {
                    continue;
                }

                if (closing)
                {
                    // A closing tag must match the one opened last: in <b><link="x"></b> the pop
                    // gives link where b is wanted. The count is tested first so that a closing
                    // tag with nothing open fails with this message and not with an exception from
                    // Pop.
                    Assert.True(open.Count > 0 && open.Pop() == tagName, $"{name} '{key}' closes {tag} out of order: {text}");
                }
                else
                {
                    open.Push(tagName);
                }
            }

            Assert.True(open.Count == 0, $"{name} '{key}' leaves <{string.Join("><", open)}> open: {text}");

            // The checks above look at the raw text; these run the renderer's own parser on it. A
            // "<" left in the plain text would mean a tag it did not recognise, and the links must
            // come out with the same ids in the same order.
            var document = RichTextParser.Parse(text);
            Assert.DoesNotContain('<', document.PlainText);
            Assert.Equal(TextTables.LinkIds(text), document.Links.Select(l => l.Id));
            Assert.All(document.Links, l => Assert.False(string.IsNullOrWhiteSpace(l.Text), $"{name} '{key}' has an empty link label"));
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Bodies_are_grey_link_labels_blue_the_three_bare_links_plain_and_br_breaks_one_line(LocalizationNames name)
    {
        foreach (var (key, text) in TextTables.Table(name).StringMap)
        {
            // Both sides must agree, so grey is required on the listed bodies and forbidden on all
            // other keys. Start and end are both checked, because the colour has to span the whole
            // text.
            Assert.True(GreyBodies.Contains(key) == (text.StartsWith(TextTables.Grey, StringComparison.Ordinal) && text.EndsWith("</color>", StringComparison.Ordinal)), $"{name} '{key}' grey: {text}");
            // Only this one key may use <br>; a line break in any other text has to be a newline
            // character.
            Assert.True((key == LocalizationKeys.AgeGate_HardAgeGate_UpdateAgeInfo) == text.Contains("<br>", StringComparison.Ordinal), $"{name} '{key}' <br>: {text}");
            if (LinkOnly.Contains(key))
            {
                // The pattern allows one link with a plain label and nothing around it, so a
                // colour tag inside the label fails as well.
                Assert.Matches("^<link=\"[a-zA-Z]+\">[^<>]+</link>$", text);
            }
            else
            {
                // Counts links against blue links. A text without links passes as zero equals
                // zero.
                Assert.True(TextTables.LinkIds(text).Count() == TextTables.BlueLinks(text), $"{name} '{key}' has a link label that is not blue: {text}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void No_body_or_sentence_is_left_in_english(LocalizationNames name)
    {
        var english = TextTables.Table(LocalizationNames.EN);
        foreach (var (key, text) in TextTables.Table(name).StringMap)
        {
            var original = english.Get(key)!;
            // Short texts may rightly be the same in two languages, as "OK" can be, so only texts
            // that IsLong accepts must differ from the English.
            Assert.False(TextTables.IsLong(original) && text == original, $"{name} '{key}' is the English text: {text}");
        }
    }

    /// <summary>
    /// The unit letters h, m and s are left untranslated, so the whole text must match, not just
    /// its placeholders.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void The_counter_is_the_same_in_every_language(LocalizationNames name) =>
        Assert.Equal("{0}h {1}m {2}s", TextTables.Table(name).Get(LocalizationKeys.AgeGate_HardAgeGate_UpdateCounter));

    /// <summary>
    /// Looks for the date inside the longer body. The order, the punctuation and the month name
    /// follow the language, as in "29. Juni 2023" against "29 juin 2023".
    /// </summary>
    [Theory]
    [InlineData(LocalizationNames.EN, "29 June 2023", "28 February 2024")]
    [InlineData(LocalizationNames.DE, "29. Juni 2023", "28. Februar 2024")]
    [InlineData(LocalizationNames.ES, "29 de junio de 2023", "28 de febrero de 2024")]
    [InlineData(LocalizationNames.FR, "29 juin 2023", "28 février 2024")]
    [InlineData(LocalizationNames.IT, "29 giugno 2023", "28 febbraio 2024")]
    [InlineData(LocalizationNames.CH, "2023年6月29日", "2024年2月28日")]
    [InlineData(LocalizationNames.JP, "2023年6月29日", "2024年2月28日")]
    [InlineData(LocalizationNames.KR, "2023년 6월 29일", "2024년 2월 28일")]
    [InlineData(LocalizationNames.RU, "29 июня 2023 г.", "28 февраля 2024 г.")]
    [InlineData(LocalizationNames.CH_TW, "2023年6月29日", "2024年2月28日")]
    public void The_notices_write_their_dates_as_the_language_does(LocalizationNames name, string policyDate, string termsDate)
    {
        var table = TextTables.Table(name);

        Assert.Contains(policyDate, table.Get(LocalizationKeys.PolicyChange_Q4_Body), StringComparison.Ordinal);
        Assert.Contains(termsDate, table.Get(LocalizationKeys.TOSChange_Q4_Body1), StringComparison.Ordinal);
    }

    /// <summary>
    /// Keys are written as literals and not through the constants, so the stored names are pinned
    /// together with their texts. A change to either one has to be repeated here.
    /// </summary>
    [Theory]
    [InlineData("Notice_Title", "Notice")]
    [InlineData("Notice_Accept", "ACCEPT")]
    [InlineData("Consent_Title", "Consent Notice")]
    [InlineData("Consent_Accept", "Agree")]
    [InlineData("Consent_Deny", "Decline")]
    [InlineData("Consent_Ok", "Ok")]
    [InlineData("Consent_On", "ON")]
    [InlineData("Consent_Off", "OFF")]
    [InlineData("ShowMyData_Title", "Access My Data")]
    [InlineData("ShowMyData_EmailTitle", "Email")]
    [InlineData("ShowMyData_EnterCode", "ENTER CODE")]
    [InlineData("ShowMyData_Submit", "SUBMIT")]
    [InlineData("ShowMyData_EmailMessage", "Please enter a valid e-mail")]
    [InlineData("CCPA_Back", "Back")]
    [InlineData("CCPA_Confirm", "Confirm")]
    [InlineData("CCPA_TurnOffRelevantAds", "Turn OFF relevant ads")]
    [InlineData("CCPA_TurnOnRelevantAds", "Turn ON relevant ads")]
    [InlineData("PrivacySettings_DontSellMyPersonalInformation", "DO NOT SELL OR SHARE MY PERSONAL INFORMATION")]
    [InlineData("PrivacySettings_EnableLimitedDataSharing", "ENABLE DATA SHARING")]
    [InlineData("PrivacySettings_TermsOfService", "TERMS OF SERVICE")]
    [InlineData("PrivacySettings_PrivacySettings", "PRIVACY POLICY")]
    [InlineData("PrivacySettings_ChangeConsentStatus", "CHANGE CONSENT STATUS")]
    [InlineData("PrivacySettings_DeleteMyData", "DELETE MY DATA")]
    [InlineData("PrivacySettings_ShowMyData", "ACCESS MY DATA")]
    [InlineData("DeleteMyData_Title", "Delete My Data")]
    [InlineData("DeleteMyData_ConfirmationBody", "Are you sure you want to delete your data?")]
    [InlineData("DeleteMyData_Yes", "YES")]
    [InlineData("DeleteMyData_Cancel", "CANCEL")]
    [InlineData("DeleteMyDataConfirmation_Title", "Deleting your data is irreversible.")]
    [InlineData("DeleteMyDataConfirmation_ConfirmationBody", "<b>Are you sure?</b>")]
    [InlineData("DeletedData_Title", "We are sorry to see you go")]
    [InlineData("DeletedData_Ok", "OK")]
    [InlineData("Success_Title", "Success")]
    [InlineData("Success_Ok", "OK")]
    [InlineData("Confirmation_Title", "Confirmation")]
    [InlineData("Confirmation_Code", "Code")]
    [InlineData("Confirmation_RequestNewCode", "REQUEST NEW CODE")]
    [InlineData("Confirmation_Submit", "SUBMIT")]
    [InlineData("Confirmation_CodeMessage", "Please enter a valid code")]
    [InlineData("Error_Title", "Something went wrong")]
    [InlineData("Error_Body", "We couldn't handle your request. Please check your connection and try again.")]
    [InlineData("Connection_Error_Title", "Connection Error")]
    [InlineData("Connection_Error_Body", "The action you are trying to perform requires an active internet connection. Please check your connection and try again.")]
    [InlineData("Error_Ok", "OK")]
    [InlineData("Connection_Error_Ok", "OK")]
    [InlineData("AgeGate_AgeSelection_Title", "Age Verification Required")]
    [InlineData("AgeGate_AgeSelection_Body", "Please select your age")]
    [InlineData("AgeGate_AgeSelection_Informal", "This information will only be used to help us follow regional age regulations.")]
    [InlineData("AgeGate_AgeSelection_Continue", "CONTINUE")]
    [InlineData("AgeGate_AgeSelection_PrivacyPolicy", "<link=\"privacyPolicyLink\">Privacy Policy</link>")]
    [InlineData("AgeGate_HardAgeGate_PrivacyPolicy", "<link=\"privacyPolicyLink\">Privacy Policy</link>")]
    [InlineData("AgeGate_HardAgeGate_TermOfService", "<link=\"tosLink\">Terms of Service</link>")]
    [InlineData("AgeGate_HardAgeGate_Title", "We're Sorry")]
    [InlineData("AgeGate_HardAgeGate_Body", "You cannot play <b>{0}</b> at this time due to current age restrictions in your country or region.")]
    [InlineData("AgeGate_HardAgeGate_UpdateAgeInformal", "Entered the wrong age?<br>You may update this now")]
    [InlineData("AgeGate_HardAgeGate_UpdateAge", "UPDATE AGE")]
    [InlineData("AgeGate_HardAgeGate_UpdateCounterInformal", "Entered the wrong age?\nYou can update this in:")]
    [InlineData("AgeGate_HardAgeGate_DeleteAccountAndInformal", "Player ID: {0}\n<link=\"ageGateDeleteAccountLink\"><color=#1078FC>Delete This Game Account</color></link>")]
    [InlineData("AgeGate_HardAgeGate_CustomerSupportAndInformal", "For questions, please contact\n<link=\"corvaneCustomerSupport\"><color=#1078FC>Corvane Customer Support</color></link>")]
    [InlineData("PolicyChange_Q4_Header", "NEW PRIVACY POLICY")]
    [InlineData("PolicyChange_Q4_LinkText", "PRIVACY POLICY")]
    [InlineData("PolicyChange_Q4_SubHeader", "Corvane Privacy Policy Update")]
    [InlineData("ToSPolicyChange_Q4_Header", "Terms of Service Update")]
    [InlineData("ToSPolicyChange_Q4_LinkText", "TERMS OF SERVICE")]
    [InlineData("Sunset_Phase1_Header", "{0} Shutdown")]
    [InlineData("Sunset_Phase2_Header", "{0} Shutdown")]
    [InlineData("Sunset_Phase1_LinkText", "Learn more!")]
    [InlineData("Sunset_Phase2_LinkText", "Learn more!")]
    public void The_short_english_rows_read_as_given(string key, string text) =>
        Assert.Equal(text, TextTables.Table(LocalizationNames.EN).Get(key));

    [Fact]
    public void A_built_in_text_wins_over_an_extension_and_a_new_key_is_found_after_the_built_in_ones()
    {
        var table = TextTables.Table(LocalizationNames.FR);

        // Adding a key that the table already has is allowed and raises no error; the lookup below
        // simply keeps returning the built-in text.
        table.Extend([(LocalizationKeys.Notice_Title, "remplacé"), ("Extra_Key", "en plus")]);

        Assert.Equal("Avis", table.Get(LocalizationKeys.Notice_Title));
        Assert.Equal("en plus", table.Get("Extra_Key"));
        // The lookup is case-sensitive, and an unknown key gives null and does not throw.
        Assert.Null(table.Get("extra_key"));
        Assert.Null(table.Get("Nowhere"));
    }

    [Fact]
    public void A_second_extension_with_a_key_already_added_is_refused_whole()
    {
        var table = TextTables.Table(LocalizationNames.EN);
        table.Extend([("A", "1")]);

        // The new key B stands before the repeated A on purpose: an Extend that added entries
        // while checking them would leave B behind.
        var e = Assert.Throws<InvalidOperationException>(() => table.Extend([("B", "2"), ("A", "again")]));

        Assert.Equal("The Localization Key 'A' already exists. Cannot continue to extend the Localization.", e.Message);
        // The first extension has to survive the refused one unchanged.
        Assert.Equal([("A", "1")], table.ExtendedStringMap!);
        Assert.Null(table.Get("B"));
    }

    [Fact]
    public void An_empty_or_absent_extension_is_refused()
    {
        // Other tests extend tables too, and the last assertion needs one without extensions, so
        // TextTables.Table has to give each test a table that those additions have not reached.
        var table = TextTables.Table(LocalizationNames.EN);

        // An empty array and a null fail differently: the first is an InvalidOperationException
        // with its own message, the second an ArgumentNullException that names the parameter.
        Assert.Equal("Cannot extend the Localization with an empty Array.", Assert.Throws<InvalidOperationException>(() => table.Extend([])).Message);
        Assert.Equal("values", Assert.Throws<ArgumentNullException>(() => table.Extend(null!)).ParamName);
        // Neither refused call may leave an empty map behind; the property stays null until an
        // extension succeeds.
        Assert.Null(table.ExtendedStringMap);
    }
}
