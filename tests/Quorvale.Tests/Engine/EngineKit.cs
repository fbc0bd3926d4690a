using System.Numerics;
using Quorvale.Engine.Audio;
using Quorvale.Engine.Core;
using Quorvale.Engine.Hosting;
using Quorvale.Engine.Input;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.UI;

namespace Quorvale.Tests.Engine;

/// <summary>Hosts over small hand-built scenes, and behaviours that write what happens to them into a journal.</summary>
internal static class Kit
{
    public const string SceneName = "Test";

    /// <summary>A host whose scene "Test" is built by <paramref name="build"/>, booted; no frame has run yet.</summary>
    public static HeadlessHost Boot(Action<Scene> build, IRenderer? renderer = null, Platform platform = Platform.Desktop,
        IAudioDevice? audio = null)
    {
        var host = new HeadlessHost(rt => rt.Scenes.Register(SceneName, build), platform: platform, renderer: renderer, audio: audio);
        host.Boot(SceneName);
        return host;
    }

    /// <summary>An object with a hit area of the given size centred on (x, y).</summary>
    public static GameObject Box(GameObject parent, string name, float x, float y, float w = 100, float h = 100)
    {
        var o = new GameObject(name, parent) { LocalPosition = new Vector3(x, y, 0) };
        o.AddComponent(new RoundedRect { Size = new Vector2(w, h) });
        return o;
    }

    public static T Add<T>(GameObject o, Action<T>? init = null) where T : Component, new()
    {
        var c = new T();
        init?.Invoke(c);
        return o.AddComponent(c);
    }
}

/// <summary>An ordered record of what happened, shared by the probes of one test.</summary>
internal sealed class Journal
{
    private readonly List<string> _entries = new();
    public IReadOnlyList<string> Entries => _entries;
    public void Add(string entry) => _entries.Add(entry);
    public void Clear() => _entries.Clear();
    public int Count(string entry) => _entries.Count(e => e == entry);
}

/// <summary>A behaviour that writes its hooks ("tag.awake", "tag.start", "tag.update") and may run extra code in them.</summary>
internal class Probe : Behaviour
{
    public Journal Journal { get; set; } = new();
    public string Tag { get; set; } = "probe";
    public bool RecordUpdates { get; set; } = true;
    public Action<Probe>? OnAwake { get; set; }
    public Action<Probe>? OnStart { get; set; }
    public Action<Probe>? OnUpdate { get; set; }
    public int Updates { get; private set; }
    public bool Awoke { get; private set; }

    protected override void Awake()
    {
        Awoke = true;
        Journal.Add(Tag + ".awake");
        OnAwake?.Invoke(this);
    }

    protected override void Start()
    {
        Journal.Add(Tag + ".start");
        OnStart?.Invoke(this);
    }

    protected override void Update()
    {
        Updates++;
        if (RecordUpdates) Journal.Add(Tag + ".update");
        OnUpdate?.Invoke(this);
    }

    protected override void OnFocusChanged(bool focused) => Journal.Add(Tag + ".focus=" + focused);

    /// <summary>Times its scene's unloading reached it.</summary>
    public int Unloads { get; private set; }

    protected override void OnUnloaded() => Unloads++;
}

/// <summary>Writes every pointer notification it gets as "tag.kind".</summary>
internal sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerTapHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public Journal Journal { get; set; } = new();
    public string Tag { get; set; } = "p";
    public bool FollowPointer { get; set; }

    public void OnPointerDown(PointerEvent e) => Journal.Add(Tag + ".down");
    public void OnPointerUp(PointerEvent e) => Journal.Add(Tag + ".up");
    public void OnTap(PointerEvent e) => Journal.Add(Tag + ".tap");
    public void OnBeginDrag(PointerEvent e) => Journal.Add(Tag + ".begin");
    public void OnEndDrag(PointerEvent e) => Journal.Add(Tag + ".end");
    public void OnDrop(PointerEvent e) => Journal.Add(Tag + ".drop");

    public void OnDrag(PointerEvent e)
    {
        Journal.Add(Tag + ".drag");
        if (FollowPointer) GameObject.Position += new Vector3(e.Delta, 0);
    }
}

/// <summary>Writes everything it is asked to draw.</summary>
internal sealed class RecordingRenderer : IRenderer
{
    public List<string> Calls { get; } = new();
    public Journal? Journal { get; set; }

    public void BeginFrame(Color4 background)
    {
        Calls.Clear();
        Journal?.Add("draw");
    }

    public void DrawSprite(Sprite sprite, RectF dest, Color4 tint) => Calls.Add($"sprite {sprite.Name} {dest} {tint}");
    public void FillRoundedRect(RectF rect, float radius, Color4 color) => Calls.Add($"fill {rect} r={radius} {color}");
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color4 color) =>
        Calls.Add($"stroke {rect} r={radius} w={thickness} {color}");
    public void DrawText(string text, RectF box, float size, Color4 color, TextAlign align, bool bold) =>
        Calls.Add($"text '{text}' {box} size={size} {align} bold={bold}");
    public Vector2 MeasureText(string text, float size, bool bold) => new(text.Length * size / 2, size);
    public void PushClip(RectF rect) => Calls.Add($"clip {rect}");
    public void PopClip() => Calls.Add("unclip");
    public void EndFrame() { }
}

/// <summary>Handles only press, release and tap, like a button.</summary>
internal sealed class TapProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerTapHandler
{
    public Journal Journal { get; set; } = new();
    public string Tag { get; set; } = "t";
    public void OnPointerDown(PointerEvent e) => Journal.Add(Tag + ".down");
    public void OnPointerUp(PointerEvent e) => Journal.Add(Tag + ".up");
    public void OnTap(PointerEvent e) => Journal.Add(Tag + ".tap");
}
