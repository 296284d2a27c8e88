namespace Territory.Engine;

/// <summary>
/// The calendar time of a world, in UTC: validation dates and the daily return check read it. It follows the
/// machine's clock unless a test sets it; game time (<see cref="GameTime"/>) is a different clock.
/// </summary>
public sealed class WallClock : Scene.ISystem
{
    private DateTime? _fixed;

    public static WallClock Of(Scene scene) => scene.GetOrAddSystem(static _ => new WallClock());

    /// <summary>Now, in UTC.</summary>
    public DateTime UtcNow => _fixed ?? DateTime.UtcNow;

    /// <summary>Stops the clock at a moment (taken as UTC); it then moves only through <see cref="Advance"/>.</summary>
    public void Set(DateTime utc) => _fixed = DateTime.SpecifyKind(utc, DateTimeKind.Utc);

    public void Advance(TimeSpan by) => _fixed = (_fixed ?? DateTime.UtcNow) + by;
}
