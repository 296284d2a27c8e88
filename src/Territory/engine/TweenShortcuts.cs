namespace Territory.Engine;

/// <summary>Shorthand tweens of a transform, bound to its object so they die with it.</summary>
public static class TweenShortcuts
{
    public static Tween DoMove(this Transform t, Vec3 end, float duration) =>
        t.GameObject.Scene.Tweens.To(Targets(t).GetPosition, Targets(t).SetPosition, end, duration).SetLink(t.GameObject);

    public static Tween DoLocalMove(this Transform t, Vec3 end, float duration) =>
        t.GameObject.Scene.Tweens.To(Targets(t).GetLocalPosition, Targets(t).SetLocalPosition, end, duration).SetLink(t.GameObject);

    public static Tween DoMoveX(this Transform t, float end, float duration) =>
        t.GameObject.Scene.Tweens.To(Targets(t).GetPositionX, Targets(t).SetPositionX, end, duration).SetLink(t.GameObject);

    public static Tween DoMoveZ(this Transform t, float end, float duration) =>
        t.GameObject.Scene.Tweens.To(Targets(t).GetPositionZ, Targets(t).SetPositionZ, end, duration).SetLink(t.GameObject);

    public static Tween DoLocalMoveZ(this Transform t, float end, float duration) =>
        t.GameObject.Scene.Tweens.To(Targets(t).GetLocalPositionZ, Targets(t).SetLocalPositionZ, end, duration)
            .SetLink(t.GameObject);

    public static Tween DoScale(this Transform t, Vec3 end, float duration) =>
        t.GameObject.Scene.Tweens.To(Targets(t).GetLocalScale, Targets(t).SetLocalScale, end, duration).SetLink(t.GameObject);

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

    private static TransformTargets Targets(Transform t) => t.TweenTargets ??= new TransformTargets(t);
}

/// <summary>The getters and setters the tween shortcuts move a transform by, made once per transform and each
/// only when first used, so that a transform tweened again and again (a camera, a growing competitor) makes no
/// new ones.</summary>
internal sealed class TransformTargets(Transform t)
{
    private Func<Vec3>? _getPosition, _getLocalPosition, _getLocalScale;
    private Action<Vec3>? _setPosition, _setLocalPosition, _setLocalScale;
    private Func<float>? _getPositionX, _getPositionZ, _getLocalPositionZ;
    private Action<float>? _setPositionX, _setPositionZ, _setLocalPositionZ;

    public Func<Vec3> GetPosition => _getPosition ??= () => t.Position;
    public Action<Vec3> SetPosition => _setPosition ??= v => t.Position = v;
    public Func<Vec3> GetLocalPosition => _getLocalPosition ??= () => t.LocalPosition;
    public Action<Vec3> SetLocalPosition => _setLocalPosition ??= v => t.LocalPosition = v;
    public Func<Vec3> GetLocalScale => _getLocalScale ??= () => t.LocalScale;
    public Action<Vec3> SetLocalScale => _setLocalScale ??= v => t.LocalScale = v;
    public Func<float> GetPositionX => _getPositionX ??= () => t.Position.X;
    public Action<float> SetPositionX => _setPositionX ??= v => t.Position = t.Position with { X = v };
    public Func<float> GetPositionZ => _getPositionZ ??= () => t.Position.Z;
    public Action<float> SetPositionZ => _setPositionZ ??= v => t.Position = t.Position with { Z = v };
    public Func<float> GetLocalPositionZ => _getLocalPositionZ ??= () => t.LocalPosition.Z;
    public Action<float> SetLocalPositionZ => _setLocalPositionZ ??= v => t.LocalPosition = t.LocalPosition with { Z = v };
}
