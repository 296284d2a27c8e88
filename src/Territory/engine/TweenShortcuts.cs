namespace Territory.Engine;

/// <summary>Shorthand tweens of a transform, bound to its object so they die with it.</summary>
public static class TweenShortcuts
{
    public static Tween DoMove(this Transform t, Vec3 end, float duration) => Move(t, TransformTween.Value.Position, end, duration);

    public static Tween DoLocalMove(this Transform t, Vec3 end, float duration) => Move(t, TransformTween.Value.LocalPosition, end, duration);

    public static Tween DoMoveX(this Transform t, float end, float duration) =>
        Move(t, TransformTween.Value.PositionX, new Vec3(end, 0f, 0f), duration);

    public static Tween DoMoveZ(this Transform t, float end, float duration) =>
        Move(t, TransformTween.Value.PositionZ, new Vec3(0f, 0f, end), duration);

    public static Tween DoLocalMoveZ(this Transform t, float end, float duration) =>
        Move(t, TransformTween.Value.LocalPositionZ, new Vec3(0f, 0f, end), duration);

    public static Tween DoScale(this Transform t, Vec3 end, float duration) => Move(t, TransformTween.Value.LocalScale, end, duration);

    public static Tween DoScale(this Transform t, float end, float duration) => t.DoScale(new Vec3(end), duration);

    /// <summary>Turns to the given Euler angles (degrees), each axis the short way round, from the angles found
    /// when the tween starts.</summary>
    public static Tween DoRotate(this Transform t, Vec3 endEuler, float duration) =>
        RotateTween(t, endEuler, duration, () => t.EulerAngles, v => t.EulerAngles = v);

    public static Tween DoLocalRotate(this Transform t, Vec3 endEuler, float duration) =>
        RotateTween(t, endEuler, duration, () => t.LocalEulerAngles, v => t.LocalEulerAngles = v);

    private static Tween RotateTween(Transform t, Vec3 end, float duration, Func<Vec3> get, Action<Vec3> set)
    {
        Vec3 start = default;
        bool started = false;
        return t.GameObject.Scene.Tweens.To(() => 0f, p =>
        {
            if (!started) { start = get(); started = true; }
            set(new Vec3(MathX.LerpAngle(start.X, end.X, p), MathX.LerpAngle(start.Y, end.Y, p),
                MathX.LerpAngle(start.Z, end.Z, p)));
        }, 1f, duration).SetLink(t.GameObject);
    }

    private static Tween Move(Transform t, TransformTween.Value value, Vec3 end, float duration) =>
        t.GameObject.Scene.Tweens.Transform(t, value, end, duration).SetLink(t.GameObject);
}

/// <summary>A tween of one of a transform's values, reading and writing the transform itself (so it needs no
/// getter and setter of its own, and a recycled one serves any transform). It moves exactly as a value tween
/// through the transform's getter and setter would: the start is read when it first applies, a single axis is
/// blended alone and written into the value as it is then.</summary>
internal sealed class TransformTween : Tween
{
    public enum Value { Position, LocalPosition, LocalScale, PositionX, PositionZ, LocalPositionZ }

    private Transform _target = null!;
    private Value _value;
    private Vec3 _start, _end;
    private bool _captured;

    internal void Reuse(Transform target, Value value, Vec3 end, float duration)
    {
        ResetBase();
        _target = target;
        _value = value;
        _end = end;
        _start = default;
        _captured = false;
        Duration = ValidDuration(duration);
    }

    internal override void Release()
    {
        base.Release();
        _target = null!;
    }

    private protected override void ApplyAt(float progress, float time)
    {
        var t = _target;
        if (!_captured)
        {
            _start = _value switch
            {
                Value.Position or Value.PositionX or Value.PositionZ => t.Position,
                Value.LocalScale => t.LocalScale,
                _ => t.LocalPosition,
            };
            _captured = true;
        }
        bool end = progress >= 1f;
        float e = end ? 1f : Easing.Evaluate(Ease, progress);
        switch (_value)
        {
            case Value.Position: t.Position = end ? _end : _start + (_end - _start) * e; break;
            case Value.LocalPosition: t.LocalPosition = end ? _end : _start + (_end - _start) * e; break;
            case Value.LocalScale: t.LocalScale = end ? _end : _start + (_end - _start) * e; break;
            case Value.PositionX: t.Position = t.Position with { X = end ? _end.X : Blend(_start.X, _end.X, e) }; break;
            case Value.PositionZ: t.Position = t.Position with { Z = end ? _end.Z : Blend(_start.Z, _end.Z, e) }; break;
            case Value.LocalPositionZ:
                t.LocalPosition = t.LocalPosition with { Z = end ? _end.Z : Blend(_start.Z, _end.Z, e) };
                break;
        }
    }

    private static float Blend(float a, float b, float t) => a + (b - a) * t;
}
