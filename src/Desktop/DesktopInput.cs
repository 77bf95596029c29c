using System.Numerics;
using FlipBox.Engine.Input;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using Raylib_cs;

namespace FlipBox.Desktop;

/// <summary>
/// Reads the window's input once per frame and hands it to the engine: pointer (mouse or touch) to
/// the interface, drags that start off the interface to the swipe recognizer, arrow keys, WASD and
/// the gamepad d-pad through the world's key router (panels first, then the block), typed text to the focused text field.
/// </summary>
public sealed class DesktopInput
{
    readonly SwipeRecognizer recognizer = new();
    bool mouseDown, touchDown, dragging;
    Vector2 lastPointer = new(float.NaN);
    Vector2 touchPos;
    MouseCursor cursor = MouseCursor.Default;

    /// <summary>F11 was pressed in the last update.</summary>
    public bool FullScreenPressed { get; private set; }

    /// <summary>Swipe threshold as a share of the window's smaller side.</summary>
    public float ThresholdShare { get; set; } = 0.04f;

    public void Update(World world, int width, int height)
    {
        var ui = world.Ui;
        bool compat = world.Swipes.compatibility;
        recognizer.threshold = MathF.Max(8f, ThresholdShare * Math.Min(width, height));

        // Mouse (on desktops a touch screen also reports through the mouse).
        var m = Raylib.GetMousePosition();
        if (m != lastPointer)
        {
            ui.PointerMove(m.X, m.Y);
            lastPointer = m;
            if (dragging && mouseDown) Push(world, recognizer.Move(m.X, m.Y, compat));
        }
        if (MouseButtonEvents.Active)
        {
            // Every press and release in the order they came, so a click within one frame counts.
            while (MouseButtonEvents.TryTake(out var e))
            {
                if (e.Down) { if (!touchDown && !mouseDown) MousePress(ui, e.X, e.Y); }
                else if (mouseDown) MouseRelease(world, e.X, e.Y, width, height, compat);
            }
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !touchDown) MousePress(ui, m.X, m.Y);
            if (mouseDown && Raylib.IsMouseButtonReleased(MouseButton.Left)) MouseRelease(world, m.X, m.Y, width, height, compat);
        }

        // Touch points that do not come through the mouse (where the window system reports both, the mouse wins).
        bool mouseBusy = mouseDown || Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (!mouseBusy || touchDown)
        {
            int touches = Raylib.GetTouchPointCount();
            if (touches > 0)
            {
                var t = Raylib.GetTouchPosition(0);
                if (!touchDown)
                {
                    touchDown = true;
                    ui.PointerMove(t.X, t.Y);
                    dragging = !ui.PointerDown(t.X, t.Y);
                    if (dragging) recognizer.Down(t.X, t.Y);
                }
                else if (t != touchPos)
                {
                    ui.PointerMove(t.X, t.Y);
                    if (dragging) Push(world, recognizer.Move(t.X, t.Y, compat));
                }
                touchPos = t;
            }
            else if (touchDown)
            {
                touchDown = false;
                if (dragging) Push(world, recognizer.Up(touchPos.X, touchPos.Y, compat));
                dragging = false;
                ui.PointerUp(touchPos.X, touchPos.Y);
            }
        }

        // Keys pressed since the last frame, from Raylib's queue, so a tap shorter than a frame still counts.
        // Directions and menu keys go through the world's key router: to the top panel while one is
        // open, otherwise to the block (and Escape to the back key).
        FullScreenPressed = false;
        var focused = ui.FocusedInput;
        var keys = world.Keys;
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Escape: keys.Press(UiKey.Back); break;
                case KeyboardKey.F11: FullScreenPressed = true; break;
                case KeyboardKey.Up: keys.Direction(SwipeDirection.Up, InputDevice.Keyboard); break;
                case KeyboardKey.Down: keys.Direction(SwipeDirection.Down, InputDevice.Keyboard); break;
                case KeyboardKey.Left: keys.Direction(SwipeDirection.Left, InputDevice.Keyboard); break;
                case KeyboardKey.Right: keys.Direction(SwipeDirection.Right, InputDevice.Keyboard); break;
                case KeyboardKey.W: if (focused == null) keys.Direction(SwipeDirection.Up, InputDevice.Keyboard); break;
                case KeyboardKey.S: if (focused == null) keys.Direction(SwipeDirection.Down, InputDevice.Keyboard); break;
                case KeyboardKey.A: if (focused == null) keys.Direction(SwipeDirection.Left, InputDevice.Keyboard); break;
                case KeyboardKey.D: if (focused == null) keys.Direction(SwipeDirection.Right, InputDevice.Keyboard); break;
                case KeyboardKey.P: if (focused == null) keys.PressPause(); break;
                case KeyboardKey.R: if (focused == null) keys.PressRestart(); break;
                case KeyboardKey.Tab:
                    if (focused == null) keys.Press(ShiftDown() ? UiKey.Previous : UiKey.Next);
                    break;
                case KeyboardKey.Space:
                    // Space presses the focused button; on the bare board in the editor it cycles the tile's code.
                    if (focused == null && !keys.Press(UiKey.Press)) keys.PressBoardKey(' ');
                    break;
                case KeyboardKey.I: case KeyboardKey.J: case KeyboardKey.K: case KeyboardKey.L:
                    // The editor's keyboard brush: IJKL move the cursor.
                    if (focused == null) keys.PressBoardKey((char)('i' + (key - (int)KeyboardKey.I)));
                    break;
                case KeyboardKey.Backspace: focused?.Backspace(); break;
                case KeyboardKey.Enter:
                case KeyboardKey.KpEnter:
                    if (focused != null) { ui.Unfocus(); focused = null; }
                    else keys.Press(UiKey.Press);
                    break;
            }
        }

        // Typed text goes to the focused field.
        int c;
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            if (focused == null) continue;
            if (c <= 0xFFFF) focused.TypeChar((char)c);
            else
            {
                c -= 0x10000;
                focused.TypeChar((char)(0xD800 + (c >> 10)));
                focused.TypeChar((char)(0xDC00 + (c & 0x3FF)));
            }
        }
        if (focused != null && Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) focused.Backspace();

        for (int pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceUp)) keys.Direction(SwipeDirection.Up, InputDevice.Gamepad);
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceDown)) keys.Direction(SwipeDirection.Down, InputDevice.Gamepad);
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceLeft)) keys.Direction(SwipeDirection.Left, InputDevice.Gamepad);
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceRight)) keys.Direction(SwipeDirection.Right, InputDevice.Gamepad);
            // A presses, B goes back, the shoulder buttons step the focus like Tab.
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceDown)) keys.Press(UiKey.Press);
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.MiddleRight)) keys.PressPause();
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceRight)) keys.Press(UiKey.Back);
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightTrigger1)) keys.Press(UiKey.Next);
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftTrigger1)) keys.Press(UiKey.Previous);
        }

        var want = ui.Hovered != null && ui.Hovered.interactable ? MouseCursor.PointingHand : MouseCursor.Default;
        if (want != cursor) { Raylib.SetMouseCursor(want); cursor = want; }
    }

    void MousePress(Engine.Ui.UiSystem ui, float x, float y)
    {
        mouseDown = true;
        ui.PointerMove(x, y);
        dragging = !ui.PointerDown(x, y);
        if (dragging) recognizer.Down(x, y);
    }

    void MouseRelease(World world, float x, float y, int width, int height, bool compat)
    {
        mouseDown = false;
        if (dragging)
        {
            var swipe = recognizer.Up(x, y, compat);
            // In the level editor a click on the board that made no swipe paints the tile under it.
            if (swipe != SwipeDirection.None || !world.Keys.ClickBoard(x, y, width, height)) Push(world, swipe);
        }
        dragging = false;
        world.Ui.PointerUp(x, y);
    }

    static void Push(World world, SwipeDirection d)
    {
        if (d != SwipeDirection.None) world.Swipes.Push(d, InputDevice.Pointer);
    }

    static bool ShiftDown() => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
}
