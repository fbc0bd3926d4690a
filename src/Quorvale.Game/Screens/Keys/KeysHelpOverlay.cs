/*
 * Builds the help panel once as a hidden object tree under a scene's root, then only shows and
 * hides it. ScreenKeys creates it on the first help key, keeps the instance, and calls Open and
 * Close to toggle it. Whether it is open is read from the root object, so the key toggle, the
 * Close button and Escape cannot disagree.
 */
using Quorvale.Engine.Core;
using Quorvale.Engine.Rendering;
using Quorvale.Game.Art;
using Quorvale.Game.Scenes;

namespace Quorvale.Game.Screens.Keys;

/// <summary>The keys and the short rules, over whatever screen is showing (F1 or "?").</summary>
public sealed class KeysHelpOverlay
{
    public const string ObjectName = "KeysHelp";

    /// <summary>Key and what it does, as the overlay lists them.</summary>
    public static readonly (string Key, string Does)[] Keys =
    [
        ("Arrow keys", "move between the cards, the pile and the drawn card"),
        ("Enter or Space", "tap what has the focus (Space on the pile draws)"),
        ("S", "sort the column that has the focus"),
        ("N", "new puzzle (asks first during a game)"),
        ("Ctrl+Z / Ctrl+Y", "undo a move / redo it (also Ctrl+Shift+Z)"),
        ("H", "a hint: the best place for the drawn card"),
        ("Left / Right", "turn the tutorial's pages and the panels"),
        ("Tab", "next button (Shift+Tab: the one before)"),
        ("Escape", "close the dialog on top, or go back"),
        ("F1 or ?", "these keys and rules"),
        ("Ctrl+C", "copy the results of a finished game"),
        ("F11", "full screen"),
        ("Ctrl+Q", "quit"),
    ];

    /// <summary>
    /// One entry is one drawn line, so a long sentence is split by hand over two entries.
    /// </summary>
    public static readonly string[] Rules =
    [
        "Complete all eleven columns: a column is complete when its cards form books,",
        "sets of one value or runs of one suit, three cards or more.",
        "Swap the drawn card into a column, or draw the next one to discard it.",
        "In a column of N cards the N is wild; jokers are wild everywhere.",
    ];

    private readonly GameObject _root;

    private KeysHelpOverlay(GameObject root) => _root = root;

    public bool IsShown => _root.IsShown;

    public static KeysHelpOverlay Build(GameObject sceneRoot)
    {
        var root = Ui.Node(sceneRoot, ObjectName, ScreenUi.CenterX, ScreenUi.CenterY);
        // Made before the children because the Close button and the Escape target both need its
        // Close method.
        var overlay = new KeysHelpOverlay(root);
        ScreenUi.Veil(root, ObjectName + " veil", 0.6f);
        var dialog = ScreenUi.Dialog(root, ObjectName + " dialog", 0, 0, 1500, 960);
        Ui.Text(dialog, ObjectName + " title", 0, 410, 1400, 70, "Keys", 56, Palette.AccentGold, bold: true);
        // The rows close up as keys are added, so the list always ends above the rules.
        float pitch = Math.Min(48f, 500f / (Keys.Length - 1));
        for (int i = 0; i < Keys.Length; i++)
        {
            float y = 340 - pitch * i;
            Ui.Text(dialog, ObjectName + " key " + i, -390, y, 400, 48, Keys[i].Key, 32, Palette.AccentGold, TextAlign.Right, bold: true);
            Ui.Text(dialog, ObjectName + " does " + i, 230, y, 800, 48, Keys[i].Does, 32, Palette.TextPrimary, TextAlign.Left);
        }
        Ui.Text(dialog, ObjectName + " rules title", 0, -200, 1400, 56, "Rules", 44, Palette.AccentGold, bold: true);
        // These rows keep a fixed pitch of 44 and do not close up: four end at -387, and each
        // further one needs room below.
        for (int i = 0; i < Rules.Length; i++)
            Ui.Text(dialog, ObjectName + " rule " + i, 0, -255 - 44 * i, 1400, 44, Rules[i], 30, Palette.TextPrimary);
        Ui.Button(dialog, ObjectName + " close", 600, 410, 200, 70, "Close", overlay.Close, fontSize: 34);
        // Sits on the root, so while the help is shown ScreenKeys counts it as an open dialog and
        // Tab reaches only buttons beneath it.
        EscapeTarget.Dialog(root, overlay.Close);
        root.Hide();
        return overlay;
    }

    public void Open()
    {
        _root.Show();
        // Siblings added or raised since the last opening would otherwise cover it, and the last
        // open target in the walk is the one that gets the keys.
        _root.SetAsLastSibling();
    }

    public void Close() => _root.Hide();
}
