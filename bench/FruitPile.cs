using System.Numerics;
using Game.Ecs;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Testing;

namespace Tumbleberry.Bench;

/// <summary>
/// A pile of about N fruit for a board under load: the game's fruit shrunk so the pile fills half the box, laid in
/// rows from the floor up as copies of the first chain levels that merge with nothing, so the pile keeps its size
/// and only what is dropped on it merges.
/// </summary>
public static class FruitPile
{
    private const int Levels = 4;

    /// <summary>Shrinks the chain's fruit in <paramref name="data"/> to suit a pile of <paramref name="count"/> and returns the pile's layout.</summary>
    public static LevelLayoutData Lay(BoardData data, int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        var chain = data.MergeChains["fruit"].ChainSteps.Select(step => data.BoardObjects[step.id!]).ToArray();
        var scale = Shrink(chain, count);
        foreach (var fruit in chain)
        {
            fruit.UniformScale *= scale;
        }

        var copies = BoardDataLoader.Load(new AssetCatalogue(Repository.Content()));
        var kinds = new BoardObjectConfig[Levels];
        for (var k = 0; k < Levels; k++)
        {
            var kind = kinds[k] = copies.BoardObjects[chain[k].Id];
            kind.Id = "pile-" + chain[k].Id;
            kind.UniformScale = chain[k].UniformScale;
            kind.ComponentPrototypes.RemoveAll(p => p is MergeConfigComponentPrototype);
            kind.ValidateAndPopulateDictionaries();
            data.BoardObjectConfigProvider.BoardObjectConfigs.Add(kind);
        }

        var cell = (2f * chain.Take(Levels).Max(Radius)) + 0.02f;
        var left = BoardSandbox.TopLeft.X + (cell / 2f);
        var columns = (int)((BoardSandbox.BottomRight.X - BoardSandbox.TopLeft.X) / cell);
        var layout = new LevelLayoutData();
        for (var i = 0; i < count; i++)
        {
            // Each level's neighbours across, above and on both diagonals are of other levels.
            var row = i / columns;
            var x = left + ((i % columns) * cell) + ((row % 2) * cell * 0.25f);
            var y = BoardSandbox.BottomRight.Y + (cell / 2f) + (row * cell);
            var level = ((i % columns) + (2 * row)) % Levels;
            layout.EntityCreators.Add(new EntityCreatorData { BoardObjectConfig = kinds[level], Position = new Vector2(x, y) });
        }

        return layout;
    }

    /// <summary>How much smaller than in the game the fruit are made so <paramref name="count"/> of them fill half the box.</summary>
    private static float Shrink(BoardObjectConfig[] chain, int count)
    {
        var width = BoardSandbox.BottomRight.X - BoardSandbox.TopLeft.X;
        var height = BoardSandbox.TopLeft.Y - BoardSandbox.BottomRight.Y;

        // A loose pile of circles of radius r takes about (2r)² of the box each.
        var radius = MathF.Sqrt(width * height * 0.5f / (4f * count));
        return radius / chain.Take(Levels).Average(Radius);
    }

    /// <summary>A fruit's radius on the board: its collider's, scaled by the object and by its sprite's unit scale.</summary>
    private static float Radius(BoardObjectConfig fruit) =>
        fruit.CircleColliderRadius * fruit.UniformScale * (fruit.AssignedSpriteScaleData?.UnitaryScale ?? 1f);
}
