using Quorvale.Engine.Core;
using Quorvale.Engine.Input;
using Quorvale.Engine.Net;
using Quorvale.Engine.Routines;
using Quorvale.Engine.UI;
using Quorvale.Game.Art;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;

namespace Quorvale.Game.Screens;

/// <summary>
/// The settings screen: three switches, the score server's address with Check and Forget, OK, the
/// table colours and feedback by mail. Opened alone from the menu or on top of a running game;
/// "SettingsFromMenu" says which, and closing returns there after saving.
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

    public const string ScoreServerCaption = "Score server";
    public const int MaxAddressLength = 200;
    /// <summary>The menu's line and this screen's with no server: where to read how to run one.</summary>
    public const string NoServerHint = "No score server: see \"Running a score server\" in the README";

    public required SwitchButtonController SoundSwitch { get; init; }
    public required SwitchButtonController EnlargeCardFaceSwitch { get; init; }
    public required SwitchButtonController FlipCompletedColumnSwitch { get; init; }

    /// <summary>A line for a settings file that could not be written; empty otherwise.</summary>
    public Label? Notice { get; init; }

    /// <summary>The address as typed (with a caret while it takes keys), and the outcome of Check.</summary>
    public required Label ScoreServerField { get; init; }
    public required Label ScoreServerStatus { get; init; }

    private bool _closed;
    private readonly System.Text.StringBuilder _address = new();
    private bool _editingAddress;
    private RoutineHandle? _check;

    public string TypedAddress => _address.ToString();

    /// <summary>Whether typed keys go into the address (after a tap on the field, until Check).</summary>
    public bool EditingAddress => _editingAddress;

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
        _address.Clear().Append(Runtime.Preferences.GetString(PreferenceKeys.ScoreServer));
        ScoreServerStatus.Text = ScoreServerAddress.OverriddenBy(Runtime) is { } source
            ? $"This run uses the server given by {source}"
            : _address.Length == 0 ? NoServerHint : "";
        RefreshAddress();
    }

    protected override void Update()
    {
        if (_editingAddress) TakeAddressKeys();
        // On the desktop escape is handled with the other screens' (it closes a help overlay first).
        if (Runtime.Platform == Platform.Android && Runtime.WasBackPressed) OnOkPressed();
    }

    public void LoadSettingsData()
    {
        var data = new SettingsFile(Runtime).LoadForScreen(Runtime.Preferences, out _);
        SoundSwitch.SetOn(data.SoundActive);
        EnlargeCardFaceSwitch.SetOn(data.ExtraJokersActive);
        FlipCompletedColumnSwitch.SetOn(data.AutoFlipActive);
    }

    // ---- the score server ----------------------------------------------------------------------

    public void OnScoreServerFieldPressed()
    {
        _editingAddress = true;
        RefreshAddress();
    }

    /// <summary>
    /// Checks the typed address: a refused one is said why and never stored or asked; an accepted
    /// one is stored at once (a server that is down now may be up for the next game) and asked for
    /// its health and the day's counts.
    /// </summary>
    public void OnCheckPressed()
    {
        _editingAddress = false;
        StopRoutine(_check);
        _check = null;
        var typed = _address.ToString().Trim();
        if (typed.Length == 0)
        {
            ScoreServerStatus.Text = "Type the address of a score server first";
            RefreshAddress();
            return;
        }
        if (ScoreServerAddress.Check(typed, out var baseUrl) is { } refusal)
        {
            ScoreServerStatus.Text = "Refused: " + refusal;
            RefreshAddress();
            return;
        }
        _address.Clear().Append(baseUrl);
        Runtime.Preferences.SetString(PreferenceKeys.ScoreServer, baseUrl);
        RefreshAddress();
        ScoreServerStatus.Text = "Checking " + baseUrl + " ...";
        _check = StartRoutine(ScoreServerCheck.Run(baseUrl, Runtime.Clock.Now, OnChecked));
    }

    private void OnChecked(bool connected, string line)
    {
        _check = null;
        ScoreServerStatus.Text = line;
        Runtime.Log.Write($"Score server check: {line}");
    }

    /// <summary>Forgets the stored address: no server until another is checked.</summary>
    public void OnForgetPressed()
    {
        StopRoutine(_check);
        _check = null;
        _editingAddress = false;
        _address.Clear();
        Runtime.Preferences.SetString(PreferenceKeys.ScoreServer, "");
        ScoreServerStatus.Text = NoServerHint;
        RefreshAddress();
    }

    private void TakeAddressKeys()
    {
        var typed = Runtime.TypedCharacters;
        bool changed = false;
        for (int i = 0; i < typed.Count; i++)
        {
            char c = typed[i];
            if (c > ' ' && c < 127 && _address.Length < MaxAddressLength)
            {
                _address.Append(c);
                changed = true;
            }
        }
        if (Runtime.WasKeyPressed(Key.Backspace) && _address.Length > 0)
        {
            _address.Length--;
            changed = true;
        }
        if (changed) RefreshAddress();
        if (Runtime.WasKeyPressed(Key.Enter)) OnCheckPressed();
    }

    /// <summary>Shows the address, its end when it is longer than the field (where typing happens).</summary>
    private void RefreshAddress()
    {
        const int shown = 36;
        var text = _address.Length > shown ? "..." + _address.ToString(_address.Length - shown + 3, shown - 3) : _address.ToString();
        bool placeholder = !_editingAddress && _address.Length == 0;
        ScoreServerField.Text = _editingAddress ? text + "_" : placeholder ? "https://..." : text;
        ScoreServerField.Color = placeholder ? Palette.TextMuted : Palette.TextPrimary;
    }

    /// <summary>The typed address at closing: stored when accepted, forgotten when empty; a refused one leaves the stored one.</summary>
    private void SaveAddress()
    {
        var typed = _address.ToString().Trim();
        if (typed.Length == 0) Runtime.Preferences.SetString(PreferenceKeys.ScoreServer, "");
        else if (ScoreServerAddress.Check(typed, out var baseUrl) == null) Runtime.Preferences.SetString(PreferenceKeys.ScoreServer, baseUrl);
    }

    /// <summary>Writes the file, then the three keys; false (and a notice) when the file could not be written.</summary>
    public bool SaveSettingsData()
    {
        SaveAddress();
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
    public Label? FeedbackAddressText { get; init; }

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
