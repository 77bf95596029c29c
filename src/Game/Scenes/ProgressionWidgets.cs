using System.Numerics;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;

namespace FlipBox.Scenes;

/// <summary>
/// Shows a turn of an interface image about its vertical axis: the flat interface has no depth, so
/// the turn is drawn as the width the face would show (full face-on, none edge-on).
/// </summary>
public sealed class UiTurnFace : Component
{
    Quaternion last = Quaternion.Identity;

    protected override void LateUpdate()
    {
        var q = transform.localRotation;
        if (q == last) return;
        last = q;
        float k = MathF.Max(0.04f, MathF.Abs(Vector3.Transform(Vector3.UnitX, q).X));
        var s = transform.localScale;
        transform.localScale = new Vector3(k, s.Y, s.Z);
    }
}

/// <summary>
/// Keeps this object's local position on the laid-out centre of another widget, so a tween in
/// transform space can aim at a widget anchored elsewhere (a corner of the window, for one).
/// The object is anchored at the centre of its parent.
/// </summary>
public sealed class UiPointFollow : Component
{
    public UiRect? target;
    UiRect? parentRect;

    protected override void LateUpdate()
    {
        if (target == null || target.layoutStamp == 0) return;
        parentRect ??= transform.Parent?.gameObject.GetComponent<UiRect>();
        if (parentRect == null || parentRect.pixelScale <= 0) return;
        var c = target.Center;
        var p = parentRect.Center;
        var lp = new Vector3((c.X - p.X) / parentRect.pixelScale, -(c.Y - p.Y) / parentRect.pixelScale, 0);
        if (transform.localPosition != lp) transform.localPosition = lp;
    }
}
