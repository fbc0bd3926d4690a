using System.Numerics;
using Quorvale.Engine.Audio;
using Quorvale.Engine.Core;
using Quorvale.Engine.Physics;
using Quorvale.Engine.UI;
using Quorvale.Game.Art;
using Quorvale.Game.Cards;

namespace Quorvale.Game.Scenes;

/// <summary>The template every card object is copied from: picture, sound player, a tiny trigger
/// box at its centre (the point the pointer holds a dragged card by, so the drop target is the
/// strip under the finger) and the card behaviour.</summary>
public static class CardTemplate
{
    public static readonly Vector2 TriggerSize = new(4, 4);

    public static ObjectTemplate Create(Runtime rt) => new("Card", o =>
    {
        var image = o.AddComponent<Image>();
        image.Size = new Vector2(TableLayout.CardWidth, TableLayout.CardHeight);
        o.AddComponent<AudioSource>();
        var trigger = o.AddComponent<TriggerArea>();
        trigger.Size = TriggerSize;
        trigger.GravityScale = 0;
        // The wild mark covers the whole card; the card picks the mark for its value.
        var badge = Ui.Picture(o, "WildMark", 0, 0, CardArt.WildOverlay, TableLayout.CardWidth, TableLayout.CardHeight);
        badge.HitTarget = false;
        badge.GameObject.Hide();
        o.AddComponent(new CardView
        {
            WildBadge = badge.GameObject,
            Sounds =
            [
                rt.Sounds.Load(SoundBank.CardSwish)!,
                rt.Sounds.Load(SoundBank.CardFlick)!,
                rt.Sounds.Load(SoundBank.ErrorBuzz)!,
            ],
        });
    });
}
