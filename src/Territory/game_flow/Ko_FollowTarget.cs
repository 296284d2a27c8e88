namespace Territory.GameFlow;

/// <summary>
/// Keeps its object at a target's position plus an offset, after all per-frame work. With
/// <see cref="moveSpeed"/> above −1 it glides (that fraction of the remaining distance per second), else it is
/// rigid. The one on the main camera is <see cref="Main"/>; the other follow modes come with the camera work.
/// </summary>
public sealed partial class Ko_FollowTarget : Component
{
    public Transform? target;
    public Vec3 offset = new(0f, 0f, -10f);
    public float moveSpeed = -1f;

    public static Ko_FollowTarget? Main { get; private set; }

    protected internal override void Awake()
    {
        if (GetComponent<Camera>() != null) Main = this;
    }

    protected internal override void OnDestroy()
    {
        if (Main == this) Main = null;
    }

    /// <summary>Starts following a target (null stops following).</summary>
    public void Follow(Transform? t) => target = t;

    protected internal override void LateUpdate()
    {
        if (target == null || target.GameObject.IsDestroyed) return;
        var wanted = target.Position + offset;
        if (moveSpeed > -1f) Transform.Position = Vec3.Lerp(Transform.Position, wanted, MathX.Clamp01(moveSpeed * Time.DeltaTime));
        else Transform.Position = wanted;
    }
}
