using System.Numerics;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.Framework;

/// <summary>Two authored points; no behaviour of its own.</summary>
public sealed class Line : Component
{
    public Vector3 Point0 { get; set; }

    public Vector3 Point1 { get; set; }
}
