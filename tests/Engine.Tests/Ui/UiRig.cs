using System.Numerics;

namespace DrivingSchool.Engine.Tests.Ui;

/// <summary>
/// A headless engine with scripted input and one canvas. At the default 1920x1080 window the canvas
/// scale is 1, so canvas units and pixels agree and positions in tests read plainly.
/// </summary>
sealed class UiRig : IDisposable
{
    public UiRig(int width = 1920, int height = 1080)
    {
        Engine = new GameEngine(new EngineOptions { Input = Input, ScreenSize = (width, height) });
        Canvas = SceneObject.CreateUi("Canvas");
        Canvas.AddBehaviour<UiCanvas>();
    }

    public ScriptedInput Input { get; } = new();

    public GameEngine Engine { get; }

    public SceneObject Canvas { get; }

    public UiSystem Ui => Engine.Ui;

    /// <summary>A box anchored at its parent's top-left corner, placed by its own top-left corner.</summary>
    public static SceneObject Box(string name, SceneObject parent, float x, float y, float width, float height)
    {
        var o = SceneObject.CreateUi(name, parent);
        var r = o.Rect!;
        r.Anchor(0, 0);
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(width, height);
        return o;
    }

    /// <summary>A button with an image, counting its clicks.</summary>
    public Counted Button(string name, float x, float y, float width, float height, SceneObject? parent = null)
    {
        var o = Box(name, parent ?? Canvas, x, y, width, height);
        o.AddBehaviour<UiImage>();
        var button = o.AddBehaviour<UiButton>();
        var counted = new Counted(button);
        button.Clicked.AddListener(() => counted.Clicks++);
        return counted;
    }

    public void Frame() => Engine.Step(1 / 60.0);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Presses at one point and lets go at another, a frame each.</summary>
    public void PressAndRelease(Vector2 down, Vector2 up)
    {
        Input.PointerDown(down);
        Frame();
        Input.PointerUp(up);
        Frame();
    }

    public List<UiDrawItem> Draw()
    {
        var items = new List<UiDrawItem>();
        Ui.BuildDrawList(items);
        return items;
    }

    public void Dispose() => Engine.Dispose();

    public sealed class Counted(UiButton button)
    {
        public UiButton Button { get; } = button;
        public SceneObject Object => Button.Object;
        public Vector2 Center => Button.Object.Rect!.ScreenRect.Center;
        public int Clicks { get; set; }
    }
}
