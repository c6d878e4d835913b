namespace Tumbleberry.Platform.Raylib;

/// <summary>What a frame's drawing asked of the batcher: sprites drawn, and texture switches, each of which ends a draw call.</summary>
public readonly record struct FrameDraws(int Sprites, int TextureSwitches);

/// <summary>Counts, across the sprite and canvas passes of one frame, how often the bound texture changes.</summary>
internal sealed class DrawTally
{
    private uint bound;
    private int sprites;
    private int switches;

    public FrameDraws LastFrame { get; private set; }

    /// <summary>Closes the frame's count; the first pass of the next frame starts from nothing bound.</summary>
    public void EndFrame()
    {
        LastFrame = new FrameDraws(sprites, switches);
        sprites = 0;
        switches = 0;
        bound = 0;
    }

    public void Sprite(uint texture)
    {
        sprites++;
        Bind(texture);
    }

    public void Bind(uint texture)
    {
        if (texture != bound)
        {
            switches++;
            bound = texture;
        }
    }

    /// <summary>The batch was drawn out: whatever comes next opens a new draw call.</summary>
    public void Flushed() => bound = 0;
}
