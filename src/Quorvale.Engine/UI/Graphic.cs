using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Rendering;

namespace Quorvale.Engine.UI;

/// <summary>Something drawn centred on its object: a size in the object's units, scaled by its world scale.</summary>
public abstract class Graphic : Component
{
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool HitTarget { get; set; } = true;

    public RectF WorldRect
    {
        get
        {
            GameObject.GetWorldTransform(out var p, out var s);
            var w = MathF.Abs(Size.X * s.X);
            var h = MathF.Abs(Size.Y * s.Y);
            return RectF.FromCenter(p.X, p.Y, w, h);
        }
    }

    public abstract void Draw(IRenderer renderer);
}

/// <summary>A sprite with a tint: red, green, blue and opacity multipliers, each 0..1.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public Color4 Tint { get; set; } = Color4.White;

    public override void Draw(IRenderer renderer)
    {
        if (Sprite != null && Tint.A > 0) renderer.DrawSprite(Sprite, WorldRect, Tint);
    }
}

/// <summary>Shows a texture, such as a video player's picture.</summary>
public sealed class RawImage : Graphic
{
    public Sprite? Texture { get; set; }
    public Color4 Tint { get; set; } = Color4.White;

    public override void Draw(IRenderer renderer)
    {
        if (Texture != null && Tint.A > 0) renderer.DrawSprite(Texture, WorldRect, Tint);
    }
}

/// <summary>A rounded rectangle; a border width above 0 draws only a ring of that width.</summary>
public sealed class RoundedRect : Graphic
{
    public Color4 Color { get; set; } = Color4.White;
    public float Radius { get; set; } = 12;
    public float BorderWidth { get; set; }

    public override void Draw(IRenderer renderer)
    {
        if (Color.A <= 0) return;
        var s = MathF.Abs(GameObject.WorldScale.X);
        if (BorderWidth > 0) renderer.StrokeRoundedRect(WorldRect, Radius * s, BorderWidth * s, Color);
        else renderer.FillRoundedRect(WorldRect, Radius * s, Color);
    }
}

/// <summary>A text label laid out in its box.</summary>
public sealed class Label : Graphic
{
    public Label() => HitTarget = false;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 36;
    public Color4 Color { get; set; } = Color4.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }

    public override void Draw(IRenderer renderer)
    {
        if (Text.Length == 0 || Color.A <= 0) return;
        renderer.DrawText(Text, WorldRect, FontSize * MathF.Abs(GameObject.WorldScale.Y), Color, Align, Bold);
    }
}
