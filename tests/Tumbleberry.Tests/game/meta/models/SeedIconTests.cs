/*
 * Gathers the icon keys named by the seed's inventory items and currencies, adds two keys held as
 * constants in code, and looks each one up as a .png in the content catalogue, so a seed edit that
 * names a missing picture fails here.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Game.Meta.Models;
using Game.Session;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Tests.GameBoard;

namespace Tumbleberry.Tests.GameMeta.Models;

/// <summary>The backend's catalogue names icons by content key; a key with no picture leaves an empty slot on screen.</summary>
public class SeedIconTests
{
    [Fact]
    public void Every_icon_the_catalogue_and_the_currencies_name_is_a_picture_in_the_content()
    {
        var seed = JsonNode.Parse(File.ReadAllText(LocalServicesHost.FindSeedFile()!))!;
        // An item with no image property gives null, which OfType drops, so only a key that is
        // named can fail. A currency carries no key of its own: its key is formatted from its id.
        var keys = seed["inventory_items"]!.AsArray()
            .Select(item => item!["string_properties"]?["image"]?.GetValue<string>())
            .OfType<string>()
            .Concat(seed["currencies"]!.AsArray().Select(c => string.Format(CultureInfo.InvariantCulture, CurrencyModelBase.CURRENCY_ICON_FORMAT_PATH, c!["id"]!.GetValue<string>())))
            .Append(ChallengeModeRewardsHandler.CHALLENGE_MODIFIER_ICON_ID)
            .Append(ChallengeModeRewardsHandler.DefaultItemIcon)
            .ToList();

        Assert.NotEmpty(keys);
        var catalogue = BoardContent.Catalogue();
        Assert.All(keys, key => Assert.True(catalogue.TryFind(key, ".png", out _), key + " has no picture"));
    }
}
