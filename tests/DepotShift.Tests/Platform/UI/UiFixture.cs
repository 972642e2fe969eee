using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Platform.UI;

namespace DepotShift.Tests.Platform.UI;

/// <summary>A code-built canvas in a fresh engine, with helpers that feed one frame of pointer or key input.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(float width = 1280f, float height = 720f)
    {
        Engine = new Engine();
        Engine.NewScene("ui");
        Engine.ScreenSize = new Vector2(width, height);
        CanvasObject = Engine.CreateObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        Ui = UiSystem.For(Engine);
    }

    public Engine Engine { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public UiSystem Ui { get; }

    public InputState Input => Engine.Input;

    /// <summary>A child with a rect: anchors at one point (centre by default), size and position in canvas units.</summary>
    public static SceneObject Add(SceneObject parent, string name, Vector2 pos, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var o = new SceneObject(name);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        parent.Engine!.AddObject(o, parent);
        return o;
    }

    /// <summary>A child anchored at its parent's top-left with its pivot there: x, y are the top-left corner, y counted down.</summary>
    public SceneObject AddAt(SceneObject parent, string name, float x, float y, float w, float h) =>
        Add(parent, name, new Vector2(x, -y), new Vector2(w, h), new Vector2(0f, 1f), new Vector2(0f, 1f));

    public (SceneObject Obj, Button Button, List<string> Log) AddButton(SceneObject parent, string name, float x, float y, float w, float h)
    {
        SceneObject o = AddAt(parent, name, x, y, w, h);
        o.AddComponent<Image>();
        Button b = o.AddComponent<Button>();
        var log = new List<string>();
        b.onPointerDown.AddListener(() => log.Add("down"));
        b.onPointerUp.AddListener(() => log.Add("up"));
        b.onClick.AddListener(() => log.Add("click"));
        return (o, b, log);
    }

    /// <summary>One frame with pointer 0 at <paramref name="at"/> held (or released) — or no pointer at all.</summary>
    public void Frame(Vector2? at = null, bool held = true, int pointerId = 0)
    {
        Input.BeginFrame();
        if (at is Vector2 p)
        {
            Input.SetPointer(pointerId, p, held);
        }

        Input.ReleaseUnseenPointers();
        Engine.Step(1f / 60f);
    }

    /// <summary>Presses at <paramref name="at"/> for one frame and releases there the next.</summary>
    public void Tap(Vector2 at)
    {
        Frame(at, true);
        Frame(at, false);
        Frame();
    }

    /// <summary>One frame with <paramref name="key"/> held or not.</summary>
    public void KeyFrame(Key key, bool held)
    {
        Input.BeginFrame();
        Input.SetKey(key, held);
        Engine.Step(1f / 60f);
    }

    public void Dispose() => Engine.Dispose();
}
