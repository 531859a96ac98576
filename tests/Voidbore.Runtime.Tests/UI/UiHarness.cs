/*
 * Gives UI tests a running engine without a window, plus shortcuts for building elements and
 * feeding input. The constructor boots an empty scene and adds a canvas; tests then create
 * elements, set raw input and advance frames. Disposing the harness disposes the host.
 */
using System.Numerics;
using Voidbore.Runtime.Hosting;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.Tests.Support;
using Voidbore.Runtime.UI;

namespace Voidbore.Runtime.Tests.UI;

/// <summary>A headless host with one scene holding a canvas, for building small UIs in tests.</summary>
internal sealed class UiHarness : IDisposable
{
    public UiHarness(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(boot: e =>
        {
            e.AddScene(new SceneDefinition("ui", _ => { }));
            e.LoadScene(0);
        }, bindings: TestBindings.Create());
        // The size is set before the first frame, and the canvas is created only after it, once
        // there is an active scene to hold it.
        Host.ScreenWidth = width;
        Host.ScreenHeight = height;
        Host.RunFrame();
        CanvasEntity = Scene.CreateEntity("Canvas");
        Canvas = CanvasEntity.AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public Scene Scene => Engine.ActiveScene!;
    public RawInput Raw => Host.Raw;
    public Entity CanvasEntity { get; }
    public Canvas Canvas { get; }
    public EventSystem Events => EventSystem.Of(Scene)!;

    /// <summary>An element under <paramref name="parent"/> (the canvas by default) at a pixel rectangle of the 1280×720 reference.</summary>
    public Entity Element(string name, float x, float y, float width, float height, Entity? parent = null)
    {
        var e = Scene.CreateEntity(name, parent ?? CanvasEntity);
        // Zero anchors and pivot make x and y the distance from the parent's lower-left corner to
        // the element's own.
        e.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return e;
    }

    public Button Button(string name, float x, float y, float width = 200, float height = 60, Entity? parent = null)
    {
        var e = Element(name, x, y, width, height, parent);
        e.AddComponent<Image>();
        return e.AddComponent<Button>();
    }

    public void Frame(int count = 1) => Host.RunFrames(count);

    public void Click(Vector2 at)
    {
        // The position must be in place before the frame that sees the press. A second frame runs
        // so that callers check the state after the whole click.
        Raw.MousePosition = at;
        Raw.PressMouseButton(MouseButton.Left);
        Frame();
        Frame();
    }

    public void Tap(Key key)
    {
        Raw.PressKey(key);
        Frame();
    }

    public void Dispose() => Host.Dispose();
}
