using Tarnwell.Framework.Services.CMP;

namespace Tumbleberry.Tests.Compliance.ConsentPlatform;

/// <summary>
/// A new player's answers on the consent platform over the real local services (eea): the string kept under its key
/// says exactly what was chosen, read by a decoder of the published core-segment layout, and a later answer from the
/// settings replaces it.
/// </summary>
[Collection(Framework.Core.FrameworkGlobals.Name)]
public sealed class ConsentStringTests : IAsyncLifetime
{
    // The local services' settings: the non-essential services, their vendor ids and purposes.
    private const string Firebase = "42vRvlulK96R-F";
    private const string Appsflyer = "Gx9iMF__f";

    private CmpWorld _world = null!;

    public async Task InitializeAsync() => _world = await CmpWorld.StartAsync("eea");

    public async Task DisposeAsync() => await _world.DisposeAsync();

    public enum Choice
    {
        AcceptAll,
        DenyAll,
        FirebaseOnly,
    }

    [Theory]
    [InlineData(Choice.AcceptAll, new[] { 1, 2, 3, 4, 7, 8, 9, 10 }, new[] { 11, 12, 13, 14, 15, 16, 17 })]
    [InlineData(Choice.DenyAll, new int[0], new int[0])]
    [InlineData(Choice.FirebaseOnly, new[] { 1, 7, 8, 9, 10 }, new[] { 11 })]
    public void The_kept_string_decodes_to_the_choice_and_a_change_in_the_settings_replaces_it(Choice choice, int[] purposes, int[] vendors)
    {
        using var _ = _world.Engine.EnterContext();
        var service = _world.Boot();
        bool? ok = null;
        service.Initialize(r => ok = r);
        _world.Until(() => ok is not null);
        Assert.Null(service.GetTCFStringCache());

        if (choice == Choice.FirebaseOnly)
        {
            service.ShowSettingsDialog(null, null);
            _world.Screen!.Switches[Firebase].IsOn = true;
            _world.Screen.Save!.OnClick.Invoke();
        }
        else
        {
            service.ShowConsentDialog(null, null);
            (choice == Choice.AcceptAll ? _world.Screen!.AcceptAll : _world.Screen!.DenyAll)!.OnClick.Invoke();
        }

        _world.Until(() => service.GetTCFStringCache() is not null);
        var first = service.GetTCFStringCache()!;
        var (firstPurposes, firstVendors) = Decode(first);
        Assert.Equal(purposes, firstPurposes);
        Assert.Equal(vendors, firstVendors);

        // From the settings: Appsflyer switched on besides what was given.
        service.ShowSettingsDialog(null, null);
        _world.Screen!.Switches[Appsflyer].IsOn = true;
        _world.Screen.Save!.OnClick.Invoke();
        _world.Until(() => service.GetTCFStringCache() != first);

        var (changedPurposes, changedVendors) = Decode(service.GetTCFStringCache()!);
        Assert.Equal(purposes.Union([1, 7, 9, 10]).Order(), changedPurposes);
        Assert.Equal(vendors.Union([12]).Order(), changedVendors);
        Assert.Equal(service.GetTCFStringCache(), _world.Persistence.GetString(CMPServiceConsts.PersistencyTCFStringCache, null));
    }

    /// <summary>Purpose consents and vendor consents of a core segment, by the published field widths.</summary>
    internal static (int[] Purposes, int[] Vendors) Decode(string tcString)
    {
        var text = tcString.Split('.')[0].Replace('-', '+').Replace('_', '/');
        var bytes = Convert.FromBase64String(text.PadRight(text.Length + ((4 - (text.Length % 4)) % 4), '='));
        var at = 0;
        long Read(int width)
        {
            long value = 0;
            for (var i = 0; i < width; i++, at++)
            {
                value = (value << 1) | (long)((bytes[at / 8] >> (7 - (at % 8))) & 1);
            }

            return value;
        }

        int[] Field(int width) => [.. Enumerable.Range(1, width).Where(_ => Read(1) == 1)];

        // version 6, created 36, updated 36, cmp id 12, cmp version 12, screen 6, language 12, vendor list 12, policy 6,
        // service specific 1, non-standard texts 1, special features 12.
        Read(6 + 36 + 36 + 12 + 12 + 6 + 12 + 12 + 6 + 1 + 1 + 12);
        var purposes = Field(24);
        Read(24 + 1 + 12); // legitimate interests, purpose one treatment, publisher country
        var maxVendor = (int)Read(16);
        Assert.Equal(0, Read(1)); // a bit field
        return (purposes, Field(maxVendor));
    }
}
