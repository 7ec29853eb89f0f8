namespace ParkGuide.Screens;

/// <summary>Small builders for the code-built screens: every object gets the name of the field that holds it.</summary>
public static class UiKit
{
    public static Canvas Canvas(Scene scene, string name, int sortOrder, Color? backdrop = null)
    {
        var o = scene.CreateObject(name);
        o.AddComponent<UiRect>();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        c.Backdrop = backdrop;
        // Screens start hidden; the controller shows them.
        c.Enabled = false;
        return c;
    }

    public static UiRect Rect(SceneObject o) => o.GetComponent<UiRect>() ?? o.AddComponent<UiRect>();

    /// <summary>A coloured (optionally rounded) panel.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Color color, float radius = 0)
    {
        var o = parent.Scene.CreateObject(name, parent);
        Rect(o);
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return o;
    }

    /// <summary>A bare group object that only places its children.</summary>
    public static SceneObject Group(SceneObject parent, string name)
    {
        var o = parent.Scene.CreateObject(name, parent);
        Rect(o);
        return o;
    }

    public static Label Text(SceneObject parent, string name, string text, float size = Palette.BodySize,
        Color? color = null, bool bold = false, TextAlign align = TextAlign.Start)
    {
        var o = parent.Scene.CreateObject(name, parent);
        Rect(o);
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color ?? Palette.Ink;
        l.Bold = bold;
        l.HAlign = align;
        l.Wrap = true;
        // Body text starts at the top of its area; controls centre their labels.
        l.VAlign = TextAlign.Start;
        return l;
    }

    /// <summary>A button with a background picture and its label as first child (named after the button + "Text").</summary>
    public static Button Button(SceneObject parent, string name, string caption, Texture background, Action onClick,
        float height = Palette.ControlHeight, Color? textColor = null)
    {
        var o = parent.Scene.CreateObject(name, parent);
        Rect(o).PreferredHeight = height;
        var img = o.AddComponent<Image>();
        img.Sprite = background;
        img.CornerRadius = 12;
        var b = o.AddComponent<Button>();
        var label = Text(o, name + "Text", caption, Palette.ButtonSize, textColor ?? Palette.White, bold: true, align: TextAlign.Center);
        label.VAlign = TextAlign.Center;
        Rect(label.SceneObject).Place(0, 0, 1, 1, 12, 4, -12, -4);
        b.onClick.Add(onClick);
        return b;
    }

    /// <summary>A one-line input with its placeholder ("…Placeholder") and typed text ("…Text") labels.</summary>
    public static InputField Field(SceneObject parent, string name, string placeholder)
    {
        var o = parent.Scene.CreateObject(name, parent);
        Rect(o).PreferredHeight = Palette.ControlHeight;
        var img = o.AddComponent<Image>();
        img.Color = Palette.White;
        img.CornerRadius = 8;
        var f = o.AddComponent<InputField>();
        f.CharacterLimit = 254;
        var ph = Text(o, name + "Placeholder", placeholder, Palette.BodySize, Palette.Muted);
        ph.Wrap = false;
        ph.VAlign = TextAlign.Center;
        Rect(ph.SceneObject).Place(0, 0, 1, 1, 14, 0, -14, 0);
        var tx = Text(o, name + "Text", "", Palette.BodySize, Palette.Ink);
        tx.Wrap = false;
        tx.VAlign = TextAlign.Center;
        Rect(tx.SceneObject).Place(0, 0, 1, 1, 14, 0, -14, 0);
        f.Placeholder = ph;
        f.TextLabel = tx;
        return f;
    }

    /// <summary>A scroll view with a vertical stack as its content; returns the content object.</summary>
    public static SceneObject Scroll(SceneObject parent, string name, string contentName, float spacing = 12, float padding = 0)
    {
        var o = parent.Scene.CreateObject(name, parent);
        Rect(o);
        var sv = o.AddComponent<ScrollView>();
        var content = parent.Scene.CreateObject(contentName, o);
        Rect(content);
        var stack = content.AddComponent<VerticalStack>();
        stack.Spacing = spacing;
        stack.PaddingTop = stack.PaddingBottom = padding;
        stack.PaddingLeft = stack.PaddingRight = padding;
        sv.Content = content;
        return content;
    }

    /// <summary>Places an object differently on tall and wide screens.</summary>
    public static void Adapt(SceneObject o, float[] portrait, float[] landscape)
    {
        Rect(o);
        var a = o.AddComponent<AdaptiveRect>();
        a.portrait = portrait;
        a.landscape = landscape;
        var p = portrait;
        Rect(o).Place(p[0], p[1], p[2], p[3], p[4], p[5], p[6], p[7]);
    }
}
