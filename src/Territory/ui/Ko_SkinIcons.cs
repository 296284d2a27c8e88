using Skin = Territory.Progression.Ko_SkinParameter.Skin;

namespace Territory.UI;

/// <summary>
/// Makes the skins' icons when the game starts: every model is set out on a grid far from the arena and one
/// off-screen picture of the grid is taken; each cell becomes the icon of its skin. A host that draws
/// nothing (headless) takes no picture, and the skins keep no icon.
/// </summary>
public sealed class Ko_SkinIcons : Component
{
    public const int CELL_PIXELS = 128, COLUMNS = 6;
    private const float CELL = 3f;
    public static readonly Vec3 ICON_STAGE = new(3000f, 0f, 0f);

    private GameObject? _stage;
    private readonly List<Skin> _skins = new();

    protected internal override void Start()
    {
        var inv = Ko_InventoryManager.instance;
        if (inv == null || inv.skinList.Count == 0 || Scene.GetSystem<IPictureHost>() == null) return;
        _skins.AddRange(inv.skinList);
        int rows = (_skins.Count + COLUMNS - 1) / COLUMNS;
        _stage = new GameObject(Scene, "IconStage");
        _stage.Transform.Position = ICON_STAGE;
        for (int i = 0; i < _skins.Count; i++)
        {
            var cell = new GameObject(Scene, "Cell", _stage.Transform);
            cell.Transform.LocalPosition = new Vec3((i % COLUMNS + 0.5f) * CELL, -(i / COLUMNS + 0.5f) * CELL - 0.45f, 0f);
            cell.Transform.LocalEulerAngles = Ko_UIManager.SHOWCASE + new Vec3(8f, -25f, 0f);
            cell.Transform.LocalScale = new Vec3(1.05f);
            var model = _skins[i].skinGo?.Instantiate(Scene, cell.Transform);
            if (model == null) continue;
            Ko_SkinModels.FitForMenus(model, _skins[i]);
            RenderLayers.SetRecursively(model, Ko_UIManager.ICON_LAYER);
            if (_skins[i].id == Ko_InventoryManager.CUBE) Ko_UIManager.Instance?.ColourCube(_skins[i], model);
        }
        var camGo = new GameObject(Scene, "IconCamera", _stage.Transform);
        camGo.Transform.LocalPosition = new Vec3(COLUMNS * CELL / 2f, -rows * CELL / 2f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.Tilt = 0f;
        cam.OrthographicSize = rows * CELL / 2f;
        cam.CullingMask = 1 << Ko_UIManager.ICON_LAYER;
        cam.BackgroundColor = Rgba.Clear;
        cam.Depth = -100;
        cam.Target = new RenderTarget(COLUMNS * CELL_PIXELS, rows * CELL_PIXELS) { OnRendered = Cut };
        var light = new GameObject(Scene, "IconLight", _stage.Transform);
        light.Transform.Rotation = Ko_UIManager.Aim(new Vec3(0.4f, -0.6f, 1f));
        var l = light.AddComponent<Light>();
        l.CullingMask = 1 << Ko_UIManager.ICON_LAYER;
        l.Intensity = 0.85f;
        l.Ambient = new Rgba(0.4f, 0.4f, 0.44f);
    }

    private void Cut(Sprite picture)
    {
        var inv = Ko_InventoryManager.instance;
        for (int i = 0; i < _skins.Count; i++)
        {
            var icon = picture.Crop(i % COLUMNS * CELL_PIXELS, i / COLUMNS * CELL_PIXELS, CELL_PIXELS, CELL_PIXELS);
            _skins[i].icon = icon;
            // The catalogue's own entry carries it too, for copies made later.
            var entry = inv?.SkinParameter.skins.Find(s => s.id == _skins[i].id);
            if (entry != null) entry.icon = icon;
        }
        if (_stage != null) Scene.Destroy(_stage);
        _stage = null;
    }
}
