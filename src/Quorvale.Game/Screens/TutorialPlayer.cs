using Quorvale.Engine.Core;
using Quorvale.Engine.UI;
using Quorvale.Engine.Video;
using Quorvale.Game.Scenes;

namespace Quorvale.Game.Screens;

/// <summary>The tutorial video: prepared, shown as a still at 1 s with a play button, played on request.</summary>
public sealed class TutorialPlayer : Behaviour
{
    public required VideoPlayer Vp { get; init; }
    public required RawImage Image { get; init; }
    public required Button PlayButton { get; init; }
    public required Image FirstFrameImage { get; init; }

    /// <summary>Position of the still shown before the video is started.</summary>
    public const double StillTime = 1.0;

    protected override void Start() => SetupVideo();

    public void SetupVideo()
    {
        Image.GameObject.Hide();
        Vp.Prepare();
        Vp.EndReached += VideoCompleted;
        Vp.Prepared += OnVideoPrepareCompleted;
    }

    public void OnVideoPrepareCompleted(VideoPlayer source)
    {
        Image.GameObject.Show();
        source.Seek(StillTime);
        source.Play();
        Image.Texture = source.Texture;
        source.Pause();
    }

    public void VideoCompleted(VideoPlayer source) => PlayButton.GameObject.Show();

    public void OnPlayPressed()
    {
        FirstFrameImage.GameObject.Hide();
        PlayButton.GameObject.Hide();
        Vp.Play();
    }

    public void OnExitPressed() => Runtime.Scenes.LoadAlone(SceneNames.MenuScene);
}
