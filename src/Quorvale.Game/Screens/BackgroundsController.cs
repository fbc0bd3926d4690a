using Quorvale.Engine.Core;
using Quorvale.Engine.Input;
using Quorvale.Engine.UI;
using Quorvale.Game.Art;
using Quorvale.Game.Scenes;

namespace Quorvale.Game.Screens;

/// <summary>The choice of table colour: one swatch per colour, the chosen one ringed; kept in its
/// preference, which the game table reads when it is built. Back (or the back key) leads to the menu.</summary>
public sealed class BackgroundsController : Behaviour
{
    /// <summary>The screen's own felt, showing the colour chosen.</summary>
    public Image Table = null!;

    /// <summary>The ring around each swatch, in the order of <see cref="BackgroundChoice.Choices"/>.</summary>
    public List<GameObject> SelectionRings = new();

    public int Chosen;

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

    public void OnBackPressed() => Runtime.Scenes.LoadAlone(SceneNames.MenuScene);

    private void Show()
    {
        Table.Sprite = TableArt.Felt(BackgroundChoice.Choices[Chosen].Colour);
        for (int i = 0; i < SelectionRings.Count; i++) SelectionRings[i].SetShown(i == Chosen);
    }
}
