using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;

namespace FlipBox.Engine.Ui;

// Buttons keep their places: a button that appears where another button of the same layer (the
// bare board, or one panel) stood less than a second ago waits, unseen and untouchable, until that
// second is over, so a tap meant for the button that went never lands on the one that came. A panel
// that opens is a new layer: its buttons show at once over what lies behind its backdrop.
public sealed partial class UiSystem
{
    /// <summary>How long a spot stays the last button's after it went.</summary>
    public const float SpotMemorySeconds = 1f;

    struct Vacated
    {
        public UiButton button;
        public SceneObject? layer;
        public float x, y, width, height, leftAt;
    }

    List<UiButton> shownButtons = new(), shownNow = new();
    readonly List<Vacated> vacated = new();

    /// <summary>Called by the focus walk for every button shown this layout, behind a panel or not.</summary>
    void NoteShown(UiButton b)
    {
        // Its layer: the topmost backdrop drawn before it (none on the bare board).
        b.spotLayer = panelRoot;
        b.previousShownStamp = b.shownStamp;
        b.shownStamp = stamp;
        shownNow.Add(b);
    }

    /// <summary>After a layout: which buttons went, which came, and which of those must wait for their spot.</summary>
    void TrackSpots()
    {
        float now = Time.time;
        for (int i = vacated.Count - 1; i >= 0; i--)
            if (now - vacated[i].leftAt >= SpotMemorySeconds) vacated.RemoveAt(i);
        for (int i = 0; i < shownButtons.Count; i++)
        {
            var b = shownButtons[i];
            if (b.shownStamp == stamp || b.gameObject.isDestroyed) continue;
            var r = b.GetComponent<UiRect>();
            if (r != null) vacated.Add(new Vacated { button = b, layer = b.spotLayer, x = r.x, y = r.y, width = r.width, height = r.height, leftAt = now });
        }
        for (int i = 0; i < shownNow.Count; i++)
        {
            var b = shownNow[i];
            if (b.previousShownStamp != stamp - 1)
            {
                var r = b.GetComponent<UiRect>();
                for (int k = 0; r != null && k < vacated.Count; k++)
                {
                    var v = vacated[k];
                    if (v.button == b || v.layer != b.spotLayer || !Overlap(v, r)) continue;
                    b.spotFreeAt = MathF.Max(b.spotFreeAt, v.leftAt + SpotMemorySeconds);
                }
            }
        }
        (shownButtons, shownNow) = (shownNow, shownButtons);
        shownNow.Clear();
    }

    static bool Overlap(in Vacated v, UiRect r)
    {
        const float Margin = 2f;
        return r.x < v.x + v.width - Margin && v.x < r.x + r.width - Margin
            && r.y < v.y + v.height - Margin && v.y < r.y + r.height - Margin;
    }
}
