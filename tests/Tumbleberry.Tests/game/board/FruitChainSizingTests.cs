using System.Numerics;
using System.Text.Json;
using Game.Ecs;

namespace Tumbleberry.Tests.GameBoard;

/// <summary>
/// The shipped fruit chain against the drop point's clamp and the drawn sprites: the board data and the
/// sprite manifest come from two generators, and a fruit redrawn at another size without the board data
/// following would poke into the walls when held, or stop short of them.
/// </summary>
public class FruitChainSizingTests
{
    // The drop point keeps the held object this many local units times its root scale from each wall.
    private const float HeldObjectMargin = 2.25f;
    private const float Tolerance = 1e-4f;

    private static readonly Lazy<BoardData> Data = new(() => BoardDataLoader.Load(BoardContent.Catalogue()));

    private static readonly Lazy<JsonElement> Manifest = new(() =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(BoardContent.RepositoryContent(), "sprites", "sprites.json"))).RootElement);

    public static TheoryData<int> Levels => [.. Enumerable.Range(0, Chain().Size)];

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_held_fruit_stops_with_its_drawn_body_and_its_collider_at_the_wall(int level)
    {
        var config = Data.Value.BoardObjects[Chain()[level].id!];
        Assert.Equal(("FRUIT", level), (config.ChainId, config.Level));

        var spriteData = config.GetPrototype<SpriteComponentPrototype>()!.AssignedSpriteScaleData!;
        var sprite = spriteData.Sprite!;
        var facts = Facts(sprite.Key!);
        Assert.Equal(Manifest.Value.GetProperty("loaderPixelsPerUnit").GetSingle(), sprite.PixelsPerUnit);
        Assert.Equal(facts.GetProperty("unitaryScale").GetSingle(), spriteData.UnitaryScale, Tolerance);
        Assert.Equal(facts.GetProperty("worldDiameter").GetSingle(), config.UniformScale, Tolerance);

        // A spawned board object's root scale is its uniform scale times its sprite's unit scale.
        var rootScale = config.UniformScale * spriteData.UnitaryScale;
        var margin = rootScale * HeldObjectMargin;
        var bodyRadius = facts.GetProperty("localColliderRadius").GetSingle();
        Assert.Equal(config.UniformScale / 2, margin, Tolerance);
        Assert.Equal(bodyRadius * rootScale, margin, Tolerance);
        Assert.True(sprite.Size.X >= 2 * bodyRadius && sprite.Size.Y >= 2 * bodyRadius, $"{sprite.Key} is {sprite.Size} local units");

        var circle = config.TryGetPrototype<CircleCollider2DComponentPrototype>(out var c) ? c : null;
        var polygon = config.TryGetPrototype<PolygonCollider2DComponentPrototype>(out var p) ? p : null;
        Assert.True(circle is null != (polygon is null), config.Id + " needs exactly one body collider");
        if (circle is not null)
        {
            Assert.Equal(margin, (circle.CircleColliderRadius + Math.Abs(circle.CircleColliderOffset.X)) * rootScale, Tolerance);
        }
        else
        {
            // A polygon under a crown or stem is narrower than the drawn canvas circle, never wider.
            var halfWidth = polygon!.PolygonPoints.Max(point => Math.Abs(point.X)) * rootScale;
            Assert.InRange(halfWidth, margin * 0.5f, margin + Tolerance);
        }

        var face = config.GetPrototype<FaceComponentPrototype>()!;
        var offset = facts.GetProperty("localFaceOffset");
        Assert.Equal(new Vector2(offset[0].GetSingle(), offset[1].GetSingle()), face.FaceOffset);
    }

    private static MergeChainSetupData Chain() => Data.Value.MergeChains["fruit"];

    private static JsonElement Facts(string key) =>
        Manifest.Value.GetProperty("sprites").EnumerateArray().Single(s => s.GetProperty("key").GetString() == key).GetProperty("facts");
}
