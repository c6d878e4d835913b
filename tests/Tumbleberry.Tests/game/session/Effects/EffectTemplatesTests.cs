using System.Buffers.Binary;
using Game.Services;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Tests.GameBoard;

namespace Tumbleberry.Tests.GameSession.Effects;

public sealed class EffectTemplatesTests : IDisposable
{
    private const double Frame = 0.05;

    private readonly GameEngine engine = new(new EngineOptions { ManualFrameSeconds = Frame });

    public EffectTemplatesTests() => EffectTemplates.Register(engine.Templates);

    public void Dispose() => engine.Dispose();

    public static TheoryData<string> Keys => [.. EffectTemplates.Keys];

    [Theory]
    [MemberData(nameof(Keys))]
    public void Each_effect_draws_content_sprites_at_their_file_s_size(string key)
    {
        var effect = engine.Templates.Instantiate(key);
        Sprite?[] sprites =
        [
            .. effect.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Select(r => r.Sprite),
            .. effect.GetComponentsInChildren<Image>(includeInactive: true).Select(i => i.Sprite),
        ];

        Assert.NotEmpty(sprites);
        var catalogue = BoardContent.Catalogue();
        Assert.All(sprites, sprite =>
        {
            Assert.True(catalogue.TryFind(sprite!.Key!, ".png", out var file), sprite.Key);
            var header = File.ReadAllBytes(file.FullPath).AsSpan(16, 8);
            Assert.Equal(
                (BinaryPrimitives.ReadInt32BigEndian(header), BinaryPrimitives.ReadInt32BigEndian(header[4..])),
                (sprite.PixelWidth, sprite.PixelHeight));
        });
    }

    [Fact]
    public void A_pop_grows_and_fades_over_its_duration_and_plays_again_when_shown_again()
    {
        var effect = engine.Templates.Instantiate(EffectTemplates.BurstKey);
        var pop = effect.GetComponent<EffectPop>()!;
        var renderer = pop.Renderer!;
        Assert.Equal(pop.StartScale, renderer.Transform.LocalScale.X, 4);
        Assert.Equal(pop.Tint.A, renderer.Color.A);

        engine.RunFrames((int)Math.Ceiling(pop.Duration / Frame) + 2);
        Assert.Equal(1f, pop.Progress);
        Assert.Equal(pop.EndScale, renderer.Transform.LocalScale.X, 4);
        Assert.Equal(0f, renderer.Color.A, 4);

        effect.SetActive(false);
        effect.SetActive(true);
        Assert.Equal(0f, pop.Progress);
        Assert.Equal(pop.StartScale, renderer.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_paused_game_holds_a_pop_where_it_is()
    {
        var pop = engine.Templates.Instantiate(EffectTemplates.HammerHitKey).GetComponent<EffectPop>()!;
        engine.RunFrames(2);
        var reached = pop.Progress;
        Assert.InRange(reached, 0.01f, 0.99f);

        engine.Time.TimeScale = 0f;
        engine.RunFrames(20);

        Assert.Equal(reached, pop.Progress);
    }
}
