using System.Collections;

namespace Territory.Match;

/// <summary>
/// One competitor: the local player (owner id 1) or a bot. It moves at constant speed where it faces and turns
/// smoothly towards its wanted heading (the joystick, or its brain's target point); outside its zone it draws
/// a sampled trail with a touchable collider; coming home it captures, and its trail burns when touched.
/// </summary>
public sealed partial class Ko_Player : Component
{
    public const string TRAIL_TAG = "TrailCollider";
    public const string ZONE_TAG = "Zone";

    /// <summary>Physics layers of the trails: bots' trails block routes, the local player's stays huntable.</summary>
    public const int BOT_TRAIL_LAYER = 9, PLAYER_TRAIL_LAYER = 0;

    /// <summary>Least distance the line keeps between its points.</summary>
    private const float TRAIL_STEP = 0.5f;

    // ----- identity (set by the registry) -----
    public bool IsIA;
    public int OwnerID;
    public string PlayerName = "";
    public GameObject? Zone;
    public string SkinId = Ko_Zone.CUBE_SKIN;
    /// <summary>The worn skin's model (under <see cref="SkinContainer"/>), when a skin was put on.</summary>
    public GameObject? Skin;

    // ----- movement and trail -----
    public float _baseSpeed = 15f, _baseSpeedIA = 15f;
    public float _baseRotationSpeed = 8f, _baseRotationSpeedIA = 4f;
    private Vec3 _lastMovement;
    public List<Vec2> _points = new();
    public List<Vec2> _cuttingPoints = new();
    private float frameTime, frameTimeCuttingPoints;
    public float frameTimeToPrint = 0.04f, frameTimeToPrintCuttingPoints = 0.02f;
    private Vec3 _lastPos, _lastTrailPos;
    private bool _inZone = true, _inOtherZone, _isBurning, _isDead, _started;
    private LineRenderer? _lineRenderer;
    public LineRenderer? LineRendererForBurning;
    private GameObject? _trailColliderObject;
    /// <summary>Order of registration with the zone manager (later ones larger): breaks ties in the ranking.</summary>
    internal int Registration;
    private EdgeCollider2D? _trailCollider;
    private Ko_TrailCollider? _trail;
    private Vec2[] _colliderPoints = Array.Empty<Vec2>();
    private List<GameObject> _trailMasks = new();
    private Dictionary<GameObject, Ko_Zone> _maskZones = new();
    private Rigidbody2D? _rigidBody;
    private Rgba _color = Rgba.Clear;
    private Camera? _cam;
    private GameObject? _nameLabel;
    private Vec3 _playerNameOrigOffset = new(0f, 2.1f, -1.5f);
    private GameObject? _crown;
    private Ko_IA? _ia;
    public GameObject? SkinContainer;
    public ParticleEffect? ZoneParticles;

    // ----- capture, hit and death -----
    private Ko_Zone? _zone;
    private readonly List<Ko_Zone> zoneList = new(20);
    private Ko_Zone? _curentZone;
    private float _exitZoneTime;
    private bool _drawing;
    private Routine? _burnRoutine;
    private Ko_Player? _killer;
    private bool _killed, _victory, _extralifeUsed;
    public bool OnRewardedVideo = true;
    private float _zonePercent;
    private bool _firstPercent = true, _firstZoneUpdate;
    public Rgba KillColor = Rgba.White;

    // ----- growth -----
    private int _killCount;
    private bool _isKing;
    public int _expToGrow = 100;
    private int _currentXP;
    private int _level = 1;
    private int _serialKillCount;
    private Ko_ProgressCanvas? _currentProgressCanvas;
    private Ko_FollowTarget? _labelFollow, _crownFollow;
    private float _crownOffset = 1f; // the default skin's

    public LineRenderer? LineRenderer => _lineRenderer;
    public bool Drawing => _drawing;
    public Ko_Zone? PlayerZone => _zone ?? (Zone != null && !Zone.IsDestroyed ? Zone.GetComponent<Ko_Zone>() : null);
    public float ZonePercent => _zonePercent;
    public bool ExtralifeUsed => _extralifeUsed;
    public int Level => _level;
    public GameObject? NameLabel => _nameLabel;
    public GameObject? Crown => _crown;
    public bool IsDead => _isDead;
    public bool IsKilled => _killed;
    public bool IsBurning => _isBurning;
    public bool InZone => _inZone;
    public bool Started => _started;
    public bool Victory => _victory;
    public Ko_Player? Killer => _killer;
    public IReadOnlyList<Ko_Zone> ZoneList => zoneList;
    public Rgba ExplosionColor { get => _color; set => _color = value; }

    public int SerialKillCount => _serialKillCount;

    public bool IsKing
    {
        get => _isKing;
        set => _isKing = value;
    }

    public int CurrentXP => _currentXP;
    public Ko_ProgressCanvas? ProgressCanvas => _currentProgressCanvas;

    private static Ko_GameManager? Game => Ko_GameManager.instance;

    // ----- creation -----

    protected internal override void Start()
    {
        var gm = Game;
        UpdateSpeed();
        // The trail's point lists start with the storage of competitors that are gone (given back in OnDestroy).
        var scratch = Ko_CaptureScratch.Current;
        if (_points.Capacity == 0) _points = scratch.TakeList();
        if (_cuttingPoints.Capacity == 0) _cuttingPoints = scratch.TakeList();
        if (_trailMasks.Count == 0) _trailMasks = scratch.Masks.Take();
        if (_maskZones.Count == 0) _maskZones = scratch.MaskZones.Take();
        _nameLabel = Ko_Templates.NameLabel.Instantiate(Scene);
        _nameLabel.Name = "NameLabel_" + OwnerID;
        _nameLabel.Transform.Position = Transform.Position + _playerNameOrigOffset;
        _labelFollow = _nameLabel.AddComponent<Ko_FollowTarget>();
        _labelFollow.references.target = Transform;
        _labelFollow.references.offset = _playerNameOrigOffset;
        var label = _nameLabel.GetComponent<WorldLabel>()!;
        label.Text = PlayerName;
        label.Cjk = Localization.IsChinese;
        _zone = Zone?.GetComponent<Ko_Zone>();
        if (_zone != null) label.Color = _zone.ScoreColor;
        _ia = GetComponent<Ko_IA>();
        if (_ia != null && !IsIA) _ia.Enabled = _ia.Autopilot;
        _lineRenderer = GetComponent<LineRenderer>();
        // Both trail lines grow into the storage of competitors that are gone (given back in OnDestroy).
        _lineRenderer?.SwapStorage(scratch.Lines.Take());
        LineRendererForBurning?.SwapStorage(scratch.Lines.Take());
        _rigidBody = GetComponent<Rigidbody2D>();
        _crown = Ko_Templates.Crown.Instantiate(Scene);
        _crown.Name = "Crown_" + OwnerID;
        _crownFollow = _crown.AddComponent<Ko_FollowTarget>();
        _crownFollow.references.target = Transform;
        _crown.SetActive(false);
        if (!IsIA) KillCount = 0;
        Ko_UIManager.Instance?.UpdateRanking();
        if (IsIA)
        {
            _started = true;
            _zone?.SetPlayerStartShadow(false);
        }
        else
        {
            _nameLabel.SetActive(false);
            _zone?.SetPlayerStartShadow(false);
            Ko_FollowTarget.Main?.Follow(Transform);
            Invoke(StartAnim, 0.5f);
        }
        _trailColliderObject = new GameObject(Scene, "TrailCollider_" + OwnerID) { Tag = TRAIL_TAG, Layer = IsIA ? BOT_TRAIL_LAYER : PLAYER_TRAIL_LAYER };
        _trailCollider = _trailColliderObject.AddComponent<EdgeCollider2D>();
        _trailCollider.EdgeRadius = 0.5f;
        _trailCollider.IsTrigger = true;
        _trailColliderObject.AddComponent<Rigidbody2D>().IsKinematic = true;
        _trail = _trailColliderObject.AddComponent<Ko_TrailCollider>();
        ClearTrails();
        var useSkin = GetComponent<Ko_UseSkin>();
        if (useSkin == null || !useSkin.Apply())
        {
            if (_zone != null) SetColor(_zone.Color);
        }
        _crownOffset = Ko_InventoryManager.instance?.GetSkin(SkinId)?.crownOffset ?? 1f;
        _crownFollow.references.offset = new Vec3(0f, 0f, -(_crownOffset + 1f));
        if (gm is { EnableLevelZone: true })
        {
            _currentProgressCanvas = Ko_ProgressCanvas.Create(Scene, Transform, _zone?.ShadowColor ?? Rgba.White);
            if (IsIA) AddXp(Random.Range(0, 250));
            _currentProgressCanvas.SetFill(_currentXP, false, instant: true);
        }
        _cam = Scene.MainCamera;
        _lastPos = _lastTrailPos = Transform.Position;
    }

    public void UpdateSpeed()
    {
        var gm = Game;
        if (gm == null) return;
        _baseSpeed = gm.PlayerSpeed;
        _baseSpeedIA = gm.IASpeed;
        _baseRotationSpeed = gm.PlayerRotationSpeed;
        _baseRotationSpeedIA = gm.IARotationSpeed;
    }

    /// <summary>The skin's tint on a zone of <paramref name="color"/>: the colour itself, lifted towards white on
    /// a very dark colour, so that a dark cube still stands out on its dark zone.</summary>
    public static Rgba SkinColorOn(Rgba color)
    {
        float luma = 0.2126f * color.R + 0.7152f * color.G + 0.0722f * color.B;
        return luma >= 0.3f ? color : Rgba.Lerp(color, Rgba.White, 0.4f).WithAlpha(color.A);
    }

    /// <summary>Tints the skin and both trail lines (half transparent) with the competitor's colour.</summary>
    public void SetColor(Rgba color)
    {
        if (SkinContainer != null)
        {
            var list = Ko_CaptureScratch.Current.Renderers;
            list.Clear();
            SkinContainer.GetComponentsInChildren(list, includeInactive: true);
            var skin = SkinColorOn(color);
            foreach (var r in list) r.Material.Color = skin;
            list.Clear();
        }
        _color = color;
        TintLine(_lineRenderer ?? GetComponent<LineRenderer>(), color);
        TintLine(LineRendererForBurning, color);
    }

    private static void TintLine(LineRenderer? line, Rgba color)
    {
        if (line != null) line.StartColor = line.EndColor = color.WithAlpha(0.5f);
    }

    /// <summary>The local player's entrance: it drops in from 15 units in front of the arena and bounces.</summary>
    public void StartAnim()
    {
        _entering = true;
        Ko_FollowTarget.Main?.Follow(null);
        _nameLabel?.SetActive(true);
        _zone?.SetPlayerStartShadow(true);
        var off = _zone?.Offset ?? new Vec2(Transform.Position.X, Transform.Position.Y);
        Transform.Position = new Vec3(off, -15f);
        SkinContainer?.SetActive(!(Game?.HidePlayer ?? false));
        Skin?.SetActive(true);
        var seq = Scene.Tweens.Sequence();
        seq.SetLink(GameObject);
        seq.Append(Transform.DoLocalMoveZ(0f, 0.25f))
           .AppendCallback(() => _zone?.SetPlayerStartShadow(false))
           .Append(Transform.DoScale(new Vec3(1.2f, 1.2f, 0.5f), 0.1f))
           .Append(Transform.DoScale(new Vec3(0.8f, 0.8f, 2f), 0.1f))
           .Append(Transform.DoScale(Vec3.One, 0.1f))
           .AppendCallback(() =>
           {
               _started = true;
               _entering = false;
               _lastPos = _lastTrailPos = Transform.Position;
               Ko_FollowTarget.Main?.Follow(Transform);
           });
    }

    private bool _entering;

    private void KeepPressedHeading()
    {
        var hw = PressedHeading();
        if (hw != Vec2.Zero) _lastMovement = new Vec3(hw, 0f);
    }

    /// <summary>The joystick's or the keys' direction, of length 1, or zero when nothing is pressed.</summary>
    private Vec2 PressedHeading()
    {
        var input = InputSystem.Of(Scene);
        var hw = new Vec2(input.GetAxis("Horizontal"), input.GetAxis("Vertical"));
        return hw.Length() > 0.00001f ? Vec2.Normalize(hw) : Vec2.Zero;
    }

    // ----- per frame -----

    protected internal override void Update()
    {
        if (!_started)
        {
            // A direction pressed while the local player drops in is where it sets off once it may steer.
            if (!IsIA && _entering) KeepPressedHeading();
            return;
        }
        var gm = Game;
        if (gm is { HidePseudos: true }) _nameLabel?.SetActive(false);
        if (gm != null && !gm.IsStarted) return;
        if (_isDead) return;
        if (!_firstZoneUpdate)
        {
            _firstZoneUpdate = true;
            SetPercent();
        }
        var pos = Transform.Position;
        var arena = Ko_Playground.Instance;
        if (!Ko_GameManager.MapsGame && arena != null && pos.Length() > arena.Radius)
        {
            pos = Vec3.Normalize(pos) * arena.Radius;
            Transform.Position = pos;
        }
        if (!Ko_GameManager.NewCutAlgo && _zone != null)
        {
            if (_zone.IsPointInside(pos)) OnZoneEnter();
            else OnZoneExit();
        }

        float dt = Time.DeltaTime;
        float alpha, v, r;
        bool levels = gm != null && (gm.EnableLevelKill || gm.EnableLevelZone);
        float e = Math.Clamp((_level - 1) / 19f, 0f, 1f);
        if (IsIA)
        {
            var target = _ia?._pointToReach ?? pos;
            alpha = MathF.Atan2(target.Y - pos.Y, target.X - pos.X);
            v = _baseSpeedIA;
            r = _baseRotationSpeedIA;
            if (levels)
            {
                v = _baseSpeedIA + 4f * e;
                r = _baseRotationSpeedIA + 2f * e;
            }
        }
        else
        {
            var hw = PressedHeading();
            var dir = hw.LengthSquared() < 0.00001f ? new Vec2(_lastMovement.X, _lastMovement.Y) : hw;
            alpha = MathF.Atan2(dir.Y, dir.X);
            v = _baseSpeed;
            r = _baseRotationSpeed;
            if (levels)
            {
                float size = _cam?.OrthographicSize ?? gm!.CameraMinSize;
                v = _baseSpeed * (size / gm!.CameraMinSize);
                r = _baseRotationSpeed + 1f * e;
            }
            _lastMovement = new Vec3(dir, 0f);
        }
        var wanted = Quat.CreateFromAxisAngle(Vec3.UnitZ, (alpha * MathX.RAD_TO_DEG - 90f) * MathX.DEG_TO_RAD);
        float f = MathF.Min(1f, r * MathF.Min(dt, 0.04f));
        Transform.Rotation = Quat.Lerp(Transform.Rotation, wanted, f);
        if (_rigidBody != null)
        {
            _rigidBody.AngularVelocity = 0f;
            var up = Transform.Up;
            _rigidBody.Velocity = v * new Vec2(up.X, up.Y);
        }

        if (Ko_GameManager.NewCutAlgo)
        {
            frameTimeCuttingPoints += dt;
            if (frameTimeCuttingPoints > frameTimeToPrintCuttingPoints)
            {
                _cuttingPoints.Add(new Vec2(pos.X, pos.Y));
                frameTimeCuttingPoints = 0f;
            }
        }
        if (!_inZone) GrowTrail(pos, dt);
        _lastPos = pos;
    }

    private void GrowTrail(Vec3 pos, float dt)
    {
        frameTime += dt;
        if (frameTime > frameTimeToPrint)
        {
            _points.Add(new Vec2(pos.X, pos.Y));
            frameTime = 0f;
        }
        if (Vec3.Distance(_lastTrailPos, pos) <= TRAIL_STEP || _lineRenderer == null) return;
        _lastTrailPos = pos;
        if (_inOtherZone && Ko_PoolManager.instance != null)
        {
            var mask = Ko_PoolManager.instance.GetTrailMask();
            mask.Transform.LocalScale = mask.Transform.LocalScale with { Y = Transform.LocalScale.Y };
            mask.Transform.Position = pos + new Vec3(0f, 0f, 0.25f);
            var euler = Transform.EulerAngles;
            mask.Transform.EulerAngles = euler with { Z = euler.Z + 90f };
            _trailMasks.Add(mask);
            if (_curentZone != null) _maskZones[mask] = _curentZone;
        }
        if (_lineRenderer.PositionCount == 0) _lineRenderer.AddPosition(new Vec3(_lastPos.X, _lastPos.Y, 0.5f));
        _lineRenderer.AddPosition(new Vec3(pos.X, pos.Y, 0.5f));
        int n = _lineRenderer.PositionCount;
        int count = n - FreshTrailPoints();
        if (n > 3 && count >= 2 && !_isBurning && _trailCollider != null)
        {
            SpareArrays<Vec2>.Grow(ref _colliderPoints, n); // every point in use is written below
            for (int k = 0; k < count; k++)
            {
                var p = _lineRenderer.GetPosition(k);
                _colliderPoints[k] = new Vec2(p.X, p.Y);
            }
            _trailCollider.SetPoints(new ReadOnlySpan<Vec2>(_colliderPoints, 0, count));
            if (!_trailColliderObject!.ActiveSelf) _trailColliderObject.SetActive(true);
            _trail!.Init();
            _trail.OwnerID = OwnerID;
            // The grid learns of the new piece of trail: the box spans from its newest point to the body.
            var newest = _colliderPoints[count - 1];
            var centre = new Vec3((newest.X + pos.X) * 0.5f, (newest.Y + pos.Y) * 0.5f, pos.Z);
            var size = new Vec3(MathF.Abs(pos.X - newest.X) + 0.5f, MathF.Abs(pos.Y - newest.Y) + 0.5f, 0.5f);
            PathFinder.Of(Scene).UpdateGraphs(centre, size);
        }
    }

    /// <summary>The touchable trail's points as its collider holds them (empty while there is none): read them
    /// before the trail changes.</summary>
    internal ReadOnlySpan<Vec2> TrailPoints() =>
        _trailCollider != null && _trailColliderObject is { ActiveSelf: true } ? _trailCollider.Points : default;

    internal float TrailRadius => _trailCollider?.EdgeRadius ?? 0.5f;

    /// <summary>How many of the newest line points the trail collider leaves out: as many as the body reaches
    /// over (points lie more than half a unit apart), two at least. So driving straight on never burns the
    /// driver, whatever its size.</summary>
    internal int FreshTrailPoints()
    {
        var body = GetComponent<CircleCollider2D>();
        float scale = MathF.Max(1f + 0.1f * (_level - 1), MathF.Max(Transform.LocalScale.X, Transform.LocalScale.Y));
        float reach = (body?.Radius ?? 0.4f) * scale + (_trailCollider?.EdgeRadius ?? 0.5f);
        return Math.Max(2, (int)MathF.Ceiling(reach / TRAIL_STEP));
    }
}

/// <summary>The touchable trail of a competitor: who owns it and whether it counts.</summary>
public sealed class Ko_TrailCollider : Component
{
    public bool IsActive = true;
    public int OwnerID;

    public void Init() => IsActive = true;
}

/// <summary>An extra body collider of a competitor, kept only in the new cutting mode; contacts reach the
/// competitor directly.</summary>
public sealed class Ko_Player2DCollider : Component
{
    public Ko_Player? player;

    protected internal override void Awake()
    {
        if (!Ko_GameManager.NewCutAlgo) Destroy(GameObject);
    }
}
