/*
 * Builds tweens that move, scale and turn a transform, pairing a getter and a setter over one of
 * its properties and handing both to Tweener.To. The getter runs when the tween starts, after any
 * delay, so the start value is not the one at the call; the setter then runs at each evaluation.
 * The transform is passed as target too, which is how DOKill and DOComplete find these tweens and
 * why they end once it is destroyed.
 */
namespace Rubble.Engine;

/// <summary>Tweens of transforms; the transform is the tween's target. Angles are Euler degrees.</summary>
public static class TransformTweens
{
    /// <summary>
    /// Writes the whole vector at each evaluation, so beside a single-axis move of the same
    /// transform the tween evaluated later in the frame decides that axis. A negative or non-finite
    /// duration becomes 0.
    /// </summary>
    public static ValueTween<Vector3> DOMove(this Transform t, Vector3 endValue, float duration)
        => Tweener.To(t, () => t.position, v => t.position = v, endValue, duration);

    /// <summary>
    /// The position is copied, changed and written back because the property returns a struct.
    /// Halfway through a linear move to 5 from (1, 2, 3) it writes (3, 2, 3).
    /// </summary>
    public static ValueTween<float> DOMoveX(this Transform t, float endValue, float duration)
        => Tweener.To(t, () => t.position.X, v => { var p = t.position; p.X = v; t.position = p; }, endValue, duration);
    /// <summary>
    /// Y is replaced in a freshly read position, so an X or Z tween running alongside keeps its own
    /// progress.
    /// </summary>
    public static ValueTween<float> DOMoveY(this Transform t, float endValue, float duration)
        => Tweener.To(t, () => t.position.Y, v => { var p = t.position; p.Y = v; t.position = p; }, endValue, duration);
    public static ValueTween<float> DOMoveZ(this Transform t, float endValue, float duration)
        => Tweener.To(t, () => t.position.Z, v => { var p = t.position; p.Z = v; t.position = p; }, endValue, duration);

    /// <summary>
    /// Works in the parent's space, so a parent that moves meanwhile carries the transform along.
    /// </summary>
    public static ValueTween<Vector3> DOLocalMove(this Transform t, Vector3 endValue, float duration)
        => Tweener.To(t, () => t.localPosition, v => t.localPosition = v, endValue, duration);

    public static ValueTween<float> DOLocalMoveX(this Transform t, float endValue, float duration)
        => Tweener.To(t, () => t.localPosition.X, v => { var p = t.localPosition; p.X = v; t.localPosition = p; }, endValue, duration);
    public static ValueTween<float> DOLocalMoveY(this Transform t, float endValue, float duration)
        => Tweener.To(t, () => t.localPosition.Y, v => { var p = t.localPosition; p.Y = v; t.localPosition = p; }, endValue, duration);
    public static ValueTween<float> DOLocalMoveZ(this Transform t, float endValue, float duration)
        => Tweener.To(t, () => t.localPosition.Z, v => { var p = t.localPosition; p.Z = v; t.localPosition = p; }, endValue, duration);

    /// <summary>
    /// Interpolation is unclamped: shrinking to 0 with an overshooting ease such as OutBack makes
    /// the scale negative for a moment.
    /// </summary>
    public static ValueTween<Vector3> DOScale(this Transform t, Vector3 endValue, float duration)
        => Tweener.To(t, () => t.localScale, v => t.localScale = v, endValue, duration);

    /// <summary>Uniform scale on all three axes.</summary>
    public static ValueTween<Vector3> DOScale(this Transform t, float endValue, float duration)
        => t.DOScale(new Vector3(endValue), duration);

    /// <summary>
    /// Re-reads the scale at each write, so the three axes can run with different durations or
    /// easings.
    /// </summary>
    public static ValueTween<float> DOScaleX(this Transform t, float endValue, float duration)
        => Tweener.To(t, () => t.localScale.X, v => { var s = t.localScale; s.X = v; t.localScale = s; }, endValue, duration);
    public static ValueTween<float> DOScaleY(this Transform t, float endValue, float duration)
        => Tweener.To(t, () => t.localScale.Y, v => { var s = t.localScale; s.Y = v; t.localScale = s; }, endValue, duration);
    public static ValueTween<float> DOScaleZ(this Transform t, float endValue, float duration)
        => Tweener.To(t, () => t.localScale.Z, v => { var s = t.localScale; s.Z = v; t.localScale = s; }, endValue, duration);

    /// <summary>World rotation to Euler angles (degrees); <see cref="RotateMode.Fast"/> takes the shorter way on each axis.</summary>
    public static ValueTween<Vector3> DORotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
        => Tweener.To(t, () => t.eulerAngles, v => t.rotation = MathUtil.Euler(v), endEuler, duration, EulerMath(mode));

    /// <summary>Local rotation to Euler angles (degrees).</summary>
    public static ValueTween<Vector3> DOLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
        => Tweener.To(t, () => t.localEulerAngles, v => t.localRotation = MathUtil.Euler(v), endEuler, duration, EulerMath(mode));

    /// <summary>World rotation along the shortest arc.</summary>
    public static ValueTween<Quaternion> DORotateQuaternion(this Transform t, Quaternion endValue, float duration)
        => Tweener.To(t, () => t.rotation, v => t.rotation = v, endValue, duration);

    /// <summary>
    /// A quaternion holds no count of turns, so an end 360 degrees away equals the start;
    /// DOLocalRotate with FastBeyond360 can make a full turn.
    /// </summary>
    public static ValueTween<Quaternion> DOLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration)
        => Tweener.To(t, () => t.localRotation, v => t.localRotation = v, endValue, duration);

    /// <summary>Turns the transform so its forward points at <paramref name="towards"/> (direction taken at creation).</summary>
    public static ValueTween<Quaternion> DOLookAt(this Transform t, Vector3 towards, float duration)
        => t.DORotateQuaternion(MathUtil.LookRotation(towards - t.position, Vector3.UnitY), duration);

    /// <summary>
    /// Only the end value differs between the modes. From 350 to 10, Fast rewrites the end to 370
    /// and turns by 20 degrees, while FastBeyond360 keeps 10 and turns back by 340.
    /// </summary>
    private static TweenMath<Vector3> EulerMath(RotateMode mode) => mode == RotateMode.Fast ? TweenMaths.EulerFast : TweenMaths.EulerBeyond360;

    /// <summary>Kills the tweens whose target is this component (a transform's moves, an image's fades...); returns how many.</summary>
    public static int DOKill(this Component c, bool complete = false) => Tweener.Kill(c, complete);

    /// <summary>Completes the tweens whose target is this component at once; returns how many.</summary>
    public static int DOComplete(this Component c) => Tweener.Complete(c);
}
