namespace Territory.Engine;

/// <summary>Shorthand tweens of a transform, bound to its object so they die with it.</summary>
public static class TweenShortcuts
{
    public static Tween DoMove(this Transform t, Vec3 end, float duration) =>
        t.GameObject.Scene.Tweens.To(() => t.Position, v => t.Position = v, end, duration).SetLink(t.GameObject);

    public static Tween DoLocalMove(this Transform t, Vec3 end, float duration) =>
        t.GameObject.Scene.Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetLink(t.GameObject);

    public static Tween DoMoveX(this Transform t, float end, float duration) =>
        t.GameObject.Scene.Tweens.To(() => t.Position.X, v => t.Position = t.Position with { X = v }, end, duration)
            .SetLink(t.GameObject);

    public static Tween DoMoveZ(this Transform t, float end, float duration) =>
        t.GameObject.Scene.Tweens.To(() => t.Position.Z, v => t.Position = t.Position with { Z = v }, end, duration)
            .SetLink(t.GameObject);

    public static Tween DoLocalMoveZ(this Transform t, float end, float duration) =>
        t.GameObject.Scene.Tweens.To(() => t.LocalPosition.Z, v => t.LocalPosition = t.LocalPosition with { Z = v },
            end, duration).SetLink(t.GameObject);

    public static Tween DoScale(this Transform t, Vec3 end, float duration) =>
        t.GameObject.Scene.Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetLink(t.GameObject);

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
}
