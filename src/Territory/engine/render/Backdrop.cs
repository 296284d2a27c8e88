namespace Territory.Engine;

/// <summary>
/// Fills the picture of the cameras that draw its render layer, behind everything, with a vertical gradient of
/// three colours of its property block: <see cref="TOP"/> at the top edge, <see cref="MID"/> across the middle and
/// <see cref="BOTTOM"/> at the bottom edge. It has no mesh: it always covers the whole picture, whatever the zoom.
/// </summary>
public sealed class Backdrop : Renderer
{
    public const string TOP = "_ColorTop", MID = "_ColorMid", BOTTOM = "_ColorBot";

    private readonly MaterialPropertyBlock _read = new();

    public Backdrop() => SortingLayer = LAYER_GROUND;

    public void SetColors(Rgba top, Rgba mid, Rgba bottom)
    {
        var b = new MaterialPropertyBlock();
        GetPropertyBlock(b);
        b.SetColor(TOP, top);
        b.SetColor(MID, mid);
        b.SetColor(BOTTOM, bottom);
        SetPropertyBlock(b);
    }

    /// <summary>The three colours as drawn now.</summary>
    public (Rgba Top, Rgba Mid, Rgba Bottom) Colors
    {
        get
        {
            GetPropertyBlock(_read);
            return (_read.GetColor(TOP), _read.GetColor(MID), _read.GetColor(BOTTOM));
        }
    }
}
