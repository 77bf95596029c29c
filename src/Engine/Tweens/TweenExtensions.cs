/*
 * Forwards each call to the tween runner of the transform's world; those that start a tween return
 * its handle, for chaining delay, ease or loops.
 */
using System.Numerics;
using FlipBox.Engine.Scene;

namespace FlipBox.Engine.Tweens;

/// <summary>Shorthands that start tweens in the world the transform belongs to.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// The object's own world wins over the current one; with neither, KillTweens throws just as
    /// the starters do.
    /// </summary>
    static TweenRunner R(Transform t) => (t.gameObject.world ?? World.Current ?? throw new InvalidOperationException("no world")).Tweens;

    public static Tween TweenMove(this Transform t, Vector3 to, float duration) => R(t).Move(t, to, duration);
    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) => R(t).LocalMove(t, to, duration);
    /// <summary>
    /// The offset is added to the position read when the tween begins, after its delay.
    /// </summary>
    public static Tween TweenMoveBy(this Transform t, Vector3 by, float duration) => R(t).MoveBy(t, by, duration);
    public static Tween TweenLocalMoveBy(this Transform t, Vector3 by, float duration) => R(t).LocalMoveBy(t, by, duration);
    public static Tween TweenLocalMoveY(this Transform t, float to, float duration) => R(t).LocalMoveY(t, to, duration);
    public static Tween TweenMoveY(this Transform t, float to, float duration) => R(t).MoveY(t, to, duration);
    /// <summary>
    /// Each axis turns the short way: from 350 to 10 degrees it goes up by 20.
    /// </summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 euler, float duration) => R(t).LocalRotate(t, euler, duration);
    public static Tween TweenScale(this Transform t, Vector3 to, float duration) => R(t).Scale(t, to, duration);
    public static Tween TweenScale(this Transform t, float to, float duration) => R(t).Scale(t, to, duration);
    /// <summary>
    /// Returns how many running tweens it stopped on this very transform; children keep theirs.
    /// </summary>
    public static int KillTweens(this Transform t, bool complete = false) => R(t).Kill(t, complete);
}
