using FlipBox.Engine.Core;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Tweens;

namespace FlipBox.Engine.Ui;

/// <summary>Root of a widget tree; its rectangle is the window.</summary>
public sealed class UiCanvas : Component
{
    public int sortOrder;
    /// <summary>Reference resolution: one reference unit is one pixel at this window size.</summary>
    public float referenceWidth = 1280, referenceHeight = 720;
}

/// <summary>A filled rectangle, optionally textured, with rounded corners.</summary>
public sealed class UiImage : Component, IColorTarget
{
    public Color color { get; set; } = Color.white;
    public Texture? texture;
    /// <summary>Corner radius in reference units.</summary>
    public float cornerRadius;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
    /// <summary>Soft drop shadow below the shape.</summary>
    public bool shadow;
    /// <summary>Vertical gradient: when set, the bottom edge takes this colour.</summary>
    public Color? gradientBottom;
    /// <summary>Rotation of the gradient in degrees (0 vertical).</summary>
    public float gradientAngle;
    /// <summary>Keeps the texture's aspect ratio inside the rectangle.</summary>
    public bool preserveAspect;
    /// <summary>Draws as a circle/ellipse.</summary>
    public bool ellipse;
    public bool raycastTarget = true;
}

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>A line or block of text. A text with a <see cref="key"/> follows the current language.</summary>
public sealed class UiText : Component, IColorTarget
{
    string value = "";
    int version;

    public string text
    {
        get => value;
        set
        {
            if (this.value == value) return;
            this.value = value ?? "";
            version++;
        }
    }

    /// <summary>Changes when the text or its look changes, so the host re-renders only then.</summary>
    public int Version => version;
    public void Touch() => version++;

    public Color color { get; set; } = Color.white;
    /// <summary>Font size in reference units.</summary>
    public float fontSize = 28;
    public bool bold;
    public TextAlign align = TextAlign.Center;
    public TextVAlign valign = TextVAlign.Middle;
    public bool wrap;
    public Color outlineColor = Color.clear;
    public Color shadowColor = Color.clear;
    /// <summary>Localization key; empty for literal text.</summary>
    public string key = "";
    /// <summary>Shown as it is on purpose, in every language: a number, a name, a symbol.</summary>
    public bool literal;
    /// <summary>Text placed after the localized value (counters: "Level " + number).</summary>
    public string suffix = "";
    /// <summary>Values put in at {0}, {1}... of the key's text ("Reward in {0} s"); null when it has none.</summary>
    public string[]? args;
    /// <summary>Shrinks the font so the text fits its rectangle.</summary>
    public bool bestFit = true;
}

/// <summary>A clickable widget. Clicks play through <see cref="onClick"/>.</summary>
public sealed class UiButton : Component
{
    public event Action? onClick;
    public bool interactable = true;
    public UiImage? targetGraphic;
    public bool hovered, pressed;
    /// <summary>Answers no or closes its panel: Escape and a gamepad's B press it.</summary>
    public bool cancel;
    /// <summary>Takes the keyboard focus when its panel opens.</summary>
    public bool defaultFocus;
    /// <summary>The keyboard focus may rest on it (off for purely decorative hit areas).</summary>
    public bool focusable = true;
    // Layout stamp at which it was last shown, and the game time from which its spot is its own.
    internal int shownStamp = -10, previousShownStamp = -10;
    internal SceneObject? spotLayer;
    internal float spotFreeAt = float.NegativeInfinity;

    /// <summary>
    /// Just appeared where another button stood within the last second: not drawn, not hit, not
    /// focused until the spot is free (see <see cref="UiSystem.SpotMemorySeconds"/>).
    /// </summary>
    public bool WaitsForSpot => Time.time < spotFreeAt;
    /// <summary>Short pop after a click, 0..1, decays over time (drawn by the host).</summary>
    public float clickPulse;

    public int ListenerCount => onClick?.GetInvocationList().Length ?? 0;
    public void RemoveAllListeners() => onClick = null;

    /// <summary>Runs the click listeners as a player's click would.</summary>
    public void Invoke()
    {
        clickPulse = 1f;
        var h = onClick;
        if (h == null) return;
        try { h(); } catch (Exception e) { Log.Exception(e); }
    }

    protected internal override void Update()
    {
        if (clickPulse > 0) clickPulse = MathF.Max(0, clickPulse - Time.deltaTime * 6f);
    }
}

/// <summary>An on/off switch.</summary>
public sealed class UiToggle : Component
{
    public bool isOn;
    public event Action<bool>? onValueChanged;

    public void Set(bool value, bool notify = true)
    {
        if (isOn == value) return;
        isOn = value;
        if (notify) onValueChanged?.Invoke(value);
    }

    public void Flip() => Set(!isOn);
}

/// <summary>A one-line text field.</summary>
public sealed class UiInput : Component
{
    public string text = "";
    public string placeholder = "";
    public int characterLimit = 32;
    public bool digitsOnly;
    public bool focused;
    public event Action<string>? onEndEdit;
    public event Action<string>? onValueChanged;

    public void TypeChar(char c)
    {
        if (text.Length >= characterLimit || char.IsControl(c)) return;
        if (digitsOnly && !char.IsAsciiDigit(c)) return;
        text += c;
        onValueChanged?.Invoke(text);
    }

    public void Backspace()
    {
        if (text.Length == 0) return;
        text = text[..^1];
        onValueChanged?.Invoke(text);
    }

    public void Submit()
    {
        focused = false;
        onEndEdit?.Invoke(text);
    }
}
