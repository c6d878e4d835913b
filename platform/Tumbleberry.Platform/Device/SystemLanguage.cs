namespace Tumbleberry.Platform.Device;

/// <summary>The device's language, as the engine reports it.</summary>
public enum SystemLanguage
{
    Unknown = 0,
    Arabic,
    Chinese,
    Czech,
    Danish,
    Dutch,
    English,
    Finnish,
    French,
    German,
    Greek,
    Hungarian,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Norwegian,
    Polish,
    Portuguese,
    Romanian,
    Russian,
    Spanish,
    Swedish,
    Thai,
    Turkish,
    Ukrainian,
    Vietnamese,

    // Last, so the earlier values keep their numbers. The desktop reports Chinese as one of these two; the generic
    // Chinese above stays for a host that names no script.
    ChineseSimplified,
    ChineseTraditional,
}
