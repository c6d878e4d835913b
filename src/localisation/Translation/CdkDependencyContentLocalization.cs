using Corvane.Core.CLogger;
using Corvane.Core.DevKit;

namespace Corvane.Content.CLocalization;

// The kit's services live in namespace Corvane.Cdk, which would otherwise hide the container's name here.
using Cdk = Corvane.Core.DevKit.Cdk;

/// <summary>
/// Registers the library's services in the kit's container. With these factories alone the translator is the
/// no-op one; a host that wants texts sets <see cref="TranslatorSettings"/> that carry a resource finder.
/// </summary>
public sealed class CdkDependencyContentLocalization : Cdk.Dependency<CdkDependencyCoreUtil>
{
    public override void Init(Cdk.Builder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.SetFactory(_ => new LocalizationSettings());
        builder.SetFactory<LocaleSelectorBase>(_ => new LocaleSelector());
        builder.SetFactory(i => new TranslatorSettings.Builder(
            i.Get<LocalizationSettings>(), i.Get<LocaleSelectorBase>(), null, null).Build());
        builder.SetFactory(CreateTranslator);
        builder.SetFactory(i => new LocaleFormatter(i.Get<TranslatorBase>(), i.Get<LocaleSelectorBase>()));
    }

    private static TranslatorBase CreateTranslator(Cdk.Initializer initializer)
    {
        var settings = initializer.Get<TranslatorSettings>();
        if (settings.FindResource is not null)
        {
            return new Translator(settings, initializer.Get<LocalizationSettings>());
        }

        Log<CdkDependencyContentLocalization>.Warn(
            "FindResource function was not provided with TranslatorSettings for TranslatorBase initialization. No-op translator is substituted.");
        return new TranslatorNoOp();
    }
}

/// <summary>The library's package names and versions.</summary>
public static class PackageInfo
{
    public const string Name = "Corvane.Content.CLocalization";
    public const string Version = "2024.1.1";

    public static class Engine
    {
        public const string Name = "Corvane.Content.CLocalization.Engine";
        public const string Version = "2024.1.1";
    }
}

/// <summary>The library's entry in the kit's feature list.</summary>
public static class FeatureInfo
{
    public const string Id = "OtherLocalization";
    public const string Name = "Localization";
    public const string Description = "The Localization Other Feature";
    public const string CategoryId = "Other";
    public const string CodeExampleUrl = "docs/localisation.md";
    public const int Priority = 100;
    public const bool IsVisible = true;

    public static readonly string[] FeatureDependencies = ["Net"];
}
