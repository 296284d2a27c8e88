using Skin = Territory.Progression.Ko_SkinParameter.Skin;

namespace Territory.Progression;

/// <summary>
/// Puts a skin on a competitor when it starts: the local player wears the chosen skin; a bot wears a random
/// one (never the first entry) about one time in ten when skins are on, the cube otherwise. A skin other than
/// the cube colours the wearer's zone, shadow, trail and label and sets its own colour.
/// </summary>
public sealed class Ko_UseSkin : Component
{
    /// <summary>How the competitor's holder turns a model (y up, front +z) onto the arena: up towards the
    /// viewer, front along the competitor's heading.</summary>
    public static readonly Vec3 UPRIGHT_ON_ARENA = new(-90f, 0f, 0f);

    /// <summary>The size of a skin other than the cube on the arena (its crown offset is given at this size).</summary>
    public const float ARENA_SCALE = 1.6f;

    public Skin? skin;
    private Ko_Player? _player;
    public GameObject? SkinContainer;

    /// <summary>Wears the skin; false when there is no inventory or no skin to wear (the template's cube stays).</summary>
    public bool Apply()
    {
        _player ??= GetComponent<Ko_Player>();
        var inv = Ko_InventoryManager.instance;
        if (_player == null || inv == null || SkinContainer == null) return false;
        skin = Choose(inv, _player.OwnerID == 1, Ko_GameManager.instance is { EnableSkins: true }, Random);
        if (skin?.skinGo == null) return false;

        // The template's own cube gives way to the skin's model.
        var own = SkinContainer.GetComponent<ModelRenderer>();
        if (own != null) own.Visible = false;
        var model = skin.skinGo.Instantiate(Scene, SkinContainer.Transform);
        // Seen from above a model shows little more than its footprint: skins stand larger than the cube.
        if (skin.id != Ko_InventoryManager.CUBE) model.Transform.LocalScale = new Vec3(ARENA_SCALE);
        var z = _player.PlayerZone;
        if (skin.id != Ko_InventoryManager.CUBE && z != null)
        {
            var s = model.GetComponent<Ko_Skin>();
            if (s != null) Wear(s, z);
        }
        _player.Skin = model;
        if (_player.OwnerID == 1) model.SetActive(false); // shown by the entrance
        if (skin.id == Ko_InventoryManager.CUBE && z != null) _player.SetColor(z.Color);
        _player.SkinId = skin.id;
        return true;
    }

    /// <summary>The worn skin for the local player; for a bot a random one when a draw in [0, 99] is at most 9
    /// and skins are on (about one time in ten), else the cube.</summary>
    public static Skin? Choose(Ko_InventoryManager inv, bool local, bool skinsOn, GameRandom random)
    {
        if (local) return inv.GetCurrentSkin();
        if (random.Range(0f, 99f) <= 9f && skinsOn) return inv.GetRandomSkin();
        return inv.GetSkin(Ko_InventoryManager.CUBE);
    }

    private void Wear(Ko_Skin s, Ko_Zone z)
    {
        var zoneRenderers = new[] { (z.Renderer, 3002), (z.CreatedMesh, 3000), (z.MaskMesh, 3001) };
        foreach (var (r, queue) in zoneRenderers)
        {
            if (r == null) continue;
            if (s.ZoneMaterial != null)
            {
                var m = s.ZoneMaterial.Clone();
                m.RenderQueue = queue;
                r.Material = m;
                SetColor(r, Rgba.White); // the palette colour the zone was given must not tint the pattern
            }
            else SetColor(r, s.ZoneColor);
        }
        if (z.ShadowMesh != null) SetColor(z.ShadowMesh, s.ZoneShadowColor);
        if (z.ShadowStartRenderer != null) SetColor(z.ShadowStartRenderer, s.ZoneShadowColor);
        var label = _player!.NameLabel?.GetComponent<WorldLabel>();
        if (label != null) label.Color = s.ZoneShadowColor;
        _player.ExplosionColor = s.ExplosionColor;
        z.ScoreColor = s.ZoneShadowColor;
        z.ShadowColor = s.ZoneShadowColor;
        z.Color = s.ZoneColor;
        foreach (var line in new[] { _player.LineRenderer ?? GetComponent<LineRenderer>(), _player.LineRendererForBurning })
        {
            if (line == null) continue;
            if (s.TrailMaterial != null)
            {
                // The burning line keeps its glow as the tint of the skin's trail material.
                var m = s.TrailMaterial.Clone();
                if (line == _player.LineRendererForBurning) m.Color = line.Material.Color;
                line.Material = m;
                line.StartColor = line.EndColor = Rgba.White;
            }
            else line.StartColor = line.EndColor = s.TrailColor;
        }
    }

    private static void SetColor(Renderer r, Rgba c)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        block.SetColor(Material.COLOR, c);
        r.SetPropertyBlock(block);
    }
}
