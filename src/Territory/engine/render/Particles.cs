namespace Territory.Engine;

/// <summary>
/// A small particle effect: bursts of particles thrown out from its object, shrinking and changing colour over
/// their lifetime. Simulated in the world (seeded, so replays match); the host draws the live particles.
/// </summary>
public sealed class ParticleEffect : Renderer
{
    public struct Particle
    {
        public Vec3 Position;
        public Vec3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
    }

    // The live particles grow into the storage of effects that are gone: competitors come and go all match
    // long, each with its effect. Taken at the first emission, given back when the effect ends.
    [ThreadStatic] private static ListPool<Particle>? _spare;
    private List<Particle>? _store;
    private List<Particle> Store => _store ??= (_spare ??= new ListPool<Particle>()).Rent();
    private float _emitAccumulator;

    public int BurstCount { get; set; } = 20;
    public float Lifetime { get; set; } = 0.6f;
    public float Speed { get; set; } = 8f;
    public float StartSize { get; set; } = 0.5f;
    public float EndSize { get; set; } = 0.05f;
    public Rgba StartColor { get; set; } = Rgba.White;
    public Rgba EndColor { get; set; } = Rgba.White.WithAlpha(0f);
    /// <summary>The share of a particle's life spent at <see cref="StartColor"/> before it turns to
    /// <see cref="EndColor"/> (0: from birth).</summary>
    public float HoldStartColor { get; set; }

    /// <summary>Particles per second while playing (0: bursts only).</summary>
    public float EmissionRate { get; set; }

    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; }
    public bool IsPlaying { get; private set; }
    public int MaxParticles { get; set; } = 500;

    public IReadOnlyList<Particle> Particles => (IReadOnlyList<Particle>?)_store ?? Array.Empty<Particle>();
    public int AliveCount => _store?.Count ?? 0;

    protected internal override void Start()
    {
        if (PlayOnStart) Play();
    }

    /// <summary>Emits one burst and, with an emission rate, keeps emitting while it plays.</summary>
    public void Play()
    {
        IsPlaying = true;
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; live particles finish their life. With clear, they vanish at once.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) _store?.Clear();
    }

    protected internal override void OnDestroy()
    {
        if (_store == null) return;
        _spare?.Return(_store);
        _store = null;
    }

    public void Emit(int count)
    {
        var origin = Transform.Position;
        // One array for the whole burst (or a steady emission's share), not a chain of doublings.
        var list = Store;
        int want = Math.Min(MaxParticles, list.Count + count);
        if (want > list.Capacity) list.Capacity = Math.Max(want, Math.Min(MaxParticles, list.Capacity * 2));
        for (int i = 0; i < count && list.Count < MaxParticles; i++)
        {
            var dir = Random.OnUnitCircle();
            list.Add(new Particle
            {
                Position = origin,
                Velocity = new Vec3(dir * (Speed * Random.Range(0.4f, 1f)), 0f),
                Lifetime = Lifetime * Random.Range(0.7f, 1f),
                Size = StartSize,
            });
        }
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        // One pass that closes the gaps of the particles that died, keeping the others in order.
        var list = _store;
        if (list != null)
        {
            int kept = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var p = list[i];
                p.Age += dt;
                if (p.Age >= p.Lifetime) continue;
                p.Position += p.Velocity * dt;
                p.Velocity *= MathF.Max(0f, 1f - 2.5f * dt);
                p.Size = MathX.LerpUnclamped(StartSize, EndSize, p.Age / p.Lifetime);
                list[kept++] = p;
            }
            if (kept < list.Count) list.RemoveRange(kept, list.Count - kept);
        }
        if (IsPlaying && EmissionRate > 0f)
        {
            _emitAccumulator += EmissionRate * dt;
            int n = (int)_emitAccumulator;
            _emitAccumulator -= n;
            Emit(n);
        }
        if (IsPlaying && EmissionRate <= 0f && !Loop && AliveCount == 0) IsPlaying = false;
    }

    public Rgba ColorAt(in Particle p)
    {
        float t = MathX.Clamp01(p.Age / p.Lifetime);
        float hold = MathX.Clamp01(HoldStartColor);
        return Rgba.Lerp(StartColor, EndColor, hold >= 1f ? 0f : MathX.Clamp01((t - hold) / (1f - hold)));
    }
}
