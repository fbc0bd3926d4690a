using Quorvale.Engine.Core;
using Quorvale.Engine.Input;
using Quorvale.Engine.UI;
using Quorvale.Game.Art;
using Quorvale.Game.Scenes;

namespace Quorvale.Game.Screens;

/// <summary>The choice of table colour: one swatch per colour, the chosen one ringed; kept in its
/// preference, which the game table reads when it is built. Back (or the back key) leads to the menu,
/// or to the settings when they were opened over a game.</summary>
public sealed class BackgroundsController : Behaviour
{
    /// <summary>The screen's own felt, showing the colour chosen.</summary>
    public required Image Table { get; init; }

    /// <summary>The ring around each swatch, in the order of <see cref="BackgroundChoice.Choices"/>.</summary>
    public required IReadOnlyList<GameObject> SelectionRings { get; init; }

    /// <summary>The index of the colour chosen.</summary>
    public int Chosen { get; private set; }

    protected override void Start()
    {
        Chosen = BackgroundChoice.CurrentIndex(Runtime.Preferences);
        Show();
    }

    protected override void Update()
    {
        if (Runtime.Platform == Platform.Android && Runtime.WasBackPressed) OnBackPressed();
    }

    public void OnBackgroundChosen(int index)
    {
        if (index < 0 || index >= BackgroundChoice.Choices.Length) return;
        Chosen = index;
        Runtime.Preferences.SetInt(BackgroundChoice.PreferenceKey, index);
        Show();
    }

    /// <summary>Back where the screen was opened from: the menu, or the settings over a running
    /// game, whose felt takes the colour chosen at once.</summary>
    public void OnBackPressed()
    {
        var game = Runtime.Scenes.Get(SceneNames.MainGameScene);
        if (game == null)
        {
            Runtime.Scenes.LoadAlone(SceneNames.MenuScene);
            return;
        }
        if (game.Find(MainGameTableName)?.GetComponent<Image>() is Image felt) felt.Sprite = TableArt.Felt(BackgroundChoice.Choices[Chosen].Colour);
        Runtime.Scenes.LoadOnTop(SceneNames.Settings);
        Runtime.Scenes.Unload(SceneNames.Backgrounds);
    }

    /// <summary>The name of the game table's felt picture.</summary>
    public const string MainGameTableName = "Table";

    /// <summary>The back button's title: where it leads.</summary>
    public static string BackTitle(bool overGame) => overGame ? "Back" : "Back to Menu";

    private void Show()
    {
        Table.Sprite = TableArt.Felt(BackgroundChoice.Choices[Chosen].Colour);
        for (int i = 0; i < SelectionRings.Count; i++) SelectionRings[i].SetShown(i == Chosen);
    }
}
