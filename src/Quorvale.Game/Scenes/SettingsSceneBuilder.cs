/*
 * Lays out the settings dialog and connects it to a SettingsController. The order is the reverse
 * of the menu's: the widgets come first, most buttons with no handler, then the controller is
 * created from the finished switches and labels, and only then are its methods attached to the
 * buttons. SwitchRow and ScoreServerRow build the rows; the former also creates a small controller
 * for each switch, while the latter returns its parts for Build to wire.
 */
using Quorvale.Engine.Core;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.UI;
using Quorvale.Game.Art;
using Quorvale.Game.Screens;
using Quorvale.Game.Screens.Keys;

namespace Quorvale.Game.Scenes;

/// <summary>Builds "Settings": over the felt when opened from the menu, over a veil when it lies on
/// top of a game; three switch rows, the score server's address with Check and Forget, the
/// table-colour and feedback buttons, and OK.</summary>
public static class SettingsSceneBuilder
{
    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var root = scene.Root;
        // Whether a game lies underneath is asked once, during the build, and decides the
        // backdrop: a veil lets the game show through, while felt covers the whole screen.
        bool overGame = rt.Scenes.IsLoaded(SceneNames.MainGameScene);
        if (overGame) ScreenUi.Veil(Ui.Node(root, "Backdrop", ScreenUi.CenterX, ScreenUi.CenterY), "Backdrop veil", 0.6f);
        else ScreenUi.Felt(root, rt);

        var dialog = ScreenUi.Dialog(root, "SettingsView", ScreenUi.CenterX, ScreenUi.CenterY, 1060, 1040);
        Ui.Text(dialog, "Settings title", 0, 445, 900, 90, "Settings", 72, Palette.AccentGold, bold: true);

        // Rows are 112 high and 120 apart, leaving gaps of 8. Their captions start empty, as
        // SwitchRow gives the caption label to the switch's controller.
        var sound = SwitchRow(dialog, "SoundSwitch", 330);
        var extraJokers = SwitchRow(dialog, "ExtraJokersSwitch", 210);
        var flip = SwitchRow(dialog, "FlipSwitch", 90);
        // The row is 170 high, so at y = -75 it covers 10 down to -160, below the flip row, which
        // ends at 34.
        var server = ScoreServerRow(dialog, -75);

        // The handlers are null for now because the controller they belong to does not exist yet;
        // they are added after it is created.
        var backgrounds = Ui.Button(dialog, "BackgroundsButton", -235, -285, 430, 96, "Table Colour", null, fontSize: 40);
        var feedback = Ui.Button(dialog, "FeedbackButton", 235, -285, 430, 96, "Send Feedback", null, fontSize: 40);
        // Two separate lines share the narrow gap between the buttons, which end at -333, and OK,
        // which begins at -403. At 32 high and 33 apart they just fit, so a larger font or a third
        // line needs the layout moved.
        var feedbackAddress = Ui.Text(dialog, "FeedbackAddress", 0, -352, 900, 32, "", 26, Palette.TextPrimary);
        var notice = Ui.Text(dialog, "SettingsNotice", 0, -385, 900, 32, "", 26, Palette.ButtonDanger);
        var ok = Ui.Button(dialog, "OkButton", 0, -455, 380, 104, "OK", null, Palette.AccentGold, Palette.TextDark, 52);
        // The property names do not all match the nodes: ExtraJokersSwitch goes into
        // EnlargeCardFaceSwitch. Follow the assignments here when tracing a switch to its setting.
        var settings = dialog.AddComponent(new SettingsController
        {
            SoundSwitch = sound,
            EnlargeCardFaceSwitch = extraJokers,
            FlipCompletedColumnSwitch = flip,
            ScoreServerField = server.Field,
            ScoreServerStatus = server.Status,
            FeedbackAddressText = feedbackAddress,
            Notice = notice,
        });
        server.FieldButton.AddHandler(settings.OnScoreServerFieldPressed);
        server.Check.AddHandler(settings.OnCheckPressed);
        server.Forget.AddHandler(settings.OnForgetPressed);
        backgrounds.AddHandler(settings.OnBackgroundsPressed);
        feedback.AddHandler(settings.OnFeedbackPressed);
        ok.AddHandler(settings.OnOkPressed);
        // Going back with Escape calls OnCancelPressed, not the OK handler, so the two ways out
        // can end differently.
        EscapeTarget.ScreenBack(scene, settings.OnCancelPressed);
    }

    /// <summary>The score server: its caption, the address field (a tap lets it take keys), Check and
    /// Forget, and under the row the outcome of the last check.</summary>
    private static (Button FieldButton, Label Field, Button Check, Button Forget, Label Status) ScoreServerRow(GameObject parent, float y)
    {
        // The row itself gives up its hit target, unlike a switch row, because here only the field
        // and the two buttons react to a tap.
        var row = Ui.Panel(parent, "ScoreServer row", 0, y, 900, 170, Palette.ButtonSecondary.WithAlpha(0.7f), 26);
        row.GetRequiredComponent<RoundedRect>().HitTarget = false;
        Ui.Text(row, "ScoreServer caption", -120, 45, 600, 60, SettingsController.ScoreServerCaption, 46, Palette.TextPrimary, TextAlign.Left, bold: true);
        var field = Ui.Panel(row, "ScoreServerField", -145, -35, 570, 76, Palette.ButtonSecondaryPressed, 16);
        // The Button is added to the field's own panel, which keeps its hit target, so the whole
        // 570 by 76 box takes the tap and not just the typed text.
        var fieldButton = field.AddComponent<Button>();
        var typed = Ui.Text(field, "ScoreServer typed", 0, 0, 540, 64, "", 30, Palette.TextPrimary, TextAlign.Left);
        var check = Ui.Button(row, "ScoreServerCheckButton", 230, -35, 150, 76, "Check", null, Palette.AccentGold, Palette.TextDark, 34);
        var forget = Ui.Button(row, "ScoreServerForgetButton", 378, -35, 120, 76, "Forget", null, fontSize: 28);
        // The status is a child of the dialog, not of the row, so its y is counted from the
        // dialog: -75 - 120 = -195, just under the row's lower edge at -160.
        var status = Ui.Text(parent, "ScoreServerStatus", 0, y - 120, 940, 44, "", 28, Palette.TextMuted);
        return (fieldButton, typed, check, forget, status);
    }

    /// <summary>A row with its caption on the left and the switch on the right; a tap anywhere on
    /// the row flips the switch.</summary>
    private static SwitchButtonController SwitchRow(GameObject parent, string name, float y)
    {
        var row = Ui.Panel(parent, name + " row", 0, y, 900, 112, Palette.ButtonSecondary.WithAlpha(0.7f), 26);
        var caption = Ui.Text(row, name + " caption", -120, 0, 600, 70, "", 46, Palette.TextPrimary, TextAlign.Left, bold: true);

        var switchObject = Ui.Node(row, name, 330, 0);
        // Both tracks lie in the same spot, and the switch's controller receives both to tell the
        // states apart. OFF is written on the right half and ON on the left, so each leaves the
        // other half free for the knob, which starts in the middle.
        var off = Track(switchObject, name + " off", Palette.SwitchOff, "OFF", 34);
        var on = Track(switchObject, name + " on", Palette.SwitchOn, "ON", -36);
        var knob = Ui.Panel(switchObject, name + " knob", 0, 0, 72, 72, Palette.CardWhite, 36);
        knob.GetRequiredComponent<RoundedRect>().HitTarget = false;

        var sw = switchObject.AddComponent(new SwitchButtonController { OffBackground = off, OnBackground = on, ButtonDot = knob, SwitchLabel = caption });
        row.AddComponent<Button>().AddHandler(sw.OnButtonPressed);
        return sw;
    }

    /// <summary>
    /// The radius of 42 is half the height of 84, which gives the track fully round ends; change
    /// the two together. The text is a child of the track and so stays placed relative to it.
    /// </summary>
    private static RoundedRect Track(GameObject parent, string name, Color4 colour, string text, float textX)
    {
        var o = Ui.Panel(parent, name, 0, 0, 156, 84, colour, 42);
        Ui.Text(o, name + " text", textX, 0, 70, 40, text, 24, Palette.TextPrimary, bold: true);
        return o.GetRequiredComponent<RoundedRect>();
    }
}
