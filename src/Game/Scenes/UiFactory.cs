/*
 * Builds interface objects in code, each helper adding one layer to the one before. Node makes a
 * bare object that fills its parent, Panel, Image and Text put a graphic on it, and Button
 * combines an image, a click component and an optional Text child. Place then swaps the filling
 * layout for an anchored box of fixed size, so it is called after the object is built.
 */
using System.Numerics;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;

namespace FlipBox.Scenes;

/// <summary>Small helpers that build interface objects the way a scene file would describe them.</summary>
public static class UiFactory
{
    /// <summary>
    /// Adds the rect when it is missing, so the result is never null and repeated calls return the
    /// same component.
    /// </summary>
    public static UiRect Rect(SceneObject o) => o.GetComponent<UiRect>() ?? o.AddComponent<UiRect>();

    public static SceneObject Node(Transform parent, string name)
    {
        // The "UI" layer is set on each node itself, so children built through this method carry
        // it too.
        var o = new SceneObject(name, parent) { layer = Layers.NameToLayer("UI") };
        o.AddComponent<UiRect>().Stretch();
        return o;
    }

    /// <summary>
    /// Same object as Image builds, but returns the scene object, for callers that parent children
    /// to it or toggle it.
    /// </summary>
    public static SceneObject Panel(Transform parent, string name, Color color, float radius = 0)
    {
        var o = Node(parent, name);
        var img = o.AddComponent<UiImage>();
        img.color = color;
        img.cornerRadius = radius;
        return o;
    }

    public static UiImage Image(Transform parent, string name, Color color, float radius = 0)
    {
        var o = Node(parent, name);
        var img = o.AddComponent<UiImage>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    /// <summary>
    /// An empty key is the default, for text given without one.
    /// </summary>
    public static UiText Text(Transform parent, string name, string text, float size, Color color, bool bold = false, string key = "")
    {
        var o = Node(parent, name);
        var t = o.AddComponent<UiText>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.bold = bold;
        t.key = key;
        return t;
    }

    /// <summary>A rounded button with a label; the label is the child named "Text".</summary>
    public static UiButton Button(Transform parent, string name, string label, Color color, float w, float h, float fontSize = UiTheme.BodySize, string key = "")
    {
        var o = Node(parent, name);
        Rect(o).At(0.5f, 0.5f, w, h);
        var img = o.AddComponent<UiImage>();
        img.color = color;
        // Half the height gives fully round ends, capped at 22: a height of 40 gives 20, a height
        // of 70 gives 22. It is computed once, so a later Place with another height leaves the
        // radius unchanged.
        img.cornerRadius = MathF.Min(h / 2, 22);
        img.shadow = true;
        var b = o.AddComponent<UiButton>();
        b.targetGraphic = img;
        // An empty label creates no "Text" child; ToggleWidget relies on this and adds its own
        // label.
        if (label.Length > 0)
        {
            var t = Text(o.transform, "Text", label, fontSize, UiTheme.Text, true, key);
            t.shadowColor = new Color(0, 0, 0, 0.25f);
            Rect(t.gameObject).Stretch(8, 2, 8, 2);
        }
        return b;
    }

    /// <summary>A round icon button with a short glyph label.</summary>
    public static UiButton IconButton(Transform parent, string name, string glyph, Color color, float size)
    {
        var b = Button(parent, name, glyph, color, size, size, size * 0.42f);
        var img = b.GetComponent<UiImage>()!;
        // Replaces the radius capped by Button, so a size of 100 gets 50 and becomes a circle.
        img.cornerRadius = size / 2;
        return b;
    }

    /// <summary>
    /// Returns the same component, so a build call can be wrapped in it. The anchor is a fraction
    /// of the parent, with ay 0 at the top; positive oy moves down, and negative ox moves left.
    /// </summary>
    public static T Place<T>(T c, float ax, float ay, float w, float h, float ox = 0, float oy = 0) where T : Component
    {
        Rect(c.gameObject).At(ax, ay, w, h, ox, oy);
        return c;
    }

    public static SceneObject Place(SceneObject o, float ax, float ay, float w, float h, float ox = 0, float oy = 0)
    {
        Rect(o).At(ax, ay, w, h, ox, oy);
        return o;
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
