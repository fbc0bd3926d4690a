using Quorvale.Engine.Core;

namespace Quorvale.Game.Screens.Keys;

/// <summary>
/// What Escape does on its object: a dialog or overlay it closes, or the way back of a whole screen
/// (used only while no dialog of the screen is open). The topmost open one in drawing order wins.
/// </summary>
public sealed class EscapeTarget : Component
{
    public Action Close { get; set; } = () => { };

    /// <summary>Whether it is open now; by default while its object is shown and lies on the canvas
    /// (panels are put away off the canvas as well as hidden).</summary>
    public Func<bool>? IsOpenCheck { get; set; }

    /// <summary>The screen's own way back, not a dialog.</summary>
    public bool IsScreenBack { get; set; }

    public bool IsOpen => Enabled && GameObject.IsShownInHierarchy && (IsOpenCheck?.Invoke() ?? OnCanvas(GameObject));

    internal static bool OnCanvas(GameObject o)
    {
        var p = o.Position;
        return p.X >= 0 && p.X <= Runtime.CanvasWidth && p.Y >= 0 && p.Y <= Runtime.CanvasHeight;
    }

    /// <summary>Escape closes this dialog or overlay as <paramref name="close"/> does (its close or back button).</summary>
    public static EscapeTarget Dialog(GameObject dialog, Action close, Func<bool>? isOpen = null)
    {
        var t = dialog.AddComponent<EscapeTarget>();
        t.Close = close;
        t.IsOpenCheck = isOpen;
        return t;
    }

    /// <summary>Escape with no dialog open goes back from the screen as <paramref name="back"/> does.</summary>
    public static EscapeTarget ScreenBack(Scene scene, Action back)
    {
        var t = scene.Root.AddComponent<EscapeTarget>();
        t.Close = back;
        t.IsScreenBack = true;
        t.IsOpenCheck = () => true;
        return t;
    }
}
