using Tumbleberry.Platform.Device;

namespace Tarnwell.Framework.Core.Infra;

public static class LanguageExtensions
{
    /// <summary>The language's own name for itself; "English" for none or an unknown value.</summary>
    public static string GetName(this Language lang) => lang switch
    {
        Language.DE => "Deutsch",
        Language.EN => "English",
        Language.ES => "Español",
        Language.FR => "Français",
        Language.IT => "Italiano",
        Language.PT_BR => "Português (BR)",
        Language.RU => "русский язык",
        Language.TR => "Türkçe",
        _ => "English",
    };

    /// <summary>The supported language of the device's language; English for any other.</summary>
    public static Language ToLanguage(this SystemLanguage systemLang) => systemLang switch
    {
        SystemLanguage.English => Language.EN,
        SystemLanguage.German => Language.DE,
        SystemLanguage.Spanish => Language.ES,
        SystemLanguage.French => Language.FR,
        SystemLanguage.Italian => Language.IT,
        SystemLanguage.Portuguese => Language.PT_BR,
        SystemLanguage.Russian => Language.RU,
        SystemLanguage.Turkish => Language.TR,
        _ => Language.EN,
    };
}
