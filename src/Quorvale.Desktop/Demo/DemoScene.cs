/*
 * Registers a demo scene and its click sound, then builds the scene from game objects, stock
 * components and the behaviours declared below. Register has to run before the scene is opened by
 * name, because Build loads the clip that Register adds. After that the behaviours do the work:
 * overlaps reach DemoCard and DemoSpot as trigger events, while DemoStatusPanel,
 * DemoCarouselBounds and DemoDrift check or move things in Update. Build creates the labels and
 * shapes they change and hands them over through properties, which the behaviours test for null
 * before use.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Desktop.Demo;

/// <summary>
/// A scene that exercises the engine through the desktop window until the game's own scenes
/// arrive: a card to drag over three spots that light up, a button that counts taps, a carousel,
/// and, on request, a crowd of moving cards to load the renderer.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    public const string ClickClip = "demo.click";

    /// <summary>
    /// Passes the methods themselves, not their results, so the runtime can call them when the clip
    /// or the scene is wanted.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        runtime.Sounds.Register(ClickClip, MakeClick);
        runtime.Scenes.Register(Name, Build);
    }

    private static void Build(Scene scene)
    {
        var runtime = scene.Runtime;

        var felt = scene.CreateObject("Felt");
        // The layout is a 1920 by 1080 table with y growing upwards, unlike the canvases in
        // DemoArt; this point is its centre. The 960 by 540 felt picture is stretched to twice its
        // size.
        felt.LocalPosition = new Vector3(960, 540, 0);
        var feltImage = felt.AddComponent<Image>();
        feltImage.Sprite = DemoArt.Felt();
        feltImage.Size = new Vector2(1920, 1080);
        feltImage.HitTarget = false;

        // The crowd is optional. A missing setting, "0", "-5" or any text that is not plain digits
        // adds none.
        if (runtime.Settings.TryGetValue("stressSprites", out var stressText)
            && int.TryParse(stressText, NumberStyles.None, CultureInfo.InvariantCulture, out var stress) && stress > 0)
            AddCrowd(scene, stress);

        AddLabel(scene.Root, "Title", new Vector2(960, 1000), new Vector2(1600, 90), "Quorvale engine demo", 64, DemoArt.Cream, bold: true);
        AddLabel(scene.Root, "Hint", new Vector2(960, 930), new Vector2(1600, 50),
            "Drag the card onto a spot, tap the button, swipe the carousel.", 30, new Color4(1, 1, 1, 0.78f));

        AddButtonPanel(scene);
        AddCarousel(scene);

        // Made before the card because DemoCard gets it below. Its text must agree with the card's
        // starting place, since DemoCard writes it only when an overlap changes.
        var status = AddLabel(scene.Root, "Status", new Vector2(960, 40), new Vector2(1400, 44), "The card is over no spot.", 28,
            new Color4(1, 1, 1, 0.8f));

        var spots = new DemoSpot[3];
        for (int i = 0; i < spots.Length; i++)
        {
            var spot = scene.CreateObject("Spot" + (i + 1));
            // Centres fall at x = 640, 960 and 1280. Spots 230 wide leave gaps of 90, so the
            // 200-wide card can touch two at once.
            spot.LocalPosition = new Vector3(640 + i * 320, 305, 0);
            var fill = spot.AddComponent<RoundedRect>();
            fill.Size = new Vector2(230, 310);
            fill.Radius = 20;
            fill.Color = DemoSpot.RestFill;
            fill.HitTarget = false;
            var ring = spot.AddComponent<RoundedRect>();
            ring.Size = fill.Size;
            ring.Radius = 20;
            ring.BorderWidth = 5;
            ring.Color = DemoSpot.RestRing;
            ring.HitTarget = false;
            // The same size as the fill, so the overlap test follows the edge the player sees.
            spot.AddComponent(new TriggerArea { Size = fill.Size });
            spots[i] = spot.AddComponent(new DemoSpot { Fill = fill, Ring = ring });
            AddLabel(spot, "Caption", new Vector2(0, -186), new Vector2(230, 40), "Spot " + (i + 1), 26, new Color4(1, 1, 1, 0.7f));
        }

        var card = scene.CreateObject("Card");
        // The card's lower edge starts at 510 and the spots' upper edge is at 460, so it begins
        // clear of them.
        card.LocalPosition = new Vector3(960, 650, 0);
        var cardImage = card.AddComponent<Image>();
        cardImage.Sprite = DemoArt.SevenOfHearts();
        // Keeps the 5 to 7 shape of the 250 by 350 picture.
        cardImage.Size = new Vector2(200, 280);
        card.AddComponent(new TriggerArea { Size = cardImage.Size });
        card.AddComponent(new DemoCard { Status = status });
    }

    private static void AddButtonPanel(Scene scene)
    {
        var panel = scene.CreateObject("ButtonPanel");
        panel.LocalPosition = new Vector3(300, 610, 0);
        var back = panel.AddComponent<RoundedRect>();
        back.Size = new Vector2(440, 470);
        back.Radius = 28;
        back.Color = new Color4(0, 0, 0, 0.25f);
        back.HitTarget = false;

        // Child positions are relative to the panel: the button ends up at (300, 745) on the
        // table.
        var button = new GameObject("TapButton", panel) { LocalPosition = new Vector3(0, 135, 0) };
        var face = button.AddComponent<RoundedRect>();
        face.Size = new Vector2(320, 110);
        face.Radius = 26;
        face.Color = Color4.Hex("#2f6fd6");
        var tapLabel = AddLabel(button, "TapLabel", Vector2.Zero, face.Size, "Taps: 0", 42, Color4.White, bold: true);
        var source = button.AddComponent<AudioSource>();
        source.Clip = scene.Runtime.Sounds.Load(ClickClip);
        // Captured by the handler below, so the count lives with this button and starts from zero
        // each time the scene is built.
        int taps = 0;
        button.AddComponent<Button>().AddHandler(() =>
        {
            taps++;
            tapLabel.Text = "Taps: " + taps.ToString(CultureInfo.InvariantCulture);
            source.Play();
        });

        var keyLabel = AddLabel(panel, "BackKey", new Vector2(0, 35), new Vector2(400, 40),
            "Back key: not pressed", 26, new Color4(1, 1, 1, 0.75f));
        // Stays empty until DemoStatusPanel finishes its first half-second measurement.
        var fpsLabel = AddLabel(panel, "Fps", new Vector2(0, -10), new Vector2(400, 40), "", 26, new Color4(1, 1, 1, 0.75f));
        panel.AddComponent(new DemoStatusPanel { BackKeyLabel = keyLabel, FpsLabel = fpsLabel });

        // A clip made in code, played in a loop: its picture is repainted whenever it changes.
        var screen = new GameObject("Video", panel) { LocalPosition = new Vector3(0, -130, 0) };
        var player = screen.AddComponent(new VideoPlayer { Source = new DemoClip() });
        var picture = screen.AddComponent<RawImage>();
        picture.Size = new Vector2(240, 135);
        picture.HitTarget = false;
        // Both handlers are attached before Prepare is called, so an event raised during that call
        // is not missed. The texture is taken here, once the player says it is prepared.
        player.Prepared += p =>
        {
            picture.Texture = p.Texture;
            p.Play();
        };
        // Starting again at each end is what makes the four-second clip loop.
        player.EndReached += p => p.Play();
        player.Prepare();
    }

    private static void AddCarousel(Scene scene)
    {
        // One width serves the grid cells, the scroll view and DemoCarouselBounds. They must
        // agree, because the bounds divide the scroll position by it to find the page.
        const float PageWidth = 520, PageHeight = 300;
        var carousel = scene.CreateObject("Carousel");
        carousel.LocalPosition = new Vector3(1610, 640, 0);
        var frame = carousel.AddComponent<RoundedRect>();
        frame.Size = new Vector2(PageWidth + 24, PageHeight + 24);
        frame.Radius = 28;
        frame.Color = new Color4(0, 0, 0, 0.25f);

        var content = new GameObject("Pages", carousel);
        var colours = new[] { Color4.Hex("#b3263a"), Color4.Hex("#2456a6"), Color4.Hex("#c98a1b") };
        for (int i = 0; i < colours.Length; i++)
        {
            var page = new GameObject("Page" + (i + 1), content);
            var rect = page.AddComponent<RoundedRect>();
            // Each page is 24 narrower than its cell, which leaves a gap between neighbours.
            rect.Size = new Vector2(PageWidth - 24, PageHeight - 20);
            rect.Radius = 22;
            rect.Color = colours[i];
            AddLabel(page, "Heading", new Vector2(-60, 40), new Vector2(300, 80), "Page " + (i + 1), 60, Color4.White, bold: true);
            AddLabel(page, "Line", new Vector2(-60, -40), new Vector2(300, 40),
                i < colours.Length - 1 ? "Swipe left for more" : "The last page", 26, new Color4(1, 1, 1, 0.85f));
            var chip = new GameObject("Chip", page) { LocalPosition = new Vector3(160, 0, 0) };
            var chipImage = chip.AddComponent<Image>();
            // Takes the next page's colour so the chip stands out from its own page; the remainder
            // gives the last page the first one's colour.
            chipImage.Sprite = DemoArt.Chip(colours[(i + 1) % colours.Length]);
            chipImage.Size = new Vector2(120, 120);
            chipImage.HitTarget = false;
        }
        content.AddComponent(new GridPanel { CellWidth = PageWidth });
        var view = carousel.AddComponent(new ScrollView { Content = content, ViewSize = new Vector2(PageWidth, PageHeight) });
        var caption = AddLabel(scene.Root, "CarouselCaption", new Vector2(1610, 440), new Vector2(520, 40), "Page 1 of 3", 26,
            new Color4(1, 1, 1, 0.75f));
        // Pages has to match the number of pages built above, as it sets how far the content may
        // scroll and the total in the caption.
        carousel.AddComponent(new DemoCarouselBounds { View = view, Pages = colours.Length, PageWidth = PageWidth, Caption = caption });
    }

    /// <summary>N small cards drifting over the table, for timing the renderer.</summary>
    private static void AddCrowd(Scene scene, int count)
    {
        var layer = scene.CreateObject("Crowd");
        // One picture for each rank, shared by the whole crowd, so a larger count adds objects but
        // no more than these 13 sprites.
        var sprites = new Sprite[13];
        for (int i = 0; i < sprites.Length; i++) sprites[i] = DemoArt.Small(i);
        for (int i = 0; i < count; i++)
        {
            var o = new GameObject("Crowd" + i, layer);
            var image = o.AddComponent<Image>();
            image.Sprite = sprites[i % sprites.Length];
            image.Size = new Vector2(100, 140);
            image.HitTarget = false;
            // Stepping the phase spreads the cards along the path; with equal phases they would
            // move as one.
            o.AddComponent(new DemoDrift { Phase = i * 0.61f });
        }
    }

    private static Label AddLabel(GameObject parent, string name, Vector2 at, Vector2 size, string text, float fontSize,
        Color4 colour, bool bold = false)
    {
        // The position is relative to the parent: a caption at (0, -186) sits just under its
        // 310-high spot.
        var o = new GameObject(name, parent) { LocalPosition = new Vector3(at, 0) };
        var label = o.AddComponent<Label>();
        label.Size = size;
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = colour;
        label.Bold = bold;
        return label;
    }

    /// <summary>A short soft click: a decaying 1.4 kHz tone with a little noise at its start.</summary>
    private static SoundClip MakeClick()
    {
        const int Rate = 44100;
        // 60 milliseconds: 44100 * 60 / 1000 = 2646 samples.
        var samples = new float[Rate * 60 / 1000];
        var noise = new SeededRandom(3);
        for (int i = 0; i < samples.Length; i++)
        {
            var t = (float)i / Rate;
            // Falls to about 0.005 by the last sample, so the sound does not end with an audible
            // step.
            var envelope = MathF.Exp(-t * 90);
            var tone = MathF.Sin(2 * MathF.PI * 1400 * t);
            // Noise covers only the first 88 samples, about 2 ms. Its peak of 0.5 plus the tone's
            // 0.45 keeps samples within -1 to 1.
            var hiss = i < Rate / 500 ? noise.Range(-1, 1) * 0.5f : 0;
            samples[i] = (tone * 0.45f + hiss) * envelope;
        }
        return new SoundClip(ClickClip, samples, Rate);
    }
}

/// <summary>A card that follows the pointer, is lifted while dragged and reports the spots under it.</summary>
public sealed class DemoCard : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ITriggerHandler
{
    /// <summary>
    /// Spots now under the card, in the order they were entered; the last one is the one named and
    /// snapped to. After entering Spot1 and then Spot2 that is Spot2, and leaving Spot2 makes it
    /// Spot1 again.
    /// </summary>
    private readonly List<GameObject> over = new();

    public Label? Status { get; set; }

    public void OnPointerDown(PointerEvent e) => GameObject.SetAsLastSibling();

    public void OnBeginDrag(PointerEvent e) => GameObject.LocalScale = new Vector3(1.06f, 1.06f, 1);

    /// <summary>
    /// Adds the pointer's movement instead of jumping to its position, so the card keeps the place
    /// where it was gripped.
    /// </summary>
    public void OnDrag(PointerEvent e) => GameObject.Position += new Vector3(e.Delta, 0);

    public void OnEndDrag(PointerEvent e)
    {
        GameObject.LocalScale = Vector3.One;
        // Slides to the centre of the spot entered last; with none underneath, the card stays
        // where it was dropped.
        if (over.Count > 0) StartRoutine(SlideTo(over[^1].Position));
    }

    public void OnTriggerEnter(GameObject other)
    {
        // Other objects may have trigger areas too; only those carrying a DemoSpot count.
        if (other.GetComponent<DemoSpot>() == null) return;
        over.Add(other);
        ShowStatus();
    }

    public void OnTriggerExit(GameObject other)
    {
        // Remove returns false for an object that was never added, so leaving something other than
        // a spot changes nothing.
        if (!over.Remove(other)) return;
        ShowStatus();
    }

    private void ShowStatus()
    {
        if (Status == null) return;
        Status.Text = over.Count == 0 ? "The card is over no spot." : "The card is over " + SpotName(over[^1]) + ".";
    }

    /// <summary>
    /// Relies on the names given in Build: "Spot2" becomes "spot 2".
    /// </summary>
    private static string SpotName(GameObject spot) => spot.Name.Replace("Spot", "spot ", StringComparison.Ordinal);

    /// <summary>
    /// Moves one step per frame, quickly at first and then slowing: at half the time, k = 0.5 gives
    /// 1 - 0.25, or 75% of the way.
    /// </summary>
    private IEnumerator SlideTo(Vector3 target)
    {
        var start = GameObject.Position;
        const float Duration = 0.18f;
        for (float t = 0; t < Duration; t += Runtime.Clock.DeltaTime)
        {
            var k = t / Duration;
            GameObject.Position = Vector3.Lerp(start, target, 1 - (1 - k) * (1 - k));
            yield return null;
        }
        // The loop ends before k reaches 1, so this last step puts the card exactly on the target.
        GameObject.Position = target;
    }
}

/// <summary>A place for the card; glows while a card overlaps it.</summary>
public sealed class DemoSpot : Behaviour, ITriggerHandler
{
    /// <summary>
    /// The resting colours are public because Build paints the spots with them before any trigger
    /// event has called Show.
    /// </summary>
    public static readonly Color4 RestFill = new(0, 0, 0, 0.22f);
    public static readonly Color4 RestRing = new(1, 1, 1, 0.45f);
    public static readonly Color4 LitFill = new(1f, 0.83f, 0.3f, 0.35f);
    public static readonly Color4 LitRing = new(1f, 0.86f, 0.35f, 1f);
    /// <summary>
    /// A count and not a flag, so the spot stays lit until the last overlapping object has left.
    /// </summary>
    private int overlaps;

    public RoundedRect? Fill { get; set; }
    public RoundedRect? Ring { get; set; }
    public bool IsLit => overlaps > 0;

    public void OnTriggerEnter(GameObject other)
    {
        overlaps++;
        Show();
    }

    public void OnTriggerExit(GameObject other)
    {
        // Stopping at zero keeps an unmatched exit from making the count negative, which would
        // leave the spot dark on the next entry.
        overlaps = Math.Max(0, overlaps - 1);
        Show();
    }

    private void Show()
    {
        if (Fill != null) Fill.Color = IsLit ? LitFill : RestFill;
        if (Ring != null) Ring.Color = IsLit ? LitRing : RestRing;
    }
}

/// <summary>Shows the back key and the frame rate; the rate text changes twice a second, not every frame.</summary>
public sealed class DemoStatusPanel : Behaviour
{
    public Label? BackKeyLabel { get; set; }
    public Label? FpsLabel { get; set; }
    private int backPresses;

    protected override void Start() => StartRoutine(MeasureFrameRate());

    protected override void Update()
    {
        // Tested every frame. Without a label the press is not counted either.
        if (!Runtime.WasBackPressed || BackKeyLabel == null) return;
        backPresses++;
        BackKeyLabel.Text = string.Create(CultureInfo.InvariantCulture,
            $"Back key ({Runtime.Platform}): pressed {backPresses}x");
    }

    protected override void OnFocusChanged(bool focused)
    {
        // This text stands until MeasureFrameRate writes its next result over it.
        if (FpsLabel != null && !focused) FpsLabel.Text = "Window lost the focus";
    }

    private IEnumerator MeasureFrameRate()
    {
        while (true)
        {
            // Both readings are taken before the wait, so the result is an average over that
            // stretch: 30 frames in 0.5 seconds shows 60.
            var start = Runtime.Clock.Time;
            var frames = Runtime.FrameCount;
            yield return Wait.Seconds(0.5);
            // Uses the time that really passed, since the wait can end later than the half second
            // asked for.
            var seconds = Runtime.Clock.Time - start;
            // If the clock has not advanced, the old text stays and a division by zero is avoided.
            if (FpsLabel != null && seconds > 0)
                FpsLabel.Text = string.Create(CultureInfo.InvariantCulture, $"{(Runtime.FrameCount - frames) / seconds:0} frames a second");
        }
    }
}

/// <summary>Keeps the carousel's pages in reach and names the page in view.</summary>
public sealed class DemoCarouselBounds : Behaviour
{
    /// <summary>
    /// No page has index -1, so the first Update that finds a caption writes it.
    /// </summary>
    private int shown = -1;

    public ScrollView? View { get; set; }
    public int Pages { get; set; } = 1;
    public float PageWidth { get; set; } = 100;
    public Label? Caption { get; set; }

    protected override void Update()
    {
        var content = View?.Content;
        if (View == null || content == null) return;
        var x = content.LocalPosition.X;
        // Scrolling to later pages moves the content left, so x runs from 0 down to this limit:
        // three pages of 520 give -1040.
        var min = -(Pages - 1) * PageWidth;
        if (x > 0 || x < min)
        {
            // Coasting is stopped as well as the position clamped; otherwise leftover speed could
            // push the content out again.
            View.StopCoasting();
            content.LocalPosition = content.LocalPosition with { X = Math.Clamp(x, min, 0) };
        }
        // Reads the position afresh because it may just have been clamped. Rounding picks the
        // nearer page: x = -300 gives 0.58, so index 1 and "Page 2".
        var page = (int)MathF.Round(-content.LocalPosition.X / PageWidth);
        if (page == shown || Caption == null) return;
        shown = page;
        Caption.Text = string.Create(CultureInfo.InvariantCulture, $"Page {page + 1} of {Pages}");
    }
}

/// <summary>A four-second loop: a hand sweeping round a dial and a bar filling up.</summary>
public sealed class DemoClip : IFrameSource
{
    private static readonly Color4 Night = Color4.Hex("#14213d");
    private static readonly Color4 Amber = Color4.Hex("#fca311");

    public double Length => 4;
    /// <summary>
    /// Width and Height match the 240 by 135 RawImage in the button panel, so the picture is shown
    /// without stretching.
    /// </summary>
    public float Width => 240;
    public float Height => 135;

    public void DrawFrame(ICanvas c, double time)
    {
        // The share of the loop that has passed, from 0 to 1; both the hand and the bar follow it.
        var t = (float)(time / Length);
        c.Clear(Night);
        c.StrokeCircle(67, 62, 44, 4, DemoArt.Cream);
        // Starts at the top and turns clockwise, as y grows downwards here; one second in, t =
        // 0.25 points it right.
        var a = -MathF.PI / 2 + t * 2 * MathF.PI;
        c.Line(new Vector2(67, 62), new Vector2(67 + 36 * MathF.Cos(a), 62 + 36 * MathF.Sin(a)), 5, Amber);
        c.FillCircle(67, 62, 6, DemoArt.Cream);
        c.FillRoundedRect(130, 52, 92, 20, 10, new Color4(1, 1, 1, 0.2f));
        // Starts 20 wide, a full circle at this height and radius, and reaches the track's 92 at t
        // = 1.
        c.FillRoundedRect(130, 52, 20 + 72 * t, 20, 10, Amber);
        c.Text("video", 176, 84, 22, DemoArt.Cream, TextAlign.Center);
    }
}

/// <summary>Wanders over the table on a slow figure-of-eight.</summary>
public sealed class DemoDrift : Behaviour
{
    public float Phase { get; set; }

    protected override void Update()
    {
        // The place comes straight from the clock and the phase, with nothing carried between
        // frames, so a slow frame causes no drift from the path.
        var t = (float)Runtime.Clock.Time * 0.35f + Phase;
        // Centres stay within 100 to 1820 across and 100 to 980 up, which keeps the 100 by 140
        // cards wholly on the table.
        GameObject.LocalPosition = new Vector3(
            960 + 860 * MathF.Sin(t * 1.3f + Phase * 2),
            540 + 440 * MathF.Sin(t * 2.1f + Phase),
            0);
    }
}
