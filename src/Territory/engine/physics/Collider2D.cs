namespace Territory.Engine;

/// <summary>Base of the 2D colliders. Trigger contacts between colliders are delivered to the components of
/// both objects as <see cref="Component.OnTriggerEnter2D"/> and <see cref="Component.OnTriggerExit2D"/>.</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; } = true;
}
