using System.Collections;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>The screen the application opens on: the splash picture and the maker's logo for 2 s,
/// a fade of about half a second, then the main menu.</summary>
public sealed class SplashViewController : Behaviour
{
    public GameObject splashImage = null!;
    public GameObject zembrookLogo = null!;

    public const double ShowSeconds = 2.0;

    protected override void Start() => Schedule(nameof(presentGameMenu), ShowSeconds);

    public void presentGameMenu() => StartRoutine(fadeOutExtras());

    public IEnumerator fadeOutExtras()
    {
        float i = 1;
        while (true)
        {
            tint(i);
            yield return Wait.Seconds(0.001);
            i -= 2 * Runtime.Clock.DeltaTime;
            if (i < 0) break;
        }
        tint(0);
        Runtime.Scenes.LoadAlone(SceneNames.MenuScene);
    }

    private void tint(float opacity)
    {
        var c = new Color4(1, 1, 1, opacity);
        splashImage.GetRequiredComponent<Image>().Tint = c;
        zembrookLogo.GetRequiredComponent<Image>().Tint = c;
    }
}
