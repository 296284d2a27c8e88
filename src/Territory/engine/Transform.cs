using System.Numerics;

namespace Territory.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World x is to the right, y up,
/// larger z farther from the viewer; a positive angle about z turns x towards y.
/// </summary>
public sealed class Transform
{
    // Made with the first child: most objects never have one. The shared empty list is only ever read.
    private List<Transform>? _children;
    private static readonly List<Transform> NoChildren = new();
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => ChildList;

    /// <summary>The children as a list, for loops that must not allocate.</summary>
    internal List<Transform> ChildList => _children ?? NoChildren;
    public int ChildCount => _children?.Count ?? 0;

    private int _version;

    /// <summary>Bumped by every change of this transform's local pose or parent.</summary>
    public int Version
    {
        get => _version;
        private set
        {
            _version = value;
            GlobalVersion++;
            if (CollidersBelow > 0) TellColliders();
        }
    }

    // Colliders on this object, and how many live on it and below: a move tells exactly those that moved.
    internal List<Collider2D>? Colliders;
    internal int CollidersBelow;

    private void TellColliders()
    {
        if (Colliders != null)
            for (int i = 0; i < Colliders.Count; i++) Colliders[i].World?.Moved(Colliders[i]);
        var children = ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].CollidersBelow > 0) children[i].TellColliders();
    }

    internal void CountColliders(int delta)
    {
        for (var t = this; t != null; t = t.Parent) t.CollidersBelow += delta;
    }

    /// <summary>Bumped by every change of any transform: "has anything moved since?" in one comparison.</summary>
    public static int GlobalVersion { get; private set; }

    /// <summary>Changes whenever this transform or any parent changes: a cheap test for "the world pose may
    /// have moved".</summary>
    public int WorldStamp
    {
        get
        {
            int h = 17;
            for (var t = this; t != null; t = t.Parent) h = h * 31 + t.Version;
            return h;
        }
    }

    public Vec3 LocalPosition { get => _localPosition; set { _localPosition = value; Version++; } }
    public Quat LocalRotation { get => _localRotation; set { _localRotation = Quat.Normalize(value); Version++; } }
    public Vec3 LocalScale { get => _localScale; set { _localScale = value; Version++; } }

    public Vec3 LocalEulerAngles
    {
        get => QuatToEuler(_localRotation);
        set { _localRotation = EulerToQuat(value); Version++; }
    }

    public Vec3 EulerAngles
    {
        get => QuatToEuler(Rotation);
        set => Rotation = EulerToQuat(value);
    }

    /// <summary>Local to world matrix (row vectors, as System.Numerics uses them).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                        Matrix4x4.CreateTranslation(_localPosition);
            return Parent == null ? local : local * Parent.LocalToWorld;
        }
    }

    public Vec3 Position
    {
        get => Parent == null ? _localPosition : Vec3.Transform(_localPosition, Parent.LocalToWorld);
        set
        {
            Version++;
            if (Parent == null) { _localPosition = value; return; }
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            _localPosition = Vec3.Transform(value, inv);
        }
    }

    public Quat Rotation
    {
        get => Parent == null ? _localRotation : Quat.Concatenate(_localRotation, Parent.Rotation);
        set
        {
            Version++;
            _localRotation = Parent == null
                ? Quat.Normalize(value)
                : Quat.Normalize(Quat.Concatenate(value, Quat.Inverse(Parent.Rotation)));
        }
    }

    /// <summary>The product of the local scales up the parent chain (ignores rotation between levels).</summary>
    public Vec3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vec3 Right => Vec3.Transform(Vec3.UnitX, Rotation);
    public Vec3 Up => Vec3.Transform(Vec3.UnitY, Rotation);
    public Vec3 Forward => Vec3.Transform(Vec3.UnitZ, Rotation);

    public Vec3 TransformPoint(Vec3 local) => Vec3.Transform(local, LocalToWorld);

    public Vec3 InverseTransformPoint(Vec3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vec3.Transform(world, inv);
    }

    /// <summary>Moves this transform under a new parent. With worldPositionStays the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        Vec3 worldPos = Position;
        Quat worldRot = Rotation;
        Vec3 worldScale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;
        int tracked = CollidersBelow;
        Parent?.CountColliders(-tracked);
        Parent?._children?.Remove(this);
        Parent = parent;
        GameObject.Scene.HierarchyVersion++;
        if (parent != null) (parent._children ??= new()).Add(this);
        parent?.CountColliders(tracked);
        Version++;
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            Vec3 ps = parent?.LossyScale ?? Vec3.One;
            _localScale = new Vec3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        GameObject.OnHierarchyChanged(wasActive);
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    public Transform? Find(string name)
    {
        foreach (var c in ChildList)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    public Transform GetChild(int index) => ChildList[index];

    internal void DetachAll()
    {
        Parent?.CountColliders(-CollidersBelow);
        Parent?._children?.Remove(this);
        Parent = null;
        GameObject.Scene.HierarchyVersion++;
    }

    /// <summary>Euler angles in degrees; the rotation applies z, then x, then y.</summary>
    public static Quat EulerToQuat(Vec3 euler)
    {
        var qx = Quat.CreateFromAxisAngle(Vec3.UnitX, euler.X * MathX.DEG_TO_RAD);
        var qy = Quat.CreateFromAxisAngle(Vec3.UnitY, euler.Y * MathX.DEG_TO_RAD);
        var qz = Quat.CreateFromAxisAngle(Vec3.UnitZ, euler.Z * MathX.DEG_TO_RAD);
        // Concatenate(a, b) applies a first, then b.
        return Quat.Normalize(Quat.Concatenate(Quat.Concatenate(qz, qx), qy));
    }

    /// <summary>Euler angles in degrees, each in 0..360, inverse of <see cref="EulerToQuat"/>.</summary>
    public static Vec3 QuatToEuler(Quat q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Row vectors: m.M32 is the y component of the rotated z axis... read the rotated axes.
        float sinX = -m.M32;
        sinX = Math.Clamp(sinX, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0f;
        }
        return new Vec3(MathX.NormalizeAngle(x * MathX.RAD_TO_DEG), MathX.NormalizeAngle(y * MathX.RAD_TO_DEG),
            MathX.NormalizeAngle(z * MathX.RAD_TO_DEG));
    }
}
