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

    private readonly List<Particle> _particles = new();
    private float _emitAccumulator;

    public int BurstCount { get; set; } = 20;
    public float Lifetime { get; set; } = 0.6f;
    public float Speed { get; set; } = 8f;
    public float StartSize { get; set; } = 0.5f;
    public float EndSize { get; set; } = 0.05f;
    public Rgba StartColor { get; set; } = Rgba.White;
    public Rgba EndColor { get; set; } = Rgba.White.WithAlpha(0f);

    /// <summary>Particles per second while playing (0: bursts only).</summary>
    public float EmissionRate { get; set; }

    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; }
    public bool IsPlaying { get; private set; }
    public int MaxParticles { get; set; } = 500;

    public IReadOnlyList<Particle> Particles => _particles;
    public int AliveCount => _particles.Count;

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
        if (clear) _particles.Clear();
    }

    public void Emit(int count)
    {
        var origin = Transform.Position;
        // One array for the whole burst (or a steady emission's share), not a chain of doublings.
        int want = Math.Min(MaxParticles, _particles.Count + count);
        if (want > _particles.Capacity) _particles.Capacity = Math.Max(want, Math.Min(MaxParticles, _particles.Capacity * 2));
        for (int i = 0; i < count && _particles.Count < MaxParticles; i++)
        {
            var dir = Random.OnUnitCircle();
            _particles.Add(new Particle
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
        int kept = 0;
        for (int i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Position += p.Velocity * dt;
            p.Velocity *= MathF.Max(0f, 1f - 2.5f * dt);
            p.Size = MathX.LerpUnclamped(StartSize, EndSize, p.Age / p.Lifetime);
            _particles[kept++] = p;
        }
        if (kept < _particles.Count) _particles.RemoveRange(kept, _particles.Count - kept);
        if (IsPlaying && EmissionRate > 0f)
        {
            _emitAccumulator += EmissionRate * dt;
            int n = (int)_emitAccumulator;
            _emitAccumulator -= n;
            Emit(n);
        }
        if (IsPlaying && EmissionRate <= 0f && !Loop && _particles.Count == 0) IsPlaying = false;
    }

    public Rgba ColorAt(in Particle p) => Rgba.Lerp(StartColor, EndColor, MathX.Clamp01(p.Age / p.Lifetime));
}
