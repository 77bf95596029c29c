using FlipBox.Engine.Scene;

namespace FlipBox.Engine.Ui;

/// <summary>What a menu key asks of the interface, whichever device sent it.</summary>
public enum UiKey { Up, Down, Left, Right, Next, Previous, Press, Back }

// Keyboard and gamepad focus. The top panel is the topmost shown object whose raycast-target image
// covers the whole window (a modal backdrop); the buttons drawn over it are the ones a pointer could
// press, and the focus moves among those. With no panel, the focus is hidden until Tab asks for it
// (a default button excepted), and the arrows belong to the board.
//
// A panel needs nothing to take part: its buttons are found by the layout. Mark the button that
// answers no or closes the panel with UiButton.cancel (Escape, B) and the one to start on with
// UiButton.defaultFocus; without a mark the focus starts on the first button that is not cancel.
public sealed partial class UiSystem
{
    readonly List<UiButton> focusables = new();
    UiButton? focused;
    SceneObject? panelRoot;
    bool focusShown;

    /// <summary>The button the keyboard would press, or null.</summary>
    public UiButton? Focused => focused;
    /// <summary>
    /// The focus is drawn (and Enter presses it): always while a panel is open; on the board after Tab,
    /// or on a shown default button such as the home screen's play button.
    /// </summary>
    public bool FocusShown => focused != null && (focusShown || (panelRoot == null && focused.defaultFocus));
    /// <summary>A panel covers the window: menu keys act on it, never on what lies behind.</summary>
    public bool PanelOpen => panelRoot != null;
    /// <summary>The top panel's root object, or null on the bare board.</summary>
    public SceneObject? TopPanel => panelRoot;
    /// <summary>The buttons the focus may rest on now, in drawing order.</summary>
    public IReadOnlyList<UiButton> Focusables => focusables;

    /// <summary>
    /// Acts on a menu key. Returns true when the interface took it; false leaves it to the caller
    /// (the arrows roll the block, Back on the board opens the quit dialog).
    /// </summary>
    public bool Key(UiKey key)
    {
        // A panel opened since the last frame's layout is laid out now, so the key finds it.
        Layout(ScreenWidth, ScreenHeight);
        bool panel = panelRoot != null;
        switch (key)
        {
            case UiKey.Up: case UiKey.Down: case UiKey.Left: case UiKey.Right:
                if (!panel) { focusShown = false; return false; }
                Move(key);
                return true;
            case UiKey.Next: case UiKey.Previous:
                if (focusables.Count == 0) return panel;
                if (!focusShown && focused != null) focusShown = true;
                else Step(key == UiKey.Next ? 1 : -1);
                return true;
            case UiKey.Press:
                if (!FocusShown) return panel;
                Click(focused!);
                return true;
            case UiKey.Back:
                if (!panel) { focusShown = false; return false; }
                var cancel = CancelButton();
                if (cancel == null) return false;
                focused = cancel;
                Click(cancel);
                return true;
        }
        return false;
    }

    /// <summary>Puts the focus on a button (shown when it is among the focusable ones).</summary>
    public void Focus(UiButton b)
    {
        if (!focusables.Contains(b)) return;
        focused = b;
        focusShown = true;
    }

    UiButton? CancelButton()
    {
        for (int i = focusables.Count - 1; i >= 0; i--)
            if (focusables[i].cancel) return focusables[i];
        return null;
    }

    void Step(int by)
    {
        int n = focusables.Count;
        // A panel with nothing to press yet (its buttons still popping in or waiting for their spot).
        if (n == 0) { focused = null; focusShown = false; return; }
        int at = focused != null ? focusables.IndexOf(focused) : -1;
        at = at < 0 ? (by > 0 ? 0 : n - 1) : ((at + by) % n + n) % n;
        focused = focusables[at];
        focusShown = true;
    }

    /// <summary>The nearest button whose centre lies in the key's direction, favouring ones in line.</summary>
    void Move(UiKey key)
    {
        focusShown = true;
        if (focused == null) { Step(1); return; }
        var from = focused.GetComponent<UiRect>();
        if (from == null) return;
        float dx = key == UiKey.Left ? -1 : key == UiKey.Right ? 1 : 0;
        float dy = key == UiKey.Up ? -1 : key == UiKey.Down ? 1 : 0;
        // First among the buttons within 45 degrees of the key's direction; only when none lies there, any ahead.
        var best = Nearest(from.Center, dx, dy, true) ?? Nearest(from.Center, dx, dy, false);
        if (best != null) focused = best;
    }

    UiButton? Nearest(System.Numerics.Vector2 c0, float dx, float dy, bool inCone)
    {
        UiButton? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < focusables.Count; i++)
        {
            var b = focusables[i];
            if (b == focused) continue;
            var r = b.GetComponent<UiRect>();
            if (r == null) continue;
            var c = r.Center;
            float vx = c.X - c0.X, vy = c.Y - c0.Y;
            float along = vx * dx + vy * dy;
            if (along <= 1f) continue;
            float across = MathF.Abs(vx * dy - vy * dx);
            if (inCone && across > along) continue;
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    /// <summary>Finds the top panel and its buttons after a layout, and keeps the focus on one of them.</summary>
    void RefreshFocus()
    {
        var lastPanel = panelRoot;
        panelRoot = null;
        focusables.Clear();
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].isActiveAndEnabled) CollectFocusables(canvases[i].transform);
        TrackSpots();
        // A button that came this layout onto a spot just vacated waits for it from the start.
        for (int i = focusables.Count - 1; i >= 0; i--)
            if (focusables[i].WaitsForSpot) focusables.RemoveAt(i);

        if (panelRoot != lastPanel)
        {
            // A panel opened or closed: its default button takes the focus, shown at once on a panel.
            focused = DefaultFocus();
            focusShown = panelRoot != null;
            return;
        }
        if (focused != null && !focusables.Contains(focused)) focused = DefaultFocus();
        else if (focused == null) focused = DefaultFocus();
    }

    UiButton? DefaultFocus()
    {
        UiButton? first = null;
        for (int i = 0; i < focusables.Count; i++)
        {
            var b = focusables[i];
            if (b.defaultFocus) return b;
            if (first == null && !b.cancel) first = b;
        }
        return first ?? (focusables.Count > 0 ? focusables[0] : null);
    }

    void CollectFocusables(Transform t)
    {
        var ch = t.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].gameObject;
            if (!go.activeSelf || go.isDestroyed) continue;
            var r = go.GetComponent<UiRect>();
            if (r != null && r.layoutStamp == stamp)
            {
                var img = go.GetComponent<UiImage>();
                if (img != null && img.enabled && img.raycastTarget && CoversWindow(r))
                {
                    // Everything collected so far lies behind this backdrop.
                    panelRoot = go;
                    focusables.Clear();
                }
                var b = go.GetComponent<UiButton>();
                if (b != null && b.enabled)
                {
                    NoteShown(b);
                    if (b.interactable && b.focusable && r.width > 0 && r.height > 0) focusables.Add(b);
                }
            }
            CollectFocusables(ch[i]);
        }
    }

    bool CoversWindow(UiRect r) =>
        r.x <= 0.5f && r.y <= 0.5f && r.x + r.width >= ScreenWidth - 0.5f && r.y + r.height >= ScreenHeight - 0.5f;
}
