namespace Tumbleberry.Platform.Raylib;

/// <summary>What a frame's drawing asked of the batcher: sprites drawn, and texture switches, each of which ends a draw call.</summary>
public readonly record struct FrameDraws(int Sprites, int TextureSwitches);

/// <summary>Counts, across the sprite and canvas passes of one frame, how often the bound texture changes.</summary>
internal sealed class DrawTally
{
    private uint _bound;
    private int _sprites;
    private int _switches;

    public FrameDraws LastFrame { get; private set; }

    /// <summary>Closes the frame's count; the first pass of the next frame starts from nothing bound.</summary>
    public void EndFrame()
    {
        LastFrame = new FrameDraws(_sprites, _switches);
        _sprites = 0;
        _switches = 0;
        _bound = 0;
    }

    public void Sprite(uint texture)
    {
        _sprites++;
        Bind(texture);
    }

    public void Bind(uint texture)
    {
        if (texture != _bound)
        {
            _switches++;
            _bound = texture;
        }
    }

    /// <summary>The batch was drawn out: whatever comes next opens a new draw call.</summary>
    public void Flushed() => _bound = 0;
}
