namespace Territory.Match;

/// <summary>A ring of reusable copies of a template; an object is free while inactive.</summary>
public sealed class Ko_ObjectPool : Component
{
    public Template? template;
    public int m_poolSize = 24;
    public int reallocationSize = 24;
    public GameObject[] m_pool = Array.Empty<GameObject>();
    public int m_index = -1;

    protected internal override void Awake() { }

    /// <summary>The next free object in ring order after the last one handed out, activated; the pool grows
    /// by <see cref="reallocationSize"/> when none is free.</summary>
    public GameObject GetNext()
    {
        if (m_pool.Length == 0) Grow();
        while (true)
        {
            for (int i = 1; i < m_poolSize; i++)
            {
                int slot = ((m_index + i) % m_poolSize + m_poolSize) % m_poolSize;
                var go = m_pool[slot];
                if (go.IsDestroyed) { m_pool[slot] = go = Make(); }
                if (go.ActiveSelf) continue;
                m_index = slot;
                go.SetActive(true);
                return go;
            }
            Grow();
        }
    }

    public void ResetAll()
    {
        foreach (var go in m_pool)
            if (!go.IsDestroyed) go.SetActive(false);
    }

    private void Grow()
    {
        int add = m_pool.Length == 0 ? Math.Max(1, m_poolSize) : Math.Max(1, reallocationSize);
        var grown = new GameObject[m_pool.Length + add];
        Array.Copy(m_pool, grown, m_pool.Length);
        for (int k = m_pool.Length; k < grown.Length; k++) grown[k] = Make();
        m_pool = grown;
        m_poolSize = grown.Length;
    }

    private GameObject Make()
    {
        var go = (template ?? throw new InvalidOperationException("pool without a template")).Instantiate(Scene, Transform);
        go.SetActive(false);
        return go;
    }
}

/// <summary>The three pools of the match: trails, trail masks and death effects. The last instance created is
/// the one the game uses.</summary>
public sealed class Ko_PoolManager : Component
{
    public static Ko_PoolManager? instance;

    public Ko_ObjectPool TrailPool = null!;
    public Ko_ObjectPool TrailMaskPool = null!;
    public Ko_ObjectPool DestroyFXPool = null!;

    protected internal override void Awake()
    {
        instance = this;
        TrailPool = MakePool("TrailPool", Ko_Templates.Trail);
        TrailMaskPool = MakePool("TrailMaskPool", Ko_Templates.TrailMask);
        DestroyFXPool = MakePool("DestroyFXPool", Ko_Templates.DestroyFX);
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private Ko_ObjectPool MakePool(string name, Template t)
    {
        var go = new GameObject(Scene, name, Transform);
        var pool = go.AddComponent<Ko_ObjectPool>();
        pool.template = t;
        return pool;
    }

    public GameObject GetTrail() => TrailPool.GetNext();
    public GameObject GetTrailMask() => TrailMaskPool.GetNext();
    public ParticleEffect? GetDestroyFX() => DestroyFXPool.GetNext().GetComponent<ParticleEffect>();
}

/// <summary>Hides its object <see cref="Delay"/> seconds after <see cref="Init"/> (so it returns to its pool).</summary>
public sealed class Ko_AutoDesactive : Component
{
    public float Delay = 1f;

    public void Init()
    {
        // The delegate is made once: a new one per use would also look its method's name up anew.
        _hide ??= Hide;
        CancelInvoke(_hide);
        Invoke(_hide, Delay);
    }

    private Action? _hide;

    private void Hide() => GameObject.SetActive(false);
}
