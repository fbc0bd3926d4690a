using Quorvale.Engine.Core;
using Quorvale.Engine.Input;
using Quorvale.Engine.Rendering;
namespace Quorvale.Engine.UI;

/// <summary>
/// A tappable area: hit through the graphics of its object (or of its children), calls its
/// handlers on a tap. While pressed, the object's rounded rectangle (if it has one) darkens a little.
/// </summary>
public sealed class Button : Behaviour, IPointerTapHandler, IPointerDownHandler, IPointerUpHandler
{
    private readonly List<Action> _handlers = new();
    private Color4? _restColor;

    public bool Interactable { get; set; } = true;

    public void AddHandler(Action handler) => _handlers.Add(handler);

    public void RemoveHandler(Action handler) => _handlers.Remove(handler);

    /// <summary>Runs the handlers as a tap would.</summary>
    public void Press()
    {
        if (!Interactable) return;
        foreach (var h in _handlers.ToArray()) h();
    }

    public void OnTap(PointerEvent e) => Press();

    public void OnPointerDown(PointerEvent e)
    {
        if (!Interactable) return;
        var rect = GetComponent<RoundedRect>();
        if (rect != null)
        {
            _restColor = rect.Color;
            rect.Color = rect.Color.Lerp(Color4.Black.WithAlpha(rect.Color.A), 0.18f);
        }
    }

    public void OnPointerUp(PointerEvent e)
    {
        var rect = GetComponent<RoundedRect>();
        if (rect != null && _restColor is { } c) rect.Color = c;
        _restColor = null;
    }
}
