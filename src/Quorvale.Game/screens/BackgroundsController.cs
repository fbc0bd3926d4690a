using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>The choice of table colour: one swatch per colour, the chosen one ringed; kept in its
/// preference, which the game table reads when it is built. Back (or the back key) leads to the menu.</summary>
public sealed class BackgroundsController : Behaviour
{
    /// <summary>The screen's own felt, showing the colour chosen.</summary>
    public Image table = null!;

    /// <summary>The ring around each swatch, in the order of <see cref="BackgroundChoice.Choices"/>.</summary>
    public List<GameObject> selectionRings = new();

    public int chosen;

    protected override void Start()
    {
        chosen = BackgroundChoice.CurrentIndex(Runtime.Preferences);
        show();
    }

    protected override void Update()
    {
        if (Runtime.WasBackPressed) onBackPressed();
    }

    public void onBackgroundChosen(int index)
    {
        if (index < 0 || index >= BackgroundChoice.Choices.Length) return;
        chosen = index;
        Runtime.Preferences.SetInt(BackgroundChoice.PreferenceKey, index);
        show();
    }

    public void onBackPressed() => Runtime.Scenes.LoadAlone(SceneNames.MenuScene);

    private void show()
    {
        table.Sprite = TableArt.Felt(BackgroundChoice.Choices[chosen].Colour);
        for (int i = 0; i < selectionRings.Count; i++) selectionRings[i].SetShown(i == chosen);
    }
}
