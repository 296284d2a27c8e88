namespace Territory.GameFlow;

/// <summary>
/// Keeps its object attached to a target after all per-frame work: a glide to a new target, smoothed
/// following, or rigid following (optionally taking the target's rotation, copied or tweened), then axis locks
/// and an x range, then a callback. The camera, crowns, name labels and level bars use it.
/// </summary>
public sealed class Ko_FollowTarget : Component
{
    public sealed class EditorReferences
    {
        public Transform? target;
        public Vec3 offset;
        public Vec3 offsetRotation;
    }

    public Action? CameraMovedCallback;
    public EditorReferences references = new();
    public float lerpSpeed = 1f;
    public float lerpTime = -1f;
    public float moveSpeed = -1f;
    public bool lockX, lockY, useRangeX;
    public Vec2 rangeX;
    public bool lerping, followRotation, smoothRotation;
    public float minSmoothAngle = 10f;
    public float currentAngle;
    public Tween? rotationSequence;

    /// <summary>The follow component of the main camera.</summary>
    public static Ko_FollowTarget? Main { get; private set; }

    public Transform? Target
    {
        get => references.target;
        set
        {
            if (lerping) lerpTime = 0f;
            references.target = value;
        }
    }

    protected internal override void Awake()
    {
        if (GetComponent<Camera>() != null) Main = this;
    }

    protected internal override void OnDestroy()
    {
        if (Main == this) Main = null;
    }

    /// <summary>Points the follower at a target (null stops following).</summary>
    public void Follow(Transform? t) => Target = t;

    protected internal override void LateUpdate() => Place();

    /// <summary>One placement step.</summary>
    public void Place()
    {
        var target = references.target;
        if (target == null || target.GameObject.IsDestroyed) return;
        var pos = Transform.Position;
        float x0 = pos.X, y0 = pos.Y;
        var wanted = target.Position + references.offset;
        float dt = Time.DeltaTime;
        if (lerpTime > -1f)
        {
            lerpTime += lerpSpeed * dt;
            float t = MathX.Clamp01(lerpTime);
            pos += t * (wanted - pos);
            if (lerpTime > 1f) lerpTime = -1f;
        }
        else if (moveSpeed > -1f)
        {
            float k = MathX.Clamp01(moveSpeed * dt);
            pos += k * (wanted - pos);
        }
        else
        {
            if (followRotation)
            {
                var e = target.EulerAngles;
                var w = new Vec3(MathX.NormalizeAngle(e.X), MathX.NormalizeAngle(e.Y), MathX.NormalizeAngle(e.Z)) + references.offsetRotation;
                if (!smoothRotation) Transform.EulerAngles = w;
                else
                {
                    float a = MathX.NormalizeAngle(w.Z);
                    if (MathF.Abs(currentAngle - a) > minSmoothAngle || currentAngle == 0f)
                    {
                        currentAngle = a;
                        rotationSequence?.Kill();
                        rotationSequence = Transform.DoRotate(w, 0.5f);
                    }
                }
            }
            pos = wanted;
        }
        if (lockX) pos.X = x0;
        if (lockY) pos.Y = y0;
        if (useRangeX)
        {
            if (pos.X > rangeX.Y) pos.X = rangeX.Y;
            if (pos.X < rangeX.X) pos.X = rangeX.X;
        }
        Transform.Position = pos;
        CameraMovedCallback?.Invoke();
    }
}

/// <summary>Asks its camera for a depth picture (a desktop renderer keeps depth anyway: only the flag is kept).</summary>
public sealed class Ko_CameraDepth : Component
{
    public bool RenderDepth = true;

    protected internal override void OnEnable()
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        cam.DepthTextureMode = RenderDepth ? cam.DepthTextureMode | DepthTextureMode.Depth : cam.DepthTextureMode & ~DepthTextureMode.Depth;
    }
}

/// <summary>The interface scale from the window size: matching width and height by a weight in log space (the
/// canvas's own rule), against the part of the window the canvas's camera draws.</summary>
public sealed class Ko_CameraCanvasScaler : Component, IUiScaleRule
{
    public const float kLogBase = 2f;

    public enum ScaleMode { MatchWidthOrHeight, Expand, Shrink, Other }

    public ScaleMode Mode = ScaleMode.MatchWidthOrHeight;
    private UiCanvas? _canvas;

    public UiCanvas? Canvas => _canvas;

    protected internal override void OnEnable()
    {
        _canvas = GetComponent<UiCanvas>();
        if (_canvas != null) _canvas.ScaleRule = this;
    }

    protected internal override void OnDisable()
    {
        if (_canvas != null && _canvas.ScaleRule == this) _canvas.ScaleRule = null;
    }

    public float ScaleFactor(UiCanvas canvas, int screenWidth, int screenHeight)
    {
        float w = screenWidth, h = screenHeight;
        if (canvas.RenderCamera is { } cam)
        {
            // Scaled against the part of the window the camera draws, not the whole window.
            w *= cam.Viewport.W;
            h *= cam.Viewport.H;
        }
        return Compute(Mode, w, h, canvas.ReferenceResolution, canvas.MatchWidthOrHeight);
    }

    /// <summary>The scale factor for a window of w × h pixels.</summary>
    public static float Compute(ScaleMode mode, float w, float h, Vec2 reference, float match)
    {
        switch (mode)
        {
            case ScaleMode.MatchWidthOrHeight:
                float lw = MathF.Log(w / reference.X, kLogBase), lh = MathF.Log(h / reference.Y, kLogBase);
                return MathF.Pow(kLogBase, lw + (lh - lw) * MathX.Clamp01(match));
            case ScaleMode.Expand: return MathF.Min(w / reference.X, h / reference.Y);
            case ScaleMode.Shrink: return MathF.Max(w / reference.X, h / reference.Y);
            default: return 0f;
        }
    }
}

/// <summary>The tall-window adjustment: below an aspect of 0.5 the camera shows 1.214 times more and the listed
/// interface rectangles shrink to <see cref="canvasScale"/>.</summary>
public sealed class Ko_IPhoneXScript : Component
{
    public float canvasScale = 0.9f;
    public List<UiRect> canvasContent = new();
    public Camera? mainCamera;

    /// <summary>Window aspect ratio (width / height) the adjustment is judged on; the host sets it.</summary>
    public static float Aspect { get; set; } = 16f / 9f;

    protected internal override void Start() => Apply(Aspect);

    public void Apply(float aspect)
    {
        var cam = mainCamera ?? GetComponent<Camera>();
        if (cam == null || aspect >= 0.5f) return;
        cam.OrthographicSize *= 1.214f;
        foreach (var r in canvasContent) r.Transform.LocalScale = new Vec3(canvasScale);
    }
}
