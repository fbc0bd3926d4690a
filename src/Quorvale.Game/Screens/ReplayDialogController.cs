using Quorvale.Engine.Core;
using Quorvale.Engine.Input;
using Quorvale.Engine.UI;
using Quorvale.Game.Scenes;
using Quorvale.Game.Table;

namespace Quorvale.Game.Screens;

/// <summary>
/// The menu's replay dialog: the player types a puzzle number or the date of a past daily, and
/// Play (or Enter) deals it. A replay counts in the history only: not in the daily streak, and it
/// is not reported to the score server.
/// </summary>
public sealed class ReplayDialogController : Behaviour
{
    public const int MaxLength = 10;

    public required Label Field { get; init; }
    public required Label Problem { get; init; }
    public required MenuViewController Menu { get; init; }

    private readonly System.Text.StringBuilder _typed = new(MaxLength);
    private bool _open;

    public string Typed => _typed.ToString();

    public bool IsOpen => _open;

    public void Open()
    {
        _typed.Clear();
        Problem.Text = "";
        Refresh();
        _open = true;
        GameObject.SetSiblingIndex(Layers.OnTop);
        GameObject.Show();
    }

    public void Close()
    {
        _open = false;
        GameObject.Hide();
    }

    protected override void Update()
    {
        if (!_open) return;
        var typed = Runtime.TypedCharacters;
        bool changed = false;
        for (int i = 0; i < typed.Count; i++)
        {
            char c = typed[i];
            if ((c is >= '0' and <= '9' || c == '-') && _typed.Length < MaxLength)
            {
                _typed.Append(c);
                changed = true;
            }
        }
        if (Runtime.WasKeyPressed(Key.Backspace) && _typed.Length > 0)
        {
            _typed.Length--;
            changed = true;
        }
        if (changed) Refresh();
        if (Runtime.WasKeyPressed(Key.Enter)) OnPlayPressed();
        else if (Runtime.WasBackPressed) Close();
    }

    public void OnPlayPressed()
    {
        if (!_open) return;
        if (!PuzzleIdentity.TryParseReplay(_typed.ToString(), DateOnly.FromDateTime(Runtime.Clock.Now), out var puzzle, out var problem))
        {
            Problem.Text = problem;
            return;
        }
        Close();
        Menu.PlayReplay(puzzle);
    }

    private void Refresh() => Field.Text = _typed.ToString() + "_";
}
