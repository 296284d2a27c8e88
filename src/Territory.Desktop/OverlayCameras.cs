using Raylib_cs;
using Territory.Engine;
using Camera = Territory.Engine.Camera;
using Color = Raylib_cs.Color;

namespace Territory.Desktop;

/// <summary>
/// Cameras drawn over the interface (3D models in the layout), between the canvases where their interface
/// order places them. Each draws straight into its rectangle of the window: the viewport and the scissor box
/// set to it, its depth cleared and its colours left as the interface drew them. A camera that asks for
/// supersampling in a window without antialiasing (the home stand's model under a software renderer) is
/// instead rendered into a picture that many times larger, scaled down when it is put on the screen. Such a
/// camera has two pictures, used in turn: at the end of a frame the picture rendered a frame earlier (which a
/// software renderer has finished by then) is copied into a plain texture (a software renderer makes every draw
/// that reads a rendered picture wait, for milliseconds), shown from the next frame on, and the other picture
/// is rendered anew. The copies take turns as well, so that a copy is never written while a frame still being
/// drawn reads it: copying the picture just rendered made the frame wait for the renderer to finish the whole
/// window (6-8 ms on the home screen with 60 competitors). Until its first copy exists, such a camera draws
/// straight into its rectangle. Nothing is read back.
/// </summary>
internal sealed class OverlayCameras : IDisposable
{
    /// <summary>A camera's two pictures and their copies; <see cref="Turn"/> is the one rendered last.</summary>
    private sealed class Pictures
    {
        public readonly RenderTexture2D[] Target = new RenderTexture2D[2];
        public readonly Texture2D[] Copy = new Texture2D[2];
        public readonly bool[] Rendered = new bool[2];
        public int Turn;
        public int Shown = -1;
        public int Width, Height;
    }

    private readonly Dictionary<Camera, Pictures> _targets = new();
    private readonly List<(Camera Cam, Rectangle Dest, bool Picture)> _ready = new();
    private readonly List<Camera> _gone = new();
    private readonly bool _antialiased;
    private Scene? _scene;
    private WorldRenderer? _world;
    private int _next;

    /// <param name="antialiased">Whether the window has antialiasing.</param>
    public OverlayCameras(bool antialiased) => _antialiased = antialiased;

    /// <summary>Collects this frame's cameras (before the window's drawing begins).</summary>
    public void Collect(Scene scene, WorldRenderer world, List<Camera> cameras, int screenW, int screenH)
    {
        _scene = scene;
        _world = world;
        _ready.Clear();
        _next = 0;
        foreach (var cam in cameras)
        {
            if (!cam.OverInterface || cam.Target != null) continue;
            var (x, y, w, h) = cam.PixelRect(screenW, screenH);
            if (w < 2f || h < 2f) continue;
            int ss = Math.Clamp(cam.Supersample, 1, 3);
            bool picture = !Gl.CanClearDepth || (ss > 1 && !_antialiased);
            _ready.Add((cam, new Rectangle(x, y, w, h), picture));
        }
        _ready.Sort(static (a, b) =>
        {
            int c = a.Cam.InterfaceOrder.CompareTo(b.Cam.InterfaceOrder);
            return c != 0 ? c : a.Cam.Depth.CompareTo(b.Cam.Depth);
        });
        // Pictures of cameras that are gone, or that now draw straight into the window, are freed.
        _gone.Clear();
        foreach (var cam in _targets.Keys)
            if (cam.IsDestroyed || !HasPicture(cam)) _gone.Add(cam);
        foreach (var cam in _gone)
        {
            Unload(_targets[cam]);
            _targets.Remove(cam);
        }
    }

    private bool HasPicture(Camera cam)
    {
        foreach (var r in _ready)
            if (r.Cam == cam && r.Picture) return true;
        return false;
    }

    /// <summary>Renders the pictures of the cameras that need one, for the next frame (after the window's
    /// drawing, before it is shown).</summary>
    public void RenderPictures()
    {
        foreach (var (cam, dest, picture) in _ready)
        {
            if (!picture || cam.IsDestroyed) continue;
            int ss = Math.Clamp(cam.Supersample, 1, 3);
            RenderPicture(_scene!, _world!, cam, (int)MathF.Ceiling(dest.Width) * ss, (int)MathF.Ceiling(dest.Height) * ss);
        }
    }

    private void RenderPicture(Scene scene, WorldRenderer world, Camera cam, int tw, int th)
    {
        if (!_targets.TryGetValue(cam, out var pic) || pic.Width != tw || pic.Height != th)
        {
            if (pic != null) Unload(pic);
            _targets[cam] = pic = new Pictures { Width = tw, Height = th };
            for (int k = 0; k < 2; k++)
            {
                pic.Target[k] = Raylib.LoadRenderTexture(tw, th);
                Raylib.SetTextureFilter(pic.Target[k].Texture, TextureFilter.Bilinear);
                if (!Gl.CanCopy) continue;
                var blank = Raylib.GenImageColor(tw, th, new Color(0, 0, 0, 0));
                pic.Copy[k] = Raylib.LoadTextureFromImage(blank);
                Raylib.UnloadImage(blank);
                Raylib.SetTextureFilter(pic.Copy[k], TextureFilter.Bilinear);
            }
        }
        int last = pic.Turn, next = 1 - last;
        if (pic.Rendered[last])
        {
            if (Gl.CanCopy)
            {
                // Into the copy not shown in this frame; shown from the next one.
                int copy = pic.Shown == 0 ? 1 : 0;
                Raylib.BeginTextureMode(pic.Target[last]);
                Gl.CopyToTexture(pic.Copy[copy].Id, tw, th);
                Raylib.EndTextureMode();
                pic.Shown = copy;
            }
            else pic.Shown = last;
        }
        Raylib.BeginTextureMode(pic.Target[next]);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        DrawWorld(world, scene, cam, tw, th);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        pic.Rendered[next] = true;
        pic.Turn = next;
    }

    private static void Unload(Pictures pic)
    {
        for (int k = 0; k < 2; k++)
        {
            if (pic.Target[k].Id != 0) Raylib.UnloadRenderTexture(pic.Target[k]);
            if (pic.Copy[k].Id != 0) Raylib.UnloadTexture(pic.Copy[k]);
        }
    }

    /// <summary>Puts on the screen the cameras that go under the canvas of this sort order; true when there
    /// were any.</summary>
    public bool DrawBefore(int canvasOrder)
    {
        bool drew = false;
        while (_next < _ready.Count && _ready[_next].Cam.InterfaceOrder < canvasOrder)
        {
            drew = true;
            var (cam, dest, picture) = _ready[_next++];
            Rlgl.DrawRenderBatchActive();
            if (picture && _targets.TryGetValue(cam, out var pic) && pic.Shown >= 0)
            {
                var tex = Gl.CanCopy ? pic.Copy[pic.Shown] : pic.Target[pic.Shown].Texture; // rows bottom up in both
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), dest, System.Numerics.Vector2.Zero, 0f, Color.White);
            }
            else if (!picture || Gl.CanClearDepth) DrawInPlace(cam, dest);
        }
        return drew;
    }

    private void DrawInPlace(Camera cam, Rectangle dest)
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        int x0 = Math.Max(0, (int)MathF.Round(dest.X)), y0 = Math.Max(0, (int)MathF.Round(dest.Y));
        int x1 = Math.Min(sw, (int)MathF.Round(dest.X + dest.Width)), y1 = Math.Min(sh, (int)MathF.Round(dest.Y + dest.Height));
        int w = (int)MathF.Round(dest.Width), h = (int)MathF.Round(dest.Height);
        if (x1 <= x0 || y1 <= y0 || w < 2 || h < 2) return;
        // The viewport spans the whole rectangle (it may reach past the window's edge); the scissor box keeps
        // the clearing and the drawing inside the window's part of it. Viewport y counts from the bottom.
        int vx = (int)MathF.Round(dest.X), vy = (int)MathF.Round(dest.Y);
        Rlgl.Viewport(vx, sh - (vy + h), w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixOrtho(0, w, h, 0, 0, 1));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        Gl.ClearDepth();
        DrawWorld(_world!, _scene!, cam, w, h);
        Raylib.EndScissorMode();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>Draws the camera's layer over what is there: its own background is never cleared.</summary>
    private static void DrawWorld(WorldRenderer world, Scene scene, Camera cam, int w, int h)
    {
        bool clear = cam.ClearBackground;
        cam.ClearBackground = false;
        world.Draw(scene, cam, w, h);
        cam.ClearBackground = clear;
    }

    public void Dispose()
    {
        foreach (var pic in _targets.Values) Unload(pic);
        _targets.Clear();
    }
}
