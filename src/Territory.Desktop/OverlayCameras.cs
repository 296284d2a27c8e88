using Raylib_cs;
using Territory.Engine;
using Camera = Territory.Engine.Camera;
using Color = Raylib_cs.Color;

namespace Territory.Desktop;

/// <summary>
/// Cameras drawn over the interface (3D models in the layout): each renders, before the frame is drawn, into
/// a picture of its rectangle's size with its own depth buffer and a clear background, and the picture is put
/// on the screen between the canvases where its interface order places it. Nothing is read back.
/// </summary>
internal sealed class OverlayCameras : IDisposable
{
    private readonly Dictionary<Camera, RenderTexture2D> _targets = new();
    private readonly List<(Camera Cam, Rectangle Dest)> _ready = new();
    private readonly List<Camera> _gone = new();
    private int _next;

    public void Render(Scene scene, WorldRenderer world, List<Camera> cameras, int screenW, int screenH)
    {
        _ready.Clear();
        _next = 0;
        foreach (var cam in cameras)
        {
            if (!cam.OverInterface || cam.Target != null) continue;
            var (x, y, w, h) = cam.PixelRect(screenW, screenH);
            if (w < 2f || h < 2f) continue;
            int ss = Math.Clamp(cam.Supersample, 1, 3);
            int tw = (int)MathF.Ceiling(w) * ss, th = (int)MathF.Ceiling(h) * ss;
            if (!_targets.TryGetValue(cam, out var rt) || rt.Texture.Width != tw || rt.Texture.Height != th)
            {
                if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
                rt = Raylib.LoadRenderTexture(tw, th);
                Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
                _targets[cam] = rt;
            }
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            bool clear = cam.ClearBackground;
            cam.ClearBackground = false;
            world.Draw(scene, cam, tw, th);
            cam.ClearBackground = clear;
            Raylib.EndTextureMode();
            _ready.Add((cam, new Rectangle(x, y, w, h)));
        }
        _ready.Sort(static (a, b) =>
        {
            int c = a.Cam.InterfaceOrder.CompareTo(b.Cam.InterfaceOrder);
            return c != 0 ? c : a.Cam.Depth.CompareTo(b.Cam.Depth);
        });
        // Pictures of cameras that are gone are freed.
        _gone.Clear();
        foreach (var cam in _targets.Keys)
            if (cam.IsDestroyed) _gone.Add(cam);
        foreach (var cam in _gone)
        {
            Raylib.UnloadRenderTexture(_targets[cam]);
            _targets.Remove(cam);
        }
    }

    /// <summary>Puts on the screen the pictures that go under the canvas of this sort order.</summary>
    public void DrawBefore(int canvasOrder)
    {
        while (_next < _ready.Count && _ready[_next].Cam.InterfaceOrder < canvasOrder)
        {
            var (cam, dest) = _ready[_next++];
            var tex = _targets[cam].Texture;
            Rlgl.DrawRenderBatchActive();
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), dest, System.Numerics.Vector2.Zero, 0f, Color.White);
        }
    }

    public void Dispose()
    {
        foreach (var rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        _targets.Clear();
    }
}
