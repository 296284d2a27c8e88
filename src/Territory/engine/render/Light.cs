namespace Territory.Engine;

/// <summary>
/// A light for shaded models. Directional lights shine along their object's forward axis (+z, into the
/// scene); spot lights shine from their object's position along that axis within <see cref="SpotAngle"/>,
/// fading out by <see cref="Range"/>. A light reaches only the models of the render layers in its mask; models
/// of a layer that no light reaches are drawn with the game's fixed light.
/// </summary>
public sealed class Light : Component
{
    public enum Kind { Directional, Spot }

    public Kind Type { get; set; } = Kind.Directional;
    public Rgba Color { get; set; } = Rgba.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float SpotAngle { get; set; } = 40f;
    public float Range { get; set; } = 10f;

    /// <summary>Constant light added to every surface the light's layers hold (the brightest ambient wins).</summary>
    public Rgba Ambient { get; set; } = new(0.35f, 0.35f, 0.38f);

    /// <summary>Render layers it lights (bit per layer).</summary>
    public int CullingMask { get; set; } = ~0;

    public bool Lights(int renderLayer) => (CullingMask & (1 << renderLayer)) != 0;

    public Vec3 Direction => Vec3.Normalize(Transform.Forward);
}
