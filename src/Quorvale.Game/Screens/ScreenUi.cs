using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.UI;
using Quorvale.Game.Art;
using Quorvale.Game.Scenes;

namespace Quorvale.Game.Screens;

/// <summary>The pieces the screens around the table are built from, so they look alike and like
/// the table: the chosen felt, dark translucent panels with a gold edge, full-screen veils,
/// pages of a carousel.</summary>
public static class ScreenUi
{
    public const float CenterX = Runtime.CanvasWidth / 2, CenterY = Runtime.CanvasHeight / 2;

    /// <summary>The table's felt in the player's colour, covering the canvas.</summary>
    public static Image Felt(GameObject root, Runtime rt) =>
        Ui.Picture(root, "Table", CenterX, CenterY, TableArt.Felt(BackgroundChoice.Current(rt.Preferences)), Runtime.CanvasWidth, Runtime.CanvasHeight);

    /// <summary>An opaque dark panel with a gold edge, like the table's dialogs; its first child is the edge.</summary>
    public static GameObject Dialog(GameObject parent, string name, float x, float y, float w, float h)
    {
        var o = Ui.Panel(parent, name, x, y, w, h, Palette.PanelDark, 32);
        var frame = Ui.Panel(o, name + " frame", 0, 0, w, h, Palette.AccentGold, 32);
        var ring = frame.GetRequiredComponent<RoundedRect>();
        ring.BorderWidth = 4;
        ring.HitTarget = false;
        return o;
    }

    /// <summary>A veil over the whole canvas that also takes every tap meant for what lies below.</summary>
    public static GameObject Veil(GameObject parent, string name, float alpha) =>
        Ui.Panel(parent, name, 0, 0, Runtime.CanvasWidth * 3, Runtime.CanvasHeight * 3, Color4.Black.WithAlpha(alpha), 0);

    /// <summary>A round icon button: the caption stays empty, the icon is drawn over it.</summary>
    public static Button IconButton(GameObject parent, string name, float x, float y, float size, Sprite icon, Action? onTap)
    {
        var b = Ui.Button(parent, name, x, y, size, size, "", onTap);
        b.GameObject.GetRequiredComponent<RoundedRect>().Radius = size / 2;
        var img = Ui.Picture(b.GameObject, name + " icon", 0, 0, icon, size * 0.6f, size * 0.6f);
        img.HitTarget = false;
        return b;
    }

    /// <summary>
    /// A carousel: the scroll view at (x, y) showing one cell of <paramref name="cellWidth"/> x
    /// <paramref name="height"/>; its first child, the frame, carries an image; the row of cells
    /// inside it is returned as the panel, starting at local x <paramref name="panelX"/>.
    /// </summary>
    public static (ScrollView view, GameObject panel) Carousel(GameObject parent, string name, float x, float y, float cellWidth, float height, float panelX)
    {
        var viewObject = Ui.Node(parent, name, x, y);
        var view = viewObject.AddComponent<ScrollView>();
        view.ViewSize = new Vector2(cellWidth, height);
        view.Clip = true;
        var frame = Ui.Picture(viewObject, name + " frame", 0, 0, ScreenArt.CarouselFrame((int)cellWidth, (int)height), cellWidth, height);
        var panel = Ui.Node(frame.GameObject, name + " panel", panelX, 0);
        panel.AddComponent<GridPanel>().CellWidth = cellWidth;
        view.Content = panel;
        return (view, panel);
    }

    /// <summary>One cell of a carousel: the title across the top, the lines on the left and the
    /// picture on the right (or the lines alone, when there is no picture).</summary>
    public static GameObject Page(GameObject panel, string name, ScreenPage page, float width, float height)
    {
        var cell = Ui.Node(panel, name, 0, 0);
        float top = height / 2;
        Ui.Text(cell, name + " title", 0, top - 78, width - 120, 80, page.Title, 60, Palette.AccentGold, TextAlign.Center, bold: true);
        float textLeft = -width / 2 + 80;
        float textWidth = page.Figure == null ? width - 160 : width / 2 - 40;
        float textX = textLeft + textWidth / 2;
        float y = top - 200;
        for (int i = 0; i < page.Lines.Length; i++)
        {
            Ui.Text(cell, name + " line " + i, textX, y, textWidth, 56, page.Lines[i], 40, Palette.TextPrimary, TextAlign.Left);
            y -= 62;
        }
        if (page.Figure != null)
        {
            var fig = Ui.Picture(cell, name + " picture", width / 4 + 10, -40, page.Figure, page.Figure.Width, page.Figure.Height);
            fig.HitTarget = false;
        }
        return cell;
    }
}
