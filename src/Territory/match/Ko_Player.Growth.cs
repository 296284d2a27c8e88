namespace Territory.Match;

public sealed partial class Ko_Player
{
    /// <summary>Kills scored. For the local player each kill of an excursion is announced ("Kill!", "Double
    /// kill!", …) and recorded; with kill growth on, every kill is worth a level.</summary>
    public int KillCount
    {
        get => _killCount;
        set
        {
            _killCount = value;
            if (OwnerID == 1)
            {
                Ko_UIManager.Instance?.UpdateKillCount(value);
                var ach = Ko_AchievementManager.Instance;
                ach?.SetPersistentData(Ko_AchievementKeys.Kill, _killCount, true);
                if (_killCount > 0)
                {
                    _serialKillCount++;
                    ach?.SetPersistentData(Ko_AchievementKeys.Multikill, _serialKillCount, true);
                    Ko_UIManager.Instance?.PlayFeedback(StreakMessage(_serialKillCount), KillColor);
                }
            }
            if (Game is { EnableLevelKill: true } && _killCount != 0) AddXp(100);
        }
    }

    public static string StreakMessage(int serial) => serial switch
    {
        <= 1 => Localization.GetTerm("KILL_1"),
        2 => Localization.GetTerm("KILL_2"),
        3 => Localization.GetTerm("KILL_3"),
        _ => Localization.GetTerm("KILL_SERIAL"),
    };

    /// <summary>Adds experience; every 100 is a level (several at once are possible, none are lost). Growing
    /// makes the competitor, its crown, label and bar bigger over 0.3 s.</summary>
    public void AddXp(int amount)
    {
        _currentXP += amount;
        bool passedLevel = false;
        if (_currentXP >= _expToGrow)
        {
            _level += _currentXP / _expToGrow;
            _currentXP %= _expToGrow;
            float s = 1f + 0.1f * (_level - 1);
            // Nobody keeps these animations: their tweens go back to the pool when they end.
            Transform.DoScale(s, 0.3f).Recycle();
            Transform.DoLocalMoveZ(-0.5f * (s - 1f), 0.3f).Recycle();
            if (_crown != null && !_crown.IsDestroyed)
            {
                _crown.Transform.DoScale(s, 0.3f).Recycle();
                float k = _crownOffset > 0f ? 0.25f : 0.05f;
                if (_crownFollow != null) _crownFollow.references.offset = new Vec3(0f, 0f, -(_crownOffset + 1f + k * (_level - 1)));
            }
            if (_labelFollow != null)
            {
                var follow = _labelFollow;
                var wanted = new Vec3(_playerNameOrigOffset.X, _playerNameOrigOffset.Y + 0.5f * (s - 1f), _playerNameOrigOffset.Z - 0.5f * (s - 1f));
                // The label follower is made once, in Start: delegates over it are made once too.
                _getLabelOffset ??= () => _labelFollow!.references.offset;
                _setLabelOffset ??= v => _labelFollow!.references.offset = v;
                Scene.Tweens.To(_getLabelOffset, _setLabelOffset, wanted, 0.3f).SetLink(follow.GameObject).Recycle();
            }
            _currentProgressCanvas?.Transform.DoScale(0.02f * s, 0.3f).Recycle();
            if (!IsIA)
            {
                Game?.AdaptCamera();
                if (Game is { EnableFeedbacks: true }) Invoke(DelayedSizeUp, 0.5f);
            }
            passedLevel = true;
        }
        _currentProgressCanvas?.SetFill(_currentXP, passedLevel);
    }

    private Func<Vec3>? _getLabelOffset;
    private Action<Vec3>? _setLabelOffset;

    public void DelayedSizeUp() => Ko_UIManager.Instance?.PlayFeedback(Localization.GetTerm("SIZE_UP"), _zone?.ShadowColor ?? Rgba.White);
}

/// <summary>The level bar floating above a competitor: a background and a fill showing the progress to the
/// next level. It destroys itself once the competitor is gone.</summary>
public sealed class Ko_ProgressCanvas : Component
{
    public sealed class EditorReferences
    {
        public MeshRenderer? LevelProgress;
        public MeshRenderer? Background;
    }

    public EditorReferences references = new();
    private float _fill;
    private TweenHandle _tween;
    private Func<float>? _getFill;
    private Action<float>? _setFill;

    public float FillAmount
    {
        get => _fill;
        set
        {
            _fill = MathX.Clamp01(value);
            if (references.LevelProgress != null)
            {
                var t = references.LevelProgress.Transform;
                t.LocalScale = new Vec3(MathF.Max(0.0001f, _fill), 1f, 1f);
                t.LocalPosition = new Vec3(-50f * (1f - _fill), 0f, -0.01f);
            }
        }
    }

    public static Ko_ProgressCanvas Create(Scene scene, Transform follow, Rgba color)
    {
        var go = new GameObject(scene, "ProgressCanvas");
        go.Transform.LocalScale = new Vec3(0.02f);
        var bg = new GameObject(scene, "Background", go.Transform).AddComponent<MeshRenderer>();
        bg.Mesh = Bar();
        bg.Material = new Material("level bar", new Rgba(0, 0, 0, 0.25f), 3100);
        bg.SortingLayer = Renderer.LAYER_EFFECT;
        var fill = new GameObject(scene, "LevelProgress", go.Transform).AddComponent<MeshRenderer>();
        fill.Mesh = Bar();
        fill.Material = new Material("level fill", color, 3101);
        fill.SortingLayer = Renderer.LAYER_EFFECT;
        fill.SortingOrder = 1;
        var canvas = go.AddComponent<Ko_ProgressCanvas>();
        canvas.references.LevelProgress = fill;
        canvas.references.Background = bg;
        var f = go.AddComponent<Ko_FollowTarget>();
        f.references.target = follow;
        f.references.offset = new Vec3(0f, -1.6f, -1.5f);
        canvas.FillAmount = 0f;
        return canvas;
    }

    public void SetLevelBarColor(Rgba color)
    {
        if (references.LevelProgress != null) references.LevelProgress.Material.Color = color;
    }

    /// <summary>Animates the bar to amount/100; after a level-up it fills up to the end first, then runs back
    /// to what the new level already holds.</summary>
    public void SetFill(float amount, bool passedLevel, bool instant = false)
    {
        _tween.Kill();
        float target = amount / 100f;
        if (instant) { FillAmount = target; return; }
        _getFill ??= () => FillAmount;
        _setFill ??= v => FillAmount = v;
        if (!passedLevel)
        {
            _tween = Scene.Tweens.To(_getFill, _setFill, target, 0.3f).SetLink(GameObject).Recycle().Handle;
            return;
        }
        var seq = Scene.Tweens.Sequence();
        seq.Append(Scene.Tweens.To(_getFill, _setFill, 1f, 0.15f).Recycle())
           .Append(Scene.Tweens.To(_getFill, _setFill, target, 0.15f).Recycle());
        _tween = seq.SetLink(GameObject).Recycle().Handle;
    }

    protected internal override void Update()
    {
        var f = GetComponent<Ko_FollowTarget>();
        if (f?.references.target == null || f.references.target.GameObject.IsDestroyed) Destroy(GameObject);
    }

    // Every bar is the same quad, scaled by its transform: one mesh, made once and never written to, serves
    // them all (and is uploaded once by a window).
    private static readonly Mesh SharedBar = new()
    {
        Name = "bar",
        Vertices = new Vec3[] { new(-50, -6, 0), new(50, -6, 0), new(50, 6, 0), new(-50, 6, 0) },
        Triangles = new[] { 0, 2, 1, 0, 3, 2 },
    };

    private static Mesh Bar() => SharedBar;
}
