using System.Collections;
using Quorvale.Engine.Core;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Routines;
using Quorvale.Engine.UI;
using Quorvale.Game.Scenes;

namespace Quorvale.Game.Screens;

/// <summary>The screen the application opens on: the splash picture and the maker's logo for 2 s,
/// a fade of about half a second, then the main menu.</summary>
public sealed class SplashViewController : Behaviour
{
    public required GameObject SplashImage { get; init; }
    public required GameObject ZembrookLogo { get; init; }

    public const double ShowSeconds = 2.0;

    protected override void Start() => Schedule(PresentGameMenu, ShowSeconds);

    public void PresentGameMenu() => StartRoutine(FadeOutExtras());

    public IEnumerator FadeOutExtras()
    {
        float i = 1;
        while (true)
        {
            Tint(i);
            yield return Wait.Seconds(0.001);
            i -= 2 * Runtime.Clock.DeltaTime;
            if (i < 0) break;
        }
        Tint(0);
        Runtime.Scenes.LoadAlone(SceneNames.MenuScene);
    }

    private void Tint(float opacity)
    {
        var c = new Color4(1, 1, 1, opacity);
        SplashImage.GetRequiredComponent<Image>().Tint = c;
        ZembrookLogo.GetRequiredComponent<Image>().Tint = c;
    }
}
