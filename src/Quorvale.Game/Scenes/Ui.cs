/*
 * Builds the object trees of scenes in code, keeping no state of its own. Node creates the bare
 * child object; Panel, Text and Picture go through it and add one visual component, and Button
 * puts a tappable component and a caption on top of a Panel. Positions are relative to the parent,
 * so moving a parent carries along what was built under it.
 */
using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.UI;
using Quorvale.Game.Art;

namespace Quorvale.Game.Scenes;

/// <summary>Small builders for the panels, texts and buttons every scene uses.</summary>
public static class Ui
{
    public static GameObject Node(GameObject parent, string name, float x, float y)
    {
        var o = new GameObject(name, parent) { LocalPosition = new Vector3(x, y, 0) };
        return o;
    }

    public static GameObject Panel(GameObject parent, string name, float x, float y, float w, float h, Color4 color, float radius = 24)
    {
        var o = Node(parent, name, x, y);
        var r = o.AddComponent<RoundedRect>();
        r.Size = new Vector2(w, h);
        r.Color = color;
        r.Radius = radius;
        return o;
    }

    public static Label Text(GameObject parent, string name, float x, float y, float w, float h, string text, float fontSize,
        Color4 color, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var o = Node(parent, name, x, y);
        var l = o.AddComponent<Label>();
        l.Size = new Vector2(w, h);
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color;
        l.Align = align;
        l.Bold = bold;
        return l;
    }

    /// <summary>A rounded button with a centred caption. Without <paramref name="onTap"/> the
    /// handler is bound later, by the behaviour built after its views.</summary>
    public static Button Button(GameObject parent, string name, float x, float y, float w, float h, string caption, Action? onTap,
        Color4? fill = null, Color4? textColor = null, float fontSize = 34)
    {
        // The radius is capped at half the height: a button 30 high gets 15, one 60 high gets 22.
        var o = Panel(parent, name, x, y, w, h, fill ?? Palette.ButtonSecondary, MathF.Min(h / 2, 22));
        var b = o.AddComponent<Button>();
        if (onTap != null) b.AddHandler(onTap);
        // Must remain the first child added to the button, since CaptionOf finds it by position.
        Text(o, name + " caption", 0, 0, w - 16, h, caption, fontSize, textColor ?? Palette.ButtonText, TextAlign.Center, bold: true);
        return b;
    }

    /// <summary>
    /// Fits only buttons laid out as Button does it, with the Label on child 0.
    /// </summary>
    public static Label CaptionOf(Button button) => button.GameObject.Children[0].GetRequiredComponent<Label>();

    public static Image Picture(GameObject parent, string name, float x, float y, Sprite sprite, float w, float h)
    {
        var o = Node(parent, name, x, y);
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.Size = new Vector2(w, h);
        return img;
    }
}
