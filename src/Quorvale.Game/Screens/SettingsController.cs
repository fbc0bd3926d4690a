using Quorvale.Engine.Core;
using Quorvale.Engine.Input;
using Quorvale.Engine.Net;
using Quorvale.Engine.UI;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;

namespace Quorvale.Game.Screens;

/// <summary>
/// The settings screen: three switches, OK, the table colours and feedback by mail. Opened alone
/// from the menu or on top of a running game; "SettingsFromMenu" says which, and closing returns
/// there after saving.
/// </summary>
public sealed class SettingsController : Behaviour
{
    public const string SoundCaption = "Sound:";
    public const string ExtraJokersCaption = "Use Extra Jokers:";
    public const string FlipCaption = "Flip Completed Columns:";

    /// <summary>Runtime setting (command line) naming the feedback address.</summary>
    public const string FeedbackMailSetting = "feedbackMail";
    public const string DefaultFeedbackMailAddress = "feedback@quorvale.example";
    public const string FeedbackSubject = "Quorvale Solitaire Feedback";

    public SwitchButtonController SoundSwitch = null!;
    public SwitchButtonController EnlargeCardFaceSwitch = null!;
    public SwitchButtonController FlipCompletedColumnSwitch = null!;

    /// <summary>A line for a settings file that could not be written; empty otherwise.</summary>
    public Label? Notice;

    private bool _closed;

    /// <summary>The address feedback goes to: the "feedbackMail" setting when it is a plain mail
    /// address, else the built-in one.</summary>
    public string FeedbackMailAddress
    {
        get
        {
            if (Runtime.Settings.TryGetValue(FeedbackMailSetting, out var given))
            {
                if (IsPlainMailAddress(given)) return given.Trim();
                Runtime.Log.Write("Feedback address setting refused (not a plain mail address); using the built-in one");
            }
            return DefaultFeedbackMailAddress;
        }
    }

    protected override void Start()
    {
        SoundSwitch.SwitchLabel.Text = SoundCaption;
        EnlargeCardFaceSwitch.SwitchLabel.Text = ExtraJokersCaption;
        FlipCompletedColumnSwitch.SwitchLabel.Text = FlipCaption;
        LoadSettingsData();
    }

    protected override void Update()
    {
        // On the desktop escape is handled with the other screens' (it closes a help overlay first).
        if (Runtime.Platform == Platform.Android && Runtime.WasBackPressed) OnOkPressed();
    }

    public void LoadSettingsData()
    {
        var data = new SettingsFile(Runtime).LoadForScreen(Runtime.Preferences, out _);
        SoundSwitch.IsOn = data.SoundActive;
        EnlargeCardFaceSwitch.IsOn = data.ExtraJokersActive;
        FlipCompletedColumnSwitch.IsOn = data.AutoFlipActive;
        SoundSwitch.SetSwitchState();
        EnlargeCardFaceSwitch.SetSwitchState();
        FlipCompletedColumnSwitch.SetSwitchState();
    }

    /// <summary>Writes the file, then the three keys; false (and a notice) when the file could not be written.</summary>
    public bool SaveSettingsData()
    {
        var data = new SettingsData(SoundSwitch.IsOn, EnlargeCardFaceSwitch.IsOn, FlipCompletedColumnSwitch.IsOn);
        bool saved = new SettingsFile(Runtime).Save(data, Runtime.Preferences);
        if (Notice != null) Notice.Text = saved ? "" : "Settings could not be saved.";
        return saved;
    }

    public void OnOkPressed()
    {
        if (_closed) return;
        _closed = true;
        SaveSettingsData();
        GoBack();
    }

    /// <summary>Escape: closes the screen as it was opened, the switches' changes dropped.</summary>
    public void OnCancelPressed()
    {
        if (_closed) return;
        _closed = true;
        GoBack();
    }

    private void GoBack()
    {
        var scenes = Runtime.Scenes;
        // A stale 0 with no game underneath (nothing to go back to) leads to the menu as well.
        if (Runtime.Preferences.GetInt(PreferenceKeys.SettingsFromMenu) == 1 || !scenes.IsLoaded(SceneNames.MainGameScene))
        {
            scenes.LoadAlone(SceneNames.MenuScene);
            return;
        }
        scenes.SetActive(SceneNames.MainGameScene);
        scenes.Unload(SceneNames.Settings);
    }

    public void OnBackgroundsPressed()
    {
        if (_closed) return;
        _closed = true;
        SaveSettingsData();
        // Over a game the colours are chosen on top of it too: loading them alone would end the game.
        if (OverGame)
        {
            Runtime.Scenes.LoadOnTop(SceneNames.Backgrounds);
            Runtime.Scenes.Unload(SceneNames.Settings);
            return;
        }
        Runtime.Scenes.LoadAlone(SceneNames.Backgrounds);
    }

    /// <summary>This screen lies over a running game (and goes back to it).</summary>
    public bool OverGame =>
        Runtime.Preferences.GetInt(PreferenceKeys.SettingsFromMenu) != 1 && Runtime.Scenes.IsLoaded(SceneNames.MainGameScene);

    /// <summary>Opens a mail to the feedback address with the subject filled in; nothing is saved.
    /// Whether a mail program answers can't be known here, so the address is also shown and put on
    /// the clipboard, for a player with none.</summary>
    public void OnFeedbackPressed()
    {
        Runtime.UrlOpener.Open(FeedbackMailUrl());
        Runtime.Clipboard.SetText(FeedbackMailAddress);
        if (FeedbackAddressText != null) FeedbackAddressText.Text = FeedbackNote(FeedbackMailAddress);
    }

    /// <summary>The line under the buttons that shows the feedback address once it is asked for.</summary>
    public Label? FeedbackAddressText;

    public static string FeedbackNote(string address) => "Feedback to " + address + " (copied)";

    public string FeedbackMailUrl() =>
        "mailto:" + FeedbackMailAddress + "?subject=" + MyEscapeURL(FeedbackSubject) + "&body=" + MyEscapeURL("");

    /// <summary>Form-style escaping with spaces as "%20", as mail programs expect.</summary>
    public string MyEscapeURL(string url) => UrlEscaping.FormEscape(url).Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>One "@" between a non-empty local part and domain, and none of the characters that
    /// would add fields or headers to a mailto address.</summary>
    public static bool IsPlainMailAddress(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        int at = s.IndexOf('@');
        if (at <= 0 || at != s.LastIndexOf('@') || at == s.Length - 1) return false;
        foreach (var c in s)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c is '?' or '&' or '#' or '%' or ',' or ';' or '<' or '>' or '"' or '\\' or '/' or ':')
                return false;
        }
        return true;
    }
}
