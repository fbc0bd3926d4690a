using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>The tutorial video: prepared, shown as a still at 1 s with a play button, played on request.</summary>
public sealed class TutorialPlayer : Behaviour
{
    public VideoPlayer vp = null!;
    public RawImage image = null!;
    public Button playButton = null!;
    public Image firstFrameImage = null!;

    /// <summary>Position of the still shown before the video is started.</summary>
    public const double StillTime = 1.0;

    protected override void Start() => setupVideo();

    public void setupVideo()
    {
        image.GameObject.Hide();
        vp.Prepare();
        vp.EndReached += videoCompleted;
        vp.Prepared += Vp_PrepareCompleted;
    }

    public void Vp_PrepareCompleted(VideoPlayer source)
    {
        image.GameObject.Show();
        source.Seek(StillTime);
        source.Play();
        image.Texture = source.Texture;
        source.Pause();
    }

    public void videoCompleted(VideoPlayer source) => playButton.GameObject.Show();

    public void onPlayPressed()
    {
        firstFrameImage.GameObject.Hide();
        playButton.GameObject.Hide();
        vp.Play();
    }

    public void onExitPressed() => Runtime.Scenes.LoadAlone(SceneNames.MenuScene);
}
