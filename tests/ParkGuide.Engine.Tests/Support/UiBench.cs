namespace ParkGuide.Engine.Tests.Support;

/// <summary>Builds UI objects on a test scene and drives the pointer the way the host does.</summary>
public sealed class UiBench : IDisposable
{
    public UiBench(int width = 540, int height = 960)
    {
        World = new TestWorld(width, height);
        Root = AddCanvas("Screen");
    }

    public TestWorld World { get; }
    public Scene Scene => World.Scene;
    public InputState Input => World.Platform.Input;
    public SceneObject Root { get; }

    public SceneObject AddCanvas(string name, int sortOrder = 0)
    {
        var o = Scene.CreateObject(name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>A UI object placed by anchors and offsets under a parent (default: the first canvas).</summary>
    public SceneObject Add(string name, SceneObject? parent = null, float ax0 = 0, float ay0 = 0, float ax1 = 1, float ay1 = 1,
        float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var o = Scene.CreateObject(name, parent ?? Root);
        o.AddComponent<UiRect>().Place(ax0, ay0, ax1, ay1, left, top, right, bottom);
        return o;
    }

    public Button AddButton(string name, SceneObject? parent, float ax0, float ay0, float ax1, float ay1,
        float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var o = Add(name, parent, ax0, ay0, ax1, ay1, left, top, right, bottom);
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        var caption = Add(name + "Label", o);
        caption.AddComponent<Label>().Text = name;
        return b;
    }

    public static RectF RectOf(SceneObject o) => o.GetComponent<UiRect>()!.Rect;

    /// <summary>One frame with the pointer held or not at a window point (origin top-left).</summary>
    public void Pointer(bool held, float x, float y)
    {
        Input.BeginFrame(held, new Vec2(x, World.Platform.Screen.Height - y));
        Scene.Frame(0.02f);
    }

    /// <summary>One frame with nothing touched.</summary>
    public void Idle()
    {
        Input.BeginFrame(false, Input.MousePosition);
        Scene.Frame(0.02f);
    }

    public void Click(float x, float y)
    {
        Pointer(true, x, y);
        Pointer(false, x, y);
    }

    public void Type(string text, params Key[] keys)
    {
        Input.BeginFrame(false, Input.MousePosition);
        Input.TypedText = text;
        foreach (var k in keys) Input.Press(k);
        Scene.Frame(0.02f);
    }

    public void Dispose() => World.Dispose();
}
