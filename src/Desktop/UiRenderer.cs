/*
 * Turns a world's interface into quads and draws them later. Record sorts the active canvases,
 * walks their objects depth first and lets the shapes and the text renderer append to the shared
 * Quads; Draw then shows whatever the last Record produced. A shape call sets the form that the
 * following Shadow, Fill or Ring paints, so their order matters. Button scales are pushed around a
 * subtree and must be popped in balance, which scaleDepth counts.
 */
using System.Numerics;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using Raylib_cs;
using Transform = FlipBox.Engine.Scene.Transform;

namespace FlipBox.Desktop;

/// <summary>
/// Draws the interface over the scene: canvases in sort order, widgets depth first (a parent before
/// its children). Images are rounded rectangles or ellipses with outline, drop shadow, gradient or
/// texture; buttons brighten under the pointer, dip when pressed and pop after a click; texts go
/// through an <see cref="ITextRenderer"/>.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    readonly TextureCache textures;
    readonly UiShapes shapes = new();
    readonly List<UiCanvas> canvases = new(8);
    int scaleDepth;
    SceneObject? focusShown;

    internal UiRenderer(TextureCache textures, ITextRenderer text)
    {
        this.textures = textures;
        shapes.Quads = Quads;
        Text = text;
    }

    ITextRenderer text = null!;

    /// <summary>
    /// Assigning also connects the renderer to Quads, so go through the property, not the field.
    /// Dispose releases only the renderer held at that time.
    /// </summary>
    public ITextRenderer Text
    {
        get => text;
        set
        {
            text = value;
            text.Quads = Quads;
        }
    }

    /// <summary>The interface of the last <see cref="Record"/>, as the quads it draws.</summary>
    public InterfaceQuads Quads { get; } = new();

    /// <summary>Works out the frame's interface as quads, drawing nothing yet (see <see cref="Draw"/>).</summary>
    public void Record(World world, int width, int height)
    {
        var ui = world.Ui;
        canvases.Clear();
        var all = ui.Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var cv = all[i];
            if (!cv.isActiveAndEnabled) continue;
            // Stable insertion by sort order (the order can change after a canvas was added).
            int at = canvases.Count;
            while (at > 0 && canvases[at - 1].sortOrder > cv.sortOrder) at--;
            canvases.Insert(at, cv);
        }

        focusShown = ui.FocusShown ? ui.Focused!.gameObject : null;
        Quads.Begin(width, height);
        for (int i = 0; i < canvases.Count; i++)
        {
            var cv = canvases[i];
            var root = cv.gameObject.GetComponent<UiRect>();
            if (root != null) DrawWidget(cv.gameObject, root);
            DrawChildren(cv.transform);
        }
        while (scaleDepth > 0) { Quads.PopScale(); scaleDepth--; }
        Quads.End();
        text.EndFrame();
    }

    /// <summary>Draws the recorded interface over what the window holds: all of it, or only within a region.</summary>
    public void Draw(RedrawRegion? within = null) => Quads.Draw(shapes.Shader, within);

    void DrawChildren(Transform parent)
    {
        var ch = parent.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].gameObject;
            // Skipping here drops the whole subtree, while an object without a UiRect draws
            // nothing itself but still has its children visited.
            if (!go.activeSelf || go.isDestroyed) continue;
            if (go.GetComponent<UiButton>() is { WaitsForSpot: true }) continue;
            var rect = go.GetComponent<UiRect>();
            bool pushed = false;
            if (rect != null)
            {
                pushed = PushButtonScale(go, rect);
                DrawWidget(go, rect);
            }
            DrawChildren(ch[i]);
            // Drawn after the subtree so children don't cover it, and before the pop so it scales
            // with its button.
            if (rect != null && focusShown == go) DrawFocus(go, rect);
            if (pushed) { Quads.PopScale(); scaleDepth--; }
        }
    }

    /// <summary>Pressed buttons shrink a little and clicked ones pop; the whole subtree follows.</summary>
    bool PushButtonScale(SceneObject go, UiRect rect)
    {
        var b = go.GetComponent<UiButton>();
        if (b == null || !b.enabled) return false;
        float s = 1f;
        if (b.pressed && b.hovered && b.interactable) s *= 0.95f;
        // The pulse is half a sine wave: 0.5 gives the peak of 1.08, and the ends give 1. Pressed
        // at the peak is 0.95 x 1.08, about 1.03.
        if (b.clickPulse > 0) s *= 1f + 0.08f * MathF.Sin(MathF.PI * Math.Clamp(b.clickPulse, 0, 1));
        // False tells the caller not to pop. With 24 scales already open, a further button adds
        // none of its own.
        if (MathF.Abs(s - 1f) < 1e-4f || scaleDepth >= 24) return false;
        Quads.PushScale(s, rect.Center);
        scaleDepth++;
        return true;
    }

    void DrawWidget(SceneObject go, UiRect rect)
    {
        if (rect.width <= 0 && rect.height <= 0) return;
        var img = go.GetComponent<UiImage>();
        if (img != null && img.enabled) DrawImage(go, img, rect);
        else
        {
            // An enabled image stands in for the switch, so a toggle with one draws no track or
            // knob.
            var toggle = go.GetComponent<UiToggle>();
            if (toggle != null && toggle.enabled) DrawSwitch(toggle, rect);
        }
        var text = go.GetComponent<UiText>();
        if (text != null && text.enabled)
        {
            this.text.Draw(text, rect);
        }
        else
        {
            // An enabled text takes precedence over an input on the same object.
            var input = go.GetComponent<UiInput>();
            if (input != null && input.enabled)
                DrawInput(input, rect);
        }
    }

    /// <summary>The keyboard focus: a white band with a dark rim just outside the button's shape.</summary>
    void DrawFocus(SceneObject go, UiRect rect)
    {
        var img = go.GetComponent<UiImage>();
        float ps = rect.pixelScale;
        float gap = 4f * ps, band = MathF.Max(2.5f, 4f * ps), rim = MathF.Max(1f, 1.5f * ps);
        float x = rect.x - gap - band, y = rect.y - gap - band, w = rect.width + 2 * (gap + band), h = rect.height + 2 * (gap + band);
        // Growing the corner radius by the same amount as the box keeps the ring parallel to the
        // button's corners. At scale 1 a 100 x 40 button gets a 116 x 56 ring box, and a radius of
        // 12 becomes 20.
        float radius = (img != null ? img.cornerRadius * ps : 0) + gap + band;
        if (img != null && img.ellipse) shapes.Ellipse(x, y, w, h);
        else shapes.RoundedRect(x, y, w, h, MathF.Min(radius, MathF.Min(w, h) / 2));
        shapes.Ring(new Vector4(0.08f, 0.12f, 0.22f, 0.85f), band + rim);
        // The dark ring goes first; this second form, inset by the rim, lays the band over it and
        // leaves a dark edge.
        if (img != null && img.ellipse) shapes.Ellipse(x + rim, y + rim, w - 2 * rim, h - 2 * rim);
        else shapes.RoundedRect(x + rim, y + rim, w - 2 * rim, h - 2 * rim, MathF.Max(0, MathF.Min(radius, MathF.Min(w, h) / 2) - rim));
        shapes.Ring(new Vector4(1f, 0.86f, 0.3f, 1f), band);
    }

    static Vector4 V(Engine.Core.Color c) => new(c.r, c.g, c.b, c.a);

    void DrawImage(SceneObject go, UiImage img, UiRect rect)
    {
        var top = V(img.color);
        Vector4 bottom = img.gradientBottom.HasValue ? V(img.gradientBottom.Value) : top;
        ApplyButtonTint(go, img, ref top, ref bottom);
        if (top.W <= 0 && bottom.W <= 0 && img.outlineWidth <= 0) return;

        float x = rect.x, y = rect.y, w = rect.width, h = rect.height;
        float ps = rect.pixelScale;
        var paint = new UiShapes.Paint { Top = top, Bottom = bottom };
        if (img.texture != null)
        {
            var tex = textures.Get(img.texture);
            if (img.preserveAspect)
            {
                // A 200 x 100 picture in a 300 x 100 box becomes 200 wide and starts 50 further
                // right. Shape, shadow and outline follow this smaller box too.
                float ta = img.texture.Width / (float)img.texture.Height;
                if (w / h > ta) { float nw = h * ta; x += (w - nw) / 2; w = nw; }
                else { float nh = w / ta; y += (h - nh) / 2; h = nh; }
            }
            paint.TextureId = tex.Id;
            // A refreshed texture keeps its GPU id, so the version is what tells changed pixels
            // apart.
            paint.TextureStamp = img.texture.Version;
        }
        if (img.gradientBottom.HasValue)
        {
            float a = img.gradientAngle * MathUtil.Deg2Rad;
            paint.Gradient = true;
            paint.Dir = new Vector2(-MathF.Sin(a), MathF.Cos(a));
            paint.Origin = new Vector2(x + w / 2, y + h / 2);
            // Half the box's length along the gradient direction, measured from its centre: at 0
            // degrees Dir is (0, 1) and the extent is h / 2; at 90 it is w / 2.
            paint.Extent = MathF.Abs(paint.Dir.X) * w / 2 + MathF.Abs(paint.Dir.Y) * h / 2;
        }

        if (img.ellipse) shapes.Ellipse(x, y, w, h);
        else shapes.RoundedRect(x, y, w, h, img.cornerRadius * ps);

        if (img.shadow)
        {
            float a = MathF.Max(top.W, bottom.W);
            shapes.Shadow(new Vector4(0.05f, 0.07f, 0.12f, 0.26f * a), new Vector2(0, 4f * ps), 12f * ps);
        }
        shapes.Fill(paint, 1f);
        if (img.outlineWidth > 0 && img.outlineColor.a > 0)
            shapes.Ring(V(img.outlineColor), img.outlineWidth * ps);
    }

    static void ApplyButtonTint(SceneObject go, UiImage img, ref Vector4 top, ref Vector4 bottom)
    {
        var b = go.GetComponent<UiButton>();
        if (b == null || (b.targetGraphic != null && b.targetGraphic != img))
        {
            // An image can be the target graphic of a button on another object.
            b = null;
        }
        if (b == null) return;
        if (!b.interactable)
        {
            top = new Vector4(top.X * 0.78f, top.Y * 0.78f, top.Z * 0.78f, top.W * 0.6f);
            bottom = new Vector4(bottom.X * 0.78f, bottom.Y * 0.78f, bottom.Z * 0.78f, bottom.W * 0.6f);
            return;
        }
        // A press dragged off the button shows no tint; hovering lightens, and pressing while
        // hovering darkens.
        float k = b.pressed && b.hovered ? -0.06f : b.hovered ? 0.12f : 0f;
        if (k != 0)
        {
            top = Brighten(top, k);
            bottom = Brighten(bottom, k);
        }
    }

    /// <summary>
    /// Lightening closes part of the gap to white (0.5 at 0.12 gives 0.56), darkening scales toward
    /// black (0.5 at -0.06 gives 0.47). Alpha stays.
    /// </summary>
    static Vector4 Brighten(Vector4 c, float k) => k > 0
        ? new Vector4(c.X + (1 - c.X) * k, c.Y + (1 - c.Y) * k, c.Z + (1 - c.Z) * k, c.W)
        : new Vector4(c.X * (1 + k), c.Y * (1 + k), c.Z * (1 + k), c.W);

    void DrawSwitch(UiToggle toggle, UiRect rect)
    {
        // Fits a track of up to 1.8 to 1 into the rectangle: 100 x 50 gives a track of 90 x 50,
        // centred with 5 to spare on each side.
        float h = MathF.Min(rect.height, rect.width * 0.6f);
        float w = MathF.Min(rect.width, h * 1.8f);
        float x = rect.x + (rect.width - w) / 2, y = rect.y + (rect.height - h) / 2;
        var on = new Vector4(0.30f, 0.78f, 0.42f, 1f);
        var off = new Vector4(0.72f, 0.74f, 0.78f, 1f);
        shapes.RoundedRect(x, y, w, h, h / 2);
        shapes.Fill(UiShapes.Paint.Solid(toggle.isOn ? on : off), 1f);
        float k = h * 0.82f;
        // With that track the knob is 41 wide and inset 4.5, so its left edge sits at 4.5 when off
        // and 44.5 when on.
        float kx = toggle.isOn ? x + w - h + (h - k) / 2 : x + (h - k) / 2;
        shapes.Ellipse(kx, y + (h - k) / 2, k, k);
        shapes.Shadow(new Vector4(0, 0, 0, 0.25f), new Vector2(0, k * 0.06f), k * 0.15f);
        shapes.Fill(UiShapes.Paint.Solid(Vector4.One), 1f);
    }

    void DrawInput(UiInput input, UiRect rect)
    {
        float ps = rect.pixelScale;
        float pad = 10f * ps;
        float size = MathF.Min(28f * ps, rect.height * 0.55f);
        bool empty = input.text.Length == 0;
        string shown = empty ? input.placeholder : input.text;
        var color = empty ? new Engine.Core.Color(0.45f, 0.47f, 0.52f, 0.8f) : new Engine.Core.Color(0.12f, 0.13f, 0.16f, 1f);
        float drawn = text.DrawLine(input, shown, rect.x + pad, rect.y, rect.width - 2 * pad, rect.height, size, false, TextAlign.Left, color);
        // The caret shows for half a second and hides for the next. Its state is fixed by Record,
        // so it changes only when recorded again.
        if (input.focused && ((long)(Raylib.GetTime() * 2) & 1) == 0)
        {
            // An empty input puts the caret at the start, not after the placeholder.
            float cx = rect.x + pad + (empty ? 0 : drawn) + 1f * ps;
            float ch = size * 1.2f;
            shapes.RoundedRect(cx, rect.y + (rect.height - ch) / 2, MathF.Max(1.5f, 2f * ps), ch, 0);
            shapes.Fill(UiShapes.Paint.Solid(new Vector4(0.2f, 0.45f, 0.95f, 1f)), 1f, 0);
        }
    }

    public void Dispose()
    {
        shapes.Dispose();
        text.Dispose();
    }
}
