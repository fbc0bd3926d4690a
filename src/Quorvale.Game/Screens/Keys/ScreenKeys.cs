using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Input;
using Quorvale.Engine.UI;
using Quorvale.Game.Art;
using Quorvale.Game.Scenes;

namespace Quorvale.Game.Screens.Keys;

/// <summary>
/// The keys every screen shares, acting only in the topmost scene: Escape closes the topmost open
/// dialog or goes back (on the desktop; on Android escape is the back key, which the screens handle
/// themselves); Tab and Shift+Tab move a visible focus between the buttons one can tap now, and
/// Enter or Space presses the focused one; Left and Right go to the screen's page handlers; F1 or
/// "?" shows the keys and the rules over the screen.
/// </summary>
public sealed class ScreenKeys : Behaviour
{
    public const string ObjectName = "ScreenKeys";
    private const float RowTolerance = 24;

    private readonly List<Button> _buttons = new();
    private Button? _focus;
    private GameObject? _ring;
    private KeysHelpOverlay? _help;

    /// <summary>Turns a page back or on; null where the screen has no pages.</summary>
    public Action? OnLeft { get; set; }
    public Action? OnRight { get; set; }

    /// <summary>Enter with no button focused: the screen's one button (the next-deal panel's Continue).</summary>
    public Action? OnEnter { get; set; }

    /// <summary>N on a screen that offers a new puzzle without a game to lose (the table has its own).</summary>
    public Action? OnNewPuzzle { get; set; }

    /// <summary>The button the keyboard focus is on, if it is still there to press.</summary>
    public Button? FocusedButton => _focus != null && CanFocus(_focus, DialogOpen()) ? _focus : null;

    public bool HelpShown => _help is { IsShown: true };

    /// <summary>Whether the screen's keys are in charge now: its scene is the topmost, no dialog and no help over it.</summary>
    public bool ScreenIsFree => IsTopScene && !HelpShown && DialogOpen() == null;

    /// <summary>Drops the button focus, when the keys move to something else (the table's cards).</summary>
    public void ClearFocus() => _focus = null;

    /// <summary>The scene's keys, made on first use; every scene has one (the boot adds it).</summary>
    public static ScreenKeys Of(Scene scene)
    {
        var found = scene.Root.Find(ObjectName)?.GetComponent<ScreenKeys>();
        return found ?? new GameObject(ObjectName, scene.Root).AddComponent<ScreenKeys>();
    }

    private bool IsTopScene
    {
        get
        {
            var loaded = Runtime.Scenes.Loaded;
            for (int i = loaded.Count - 1; i >= 0; i--)
            {
                if (!loaded[i].IsUnloaded) return loaded[i] == GameObject.Scene;
            }
            return false;
        }
    }

    protected override void Update()
    {
        if (!IsTopScene)
        {
            ShowRing(null);
            return;
        }
        var rt = Runtime;
        // The focus ring is the keyboard's: a press of the pointer puts it away until the next key.
        if (rt.Pointer.IsDown) _focus = null;
        if (rt.WasKeyPressed(Key.Help)) ToggleHelp();
        if (rt.WasKeyPressed(Key.Escape) && rt.Platform == Platform.Desktop) Escape();
        if (rt.WasKeyPressed(Key.Tab)) MoveFocus(1);
        if (rt.WasKeyPressed(Key.BackTab)) MoveFocus(-1);
        var focused = FocusedButton;
        if (focused != null && (rt.WasKeyPressed(Key.Enter) || rt.WasKeyPressed(Key.Space))) focused.Press();
        else if (focused == null && rt.WasKeyPressed(Key.Enter) && !HelpShown && DialogOpen() == null) OnEnter?.Invoke();
        if (!HelpShown)
        {
            if (rt.WasKeyPressed(Key.Left)) OnLeft?.Invoke();
            if (rt.WasKeyPressed(Key.Right)) OnRight?.Invoke();
            if (rt.WasKeyPressed(Key.N) && DialogOpen() == null) OnNewPuzzle?.Invoke();
        }
        ShowRing(FocusedButton);
    }

    /// <summary>What Escape does now: closes the help, else the topmost open dialog, else goes back.</summary>
    public void Escape()
    {
        if (HelpShown)
        {
            _help!.Close();
            return;
        }
        var target = DialogOpen() ?? Find(GameObject.Scene!.Root, screenBack: true);
        target?.Close();
    }

    public void ToggleHelp()
    {
        if (HelpShown)
        {
            _help!.Close();
            return;
        }
        _help ??= KeysHelpOverlay.Build(GameObject.Scene!.Root);
        _help.Open();
        _focus = null;
    }

    /// <summary>The topmost open dialog of the scene (the help overlay included), or null.</summary>
    private EscapeTarget? DialogOpen() => Find(GameObject.Scene!.Root, screenBack: false);

    private static EscapeTarget? Find(GameObject root, bool screenBack)
    {
        EscapeTarget? found = null;
        Walk(root, screenBack, ref found);
        return found;
    }

    private static void Walk(GameObject o, bool screenBack, ref EscapeTarget? found)
    {
        if (!o.IsShown) return;
        var t = o.GetComponent<EscapeTarget>();
        if (t != null && t.IsScreenBack == screenBack && t.IsOpen) found = t;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], screenBack, ref found);
    }

    private void MoveFocus(int step)
    {
        var dialog = DialogOpen();
        _buttons.Clear();
        Collect(dialog?.GameObject ?? GameObject.Scene!.Root, dialog);
        if (_buttons.Count == 0)
        {
            _focus = null;
            return;
        }
        // Reading order: rows from the top, left to right within a row.
        _buttons.Sort((a, b) =>
        {
            float ya = a.GameObject.Position.Y, yb = b.GameObject.Position.Y;
            if (MathF.Abs(ya - yb) > RowTolerance) return yb.CompareTo(ya);
            return a.GameObject.Position.X.CompareTo(b.GameObject.Position.X);
        });
        int at = _focus == null ? -1 : _buttons.IndexOf(_focus);
        int next = at < 0 ? (step > 0 ? 0 : _buttons.Count - 1) : (at + step + _buttons.Count) % _buttons.Count;
        _focus = _buttons[next];
    }

    private void Collect(GameObject o, EscapeTarget? dialog)
    {
        if (!o.IsShown) return;
        var b = o.GetComponent<Button>();
        if (b != null && CanFocus(b, dialog)) _buttons.Add(b);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], dialog);
    }

    /// <summary>A button one could tap now: shown, enabled, on the canvas, and inside the open dialog if there is one.</summary>
    private static bool CanFocus(Button b, EscapeTarget? dialog)
    {
        if (!b.Enabled || !b.Interactable || !b.IsAttached || !b.GameObject.IsShownInHierarchy || !EscapeTarget.OnCanvas(b.GameObject)) return false;
        if (b.GetComponent<Graphic>() is not { Enabled: true, HitTarget: true }) return false;
        if (dialog == null) return true;
        for (var o = b.GameObject; o != null; o = o.Parent)
        {
            if (o == dialog.GameObject) return true;
        }
        return false;
    }

    private void ShowRing(Button? button)
    {
        if (button == null)
        {
            _ring?.Hide();
            return;
        }
        if (_ring == null)
        {
            _ring = Ui.Panel(GameObject.Scene!.Root, "KeyFocusRing", 0, 0, 10, 10, Palette.AccentGold, 26);
            var r = _ring.GetRequiredComponent<RoundedRect>();
            r.BorderWidth = 6;
            r.HitTarget = false;
        }
        var rect = button.GetComponent<Graphic>()!.WorldRect;
        var ring = _ring.GetRequiredComponent<RoundedRect>();
        ring.Size = new Vector2(rect.Width + 20, rect.Height + 20);
        _ring.Position = new Vector3(rect.CenterX, rect.CenterY, 0);
        _ring.Show();
        _ring.SetAsLastSibling();
    }
}
