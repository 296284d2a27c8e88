namespace Territory.Progression;

/// <summary>
/// On every skin model: the colours and optional materials the wearer takes (zone, shadow, trail, label and
/// death effect), the model's renderers in order (the first is the one recoloured for the cube), and the
/// material swaps of the skin menu: darkened while locked, its own materials back, or one colour.
/// </summary>
public sealed class Ko_Skin : Component
{
    public Material? TrailMaterial;
    public Rgba TrailColor = Rgba.White;
    public Material? ZoneMaterial;
    public Rgba ZoneColor = Rgba.White;
    public Rgba ZoneShadowColor = Rgba.Black;
    public Rgba ScoreColor = Rgba.Black;
    public Rgba ExplosionColor = Rgba.White;
    public List<Renderer> Renderers = new();
    private readonly Dictionary<Renderer, Material> _materials = new();

    /// <summary>The dark silhouette of a locked skin when the home screen gives none.</summary>
    public static readonly Material DefaultLockedMaterial = new("locked skin", Rgba.FromHex(0x3A3F4B));

    public void RegisterMaterials()
    {
        _materials.Clear();
        foreach (var r in Renderers) _materials[r] = r.Material;
    }

    public void Darken()
    {
        var locked = Territory.UI.Ko_UIManager.Instance?.references.LockedSkinMaterial ?? DefaultLockedMaterial;
        foreach (var r in Renderers) r.Material = locked;
    }

    public void Recolor()
    {
        foreach (var r in Renderers)
            if (_materials.TryGetValue(r, out var m)) r.Material = m;
    }

    public void SetColor(Rgba color)
    {
        Recolor();
        foreach (var r in Renderers) r.Material.Color = color;
    }

    /// <summary>Whether every renderer wears the dark locked material.</summary>
    public bool IsDark
    {
        get
        {
            var locked = Territory.UI.Ko_UIManager.Instance?.references.LockedSkinMaterial ?? DefaultLockedMaterial;
            return Renderers.Count > 0 && Renderers.TrueForAll(r => r.Material == locked);
        }
    }
}

/// <summary>A model's list of renderers, with no behaviour.</summary>
public sealed class Ko_SkinModel : Component
{
    public List<Renderer> Renderers = new();
}
