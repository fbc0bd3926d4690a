using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The settings screen: three switches, OK, the table colours and feedback by mail. Opened alone
/// from the menu or on top of a running game; "settingsFromMenu" says which, and closing returns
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

    public SwitchButtonController soundSwitch = null!;
    public SwitchButtonController enlargeCardFaceSwitch = null!;
    public SwitchButtonController flipCompletedColumnSwitch = null!;

    /// <summary>A line for a settings file that could not be written; empty otherwise.</summary>
    public Label? notice;

    private bool closed;

    /// <summary>The address feedback goes to: the "feedbackMail" setting when it is a plain mail
    /// address, else the built-in one.</summary>
    public string feedbackMailAddress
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
        soundSwitch.switchLabel.Text = SoundCaption;
        enlargeCardFaceSwitch.switchLabel.Text = ExtraJokersCaption;
        flipCompletedColumnSwitch.switchLabel.Text = FlipCaption;
        loadSettingsData();
    }

    protected override void Update()
    {
        if (Runtime.WasBackPressed) onOkPressed();
    }

    public void loadSettingsData()
    {
        var data = new SettingsFile(Runtime).LoadForScreen(Runtime.Preferences, out _);
        soundSwitch.isOn = data.soundActive;
        enlargeCardFaceSwitch.isOn = data.enlargedCardFaceActive;
        flipCompletedColumnSwitch.isOn = data.autoFlipActive;
        soundSwitch.setSwitchState();
        enlargeCardFaceSwitch.setSwitchState();
        flipCompletedColumnSwitch.setSwitchState();
    }

    /// <summary>Writes the file, then the three keys; false (and a notice) when the file could not be written.</summary>
    public bool saveSettingsData()
    {
        var data = new SettingsData(soundSwitch.isOn, enlargeCardFaceSwitch.isOn, flipCompletedColumnSwitch.isOn);
        bool saved = new SettingsFile(Runtime).Save(data, Runtime.Preferences);
        if (notice != null) notice.Text = saved ? "" : "Settings could not be saved.";
        return saved;
    }

    public void onOkPressed()
    {
        if (closed) return;
        closed = true;
        saveSettingsData();
        var scenes = Runtime.Scenes;
        // A stale 0 with no game underneath (nothing to go back to) leads to the menu as well.
        if (Runtime.Preferences.GetInt(PreferenceKeys.settingsFromMenu) == 1 || !scenes.IsLoaded(SceneNames.MainGameScene))
        {
            scenes.LoadAlone(SceneNames.MenuScene);
            return;
        }
        scenes.SetActive(SceneNames.MainGameScene);
        scenes.Unload(SceneNames.Settings);
    }

    public void onBackgroundsPressed()
    {
        if (closed) return;
        closed = true;
        saveSettingsData();
        Runtime.Scenes.LoadAlone(SceneNames.Backgrounds);
    }

    /// <summary>Opens a mail to the feedback address with the subject filled in; nothing is saved.</summary>
    public void onFeedbackPressed() => Runtime.UrlOpener.Open(feedbackMailUrl());

    public string feedbackMailUrl() =>
        "mailto:" + feedbackMailAddress + "?subject=" + MyEscapeURL(FeedbackSubject) + "&body=" + MyEscapeURL("");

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
