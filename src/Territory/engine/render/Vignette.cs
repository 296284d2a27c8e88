namespace Territory.Engine;

/// <summary>
/// A post-processing effect of the camera on the same object: the edges of its picture darken towards the
/// corners. Switching the component off switches the effect off.
/// </summary>
public sealed class Vignette : Component
{
    /// <summary>Opacity of the colour at the corners, 0..1.</summary>
    public float Intensity { get; set; } = 0.22f;

    /// <summary>Fraction of the half-diagonal that stays clear in the middle.</summary>
    public float Smoothness { get; set; } = 0.5f;

    public Rgba Color { get; set; } = new(0.05f, 0.06f, 0.1f);
}
