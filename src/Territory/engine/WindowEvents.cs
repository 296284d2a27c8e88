namespace Territory.Engine;

/// <summary>
/// Turns what a host sees of its window into the world's focus and pause callbacks: focus when the window gains
/// or loses the keyboard focus, pause while it is unfocused or minimised. Each change is sent once.
/// </summary>
public sealed class WindowEvents
{
    private bool _focused = true;
    private bool _paused;

    public void Observe(Scene scene, bool focused, bool minimised)
    {
        if (focused != _focused)
        {
            _focused = focused;
            scene.SendApplicationFocus(focused);
        }
        bool paused = !focused || minimised;
        if (paused != _paused)
        {
            _paused = paused;
            scene.SendApplicationPause(paused);
        }
    }
}
