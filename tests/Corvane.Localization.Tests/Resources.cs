using System.Text;
using Corvane.Content.CLocalization;

namespace Corvane.Localization.Tests;

/// <summary>A resource finder of the tests' own: resources by exact key, and every key it was asked for.</summary>
public sealed class Resources
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public List<string> Asked { get; } = [];

    public Resources Add(string key, byte[] bytes)
    {
        _files[key] = bytes;
        return this;
    }

    public Resources Add(string key, PackageBuilder package) => Add(key, package.Bytes());

    public Resources Manifest(params string[] lines) => Add("Localization/manifest", Encoding.UTF8.GetBytes(string.Join("\n", lines)));

    public StreamResult Find(string path)
    {
        Asked.Add(path);
        return _files.TryGetValue(path, out var bytes)
            ? StreamResult.Success(new MemoryStream(bytes))
            : StreamResult.Error(LoadError.NotFound, "No test resource at: " + path);
    }

    /// <summary>A translator over these resources whose selector knows the given locales, the first one current.</summary>
    public Translator Translator(params string[] localeCodes) => Translator(out _, localeCodes);

    public Translator Translator(out LocaleSelector selector, params string[] localeCodes)
    {
        selector = new LocaleSelector(new Locale(localeCodes.Length > 0 ? localeCodes[0] : "en_US"));
        foreach (var code in localeCodes.Skip(1))
        {
            selector.RegisterLocale(new Locale(code));
        }

        var settings = new LocalizationSettings();
        return new Translator(new TranslatorSettings.Builder(settings, selector, Find, null).Build(), settings);
    }
}
