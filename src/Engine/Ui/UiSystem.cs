using System.Numerics;
using FlipBox.Engine.Scene;

namespace FlipBox.Engine.Ui;

/// <summary>Lays out the widget trees for a window size and routes pointer input to buttons.</summary>
public sealed partial class UiSystem
{
    readonly List<UiCanvas> canvases = new();
    readonly List<UiButton> hitScratch = new();
    UiButton? pressedButton;
    UiInput? focusedInput;
    int stamp;

    public float ScreenWidth { get; private set; } = 1280;
    public float ScreenHeight { get; private set; } = 720;
    /// <summary>The canvases back to front, as of the last layout.</summary>
    public IReadOnlyList<UiCanvas> Canvases => canvases;
    public UiInput? FocusedInput => focusedInput;
    /// <summary>Click count, for tests and the benchmark.</summary>
    public int Clicks { get; private set; }
    public event Action<UiButton>? Clicked;

    internal void OnComponentAdded(Component c)
    {
        if (c is UiCanvas cv) canvases.Add(cv);
        if (c is UiText || c is UiCanvas) Localization.OnUiComponentAdded(c);
    }

    internal void OnComponentRemoved(Component c)
    {
        if (c is UiCanvas cv) canvases.Remove(cv);
        if (c == pressedButton) pressedButton = null;
        if (c == focusedInput) focusedInput = null;
        if (c == focused) focused = null;
    }

    /// <summary>
    /// Keeps the canvases in drawing order: by sort order, ties in creation order. A builder sets the
    /// sort order after adding the canvas, and may change it later, so the order is checked on use.
    /// </summary>
    void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            if (canvases[j].sortOrder <= c.sortOrder) continue;
            while (j >= 0 && canvases[j].sortOrder > c.sortOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    /// <summary>Computes every visible widget's window rectangle.</summary>
    public void Layout(float width, float height)
    {
        ScreenWidth = width; ScreenHeight = height;
        stamp++;
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var cv = canvases[i];
            if (!cv.isActiveAndEnabled) continue;
            float s = MathF.Min(width / cv.referenceWidth, height / cv.referenceHeight);
            var root = cv.gameObject.GetComponent<UiRect>();
            if (root != null)
            {
                root.x = 0; root.y = 0; root.width = width; root.height = height; root.pixelScale = s; root.layoutStamp = stamp;
            }
            LayoutChildren(cv.transform, 0, 0, width, height, s);
        }
        RefreshFocus();
    }

    void LayoutChildren(Transform parent, float px, float py, float pw, float ph, float s)
    {
        var ch = parent.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].gameObject;
            if (!go.activeSelf || go.isDestroyed) continue;
            var r = go.GetComponent<UiRect>();
            if (r == null) { LayoutChildren(ch[i], px, py, pw, ph, s); continue; }
            float ax0 = px + r.anchorMin.X * pw, ay0 = py + r.anchorMin.Y * ph;
            float ax1 = px + r.anchorMax.X * pw, ay1 = py + r.anchorMax.Y * ph;
            float w = (ax1 - ax0) + r.sizeDelta.X * s;
            float h = (ay1 - ay0) + r.sizeDelta.Y * s;
            // Pivot point sits at the anchor centre plus the anchored position.
            float pivX = ax0 + (ax1 - ax0) * r.pivot.X + r.anchoredPosition.X * s;
            float pivY = ay0 + (ay1 - ay0) * r.pivot.Y + r.anchoredPosition.Y * s;
            var ls = go.transform.localScale;
            float sc = r.scale * ls.X;
            float scy = r.scale * ls.Y;
            w *= sc; h *= scy;
            var lp = go.transform.localPosition;
            r.x = pivX - w * r.pivot.X + lp.X * s;
            r.y = pivY - h * r.pivot.Y - lp.Y * s;
            r.width = w; r.height = h; r.pixelScale = s * sc; r.layoutStamp = stamp;
            LayoutChildren(ch[i], r.x, r.y, r.width, r.height, s * sc);
        }
    }

    /// <summary>The topmost interactable button under a point (later siblings draw on top).</summary>
    public UiButton? HitTest(float x, float y)
    {
        SortCanvases();
        UiButton? best = null;
        for (int i = 0; i < canvases.Count; i++)
        {
            var cv = canvases[i];
            if (!cv.isActiveAndEnabled) continue;
            var hit = HitTree(cv.transform, x, y, out bool blocked);
            if (hit != null || blocked) best = hit;
        }
        return best;
    }

    /// <summary>True when a point lies over any visible raycast-target image or button.</summary>
    public bool IsOverUi(float x, float y)
    {
        SortCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var cv = canvases[i];
            if (!cv.isActiveAndEnabled) continue;
            HitTree(cv.transform, x, y, out bool blocked);
            if (blocked) return true;
        }
        return false;
    }

    // Returns the last (topmost) button hit in this subtree; blocked is set when any raycast target was hit.
    UiButton? HitTree(Transform t, float x, float y, out bool blocked)
    {
        blocked = false;
        UiButton? result = null;
        var ch = t.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].gameObject;
            if (!go.activeSelf || go.isDestroyed) continue;
            var btn = go.GetComponent<UiButton>();
            // A button waiting for its spot is not there yet.
            if (btn != null && btn.WaitsForSpot) continue;
            var r = go.GetComponent<UiRect>();
            if (r != null && r.layoutStamp == stamp && r.Contains(x, y))
            {
                var img = go.GetComponent<UiImage>();
                var inp = go.GetComponent<UiInput>();
                bool target = (img != null && img.raycastTarget && img.enabled) || btn != null || inp != null;
                if (target)
                {
                    blocked = true;
                    result = btn != null && btn.enabled && btn.interactable ? btn : null;
                }
            }
            var sub = HitTree(ch[i], x, y, out bool subBlocked);
            if (subBlocked) { blocked = true; result = sub; }
        }
        return result;
    }

    UiInput? InputAt(float x, float y)
    {
        UiInput? found = null;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].isActiveAndEnabled) FindInput(canvases[i].transform, x, y, ref found);
        return found;
    }

    void FindInput(Transform t, float x, float y, ref UiInput? found)
    {
        var ch = t.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].gameObject;
            if (!go.activeSelf || go.isDestroyed) continue;
            var r = go.GetComponent<UiRect>();
            var inp = go.GetComponent<UiInput>();
            if (inp != null && r != null && r.layoutStamp == stamp && r.Contains(x, y)) found = inp;
            FindInput(ch[i], x, y, ref found);
        }
    }

    public void PointerMove(float x, float y)
    {
        var over = HitTest(x, y);
        SetHover(over);
    }

    UiButton? hover;

    void SetHover(UiButton? b)
    {
        if (hover == b) return;
        if (hover != null) hover.hovered = false;
        hover = b;
        if (hover != null) hover.hovered = true;
    }

    public UiButton? Hovered => hover;

    /// <summary>Returns true when the press landed on the interface (so it starts no swipe).</summary>
    public bool PointerDown(float x, float y)
    {
        // A pointer press takes over from the keyboard on the board; a panel keeps its focus.
        if (panelRoot == null) focusShown = false;
        var inp = InputAt(x, y);
        if (focusedInput != null && focusedInput != inp) focusedInput.Submit();
        focusedInput = inp;
        if (inp != null) inp.focused = true;
        pressedButton = HitTest(x, y);
        if (pressedButton != null) pressedButton.pressed = true;
        return pressedButton != null || inp != null || IsOverUi(x, y);
    }

    public void PointerUp(float x, float y)
    {
        var b = pressedButton;
        pressedButton = null;
        if (b == null) return;
        b.pressed = false;
        if (HitTest(x, y) == b) Click(b);
    }

    /// <summary>Clicks a button as a player would: only when it is shown and interactable.</summary>
    public bool Click(UiButton b)
    {
        if (!b.isActiveAndEnabled || !b.interactable) return false;
        Clicks++;
        b.Invoke();
        Clicked?.Invoke(b);
        return true;
    }

    public void Unfocus()
    {
        if (focusedInput != null) { focusedInput.Submit(); focusedInput = null; }
    }

    public Vector2 ScreenSize => new(ScreenWidth, ScreenHeight);
}
