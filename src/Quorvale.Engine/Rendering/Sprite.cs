using System.Numerics;

namespace Quorvale.Engine.Rendering;

/// <summary>
/// A picture made in code: its size in pixels and a drawing routine. Renderers draw it once into a
/// texture and reuse that until <see cref="Invalidate"/>; a dynamic sprite (a video picture) is
/// redrawn whenever its version changes.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, float width, float height, Action<ICanvas> draw)
    {
        Name = name;
        Width = width;
        Height = height;
        Draw = draw;
    }

    public string Name { get; }
    public float Width { get; }
    public float Height { get; }
    public Action<ICanvas> Draw { get; }

    /// <summary>
    /// The finest resolution worth painting, in pixels per sprite unit. A smooth picture (a soft
    /// gradient) looks the same painted coarser and scaled up, at a fraction of the painting.
    /// </summary>
    public float MaxPixelsPerUnit { get; init; } = float.PositiveInfinity;

    /// <summary>
    /// A backdrop: drawn over the whole canvas, it is stretched (keeping its shape, centred) to cover
    /// the whole window, so a window of another shape than the canvas shows it where bars would be.
    /// </summary>
    public bool FillsWindow { get; init; }

    /// <summary>
    /// Where the picture is fully opaque: everywhere but within X of its left and right edges and
    /// Y of its top and bottom (in its own units); null when it may be see-through anywhere. A
    /// renderer may leave out what the picture hides there.
    /// </summary>
    public Vector2? OpaqueMargin { get; init; }

    /// <summary>Bumped whenever the picture changes; renderers redraw their copy then.</summary>
    public int Version { get; private set; }

    public void Invalidate() => Version++;

    public override string ToString() => Name;
}
