using System.Collections;
using System.Globalization;

namespace Territory.GameFlow;

#pragma warning disable CS8981 // the loading screen's component keeps its lower-case name
/// <summary>
/// The loading screen, the first scene of the window: the bar fills in two timed bursts (from 1 s to 2 s and
/// from 4 s to 4.8 s after the start), each frame of a burst scheduling one fill step that lands 0.5 s later,
/// and the game scene is loaded when the bar is full. The fill steps add the time of the frame they land in, so
/// at an uneven frame rate (or after a hitch, whose frame time the clock caps) they can fall just short of a full
/// bar: once the bursts are over and the last step has landed, the bar is filled and the game scene loaded
/// anyway. It is loaded exactly once.
/// </summary>
public sealed class loading : Component
#pragma warning restore CS8981
{
    public const int GAME_SCENE = 1;

    public UiImage? Fill_image;
    public float fill = 0.5f;
    public float time_to_fill = 0.9f;
    public bool Is_True_loading;
    public UiText? loadingText;
    public float amount;

    private int _pendingSteps;
    private bool _burstsOver;
    private bool _loaded;

    /// <summary>Times the game scene was asked for (once, or the loading went wrong).</summary>
    public int GameSceneLoads { get; private set; }

    /// <summary>The percentage label's text for a fill of 0..1: a whole number (ties to even) and " %".</summary>
    public static string PercentText(float fillAmount) =>
        ((int)MathF.Round(fillAmount * 100f, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + " %";

    protected internal override void Start()
    {
        StartRoutine(FirstBurstEdges());
        StartRoutine(SecondBurstEdges());
    }

    private IEnumerator FirstBurstEdges()
    {
        yield return new WaitForSeconds(1f);
        Is_True_loading = true;
        yield return new WaitForSeconds(3f);
        Is_True_loading = true;
    }

    private IEnumerator SecondBurstEdges()
    {
        yield return new WaitForSeconds(2f);
        Is_True_loading = false;
        yield return new WaitForSeconds(2.8f);
        Is_True_loading = false;
        _burstsOver = true;
    }

    protected internal override void Update()
    {
        if (Is_True_loading)
        {
            _pendingSteps++;
            StartRoutine(FillStep());
        }
        if (_loaded) return;
        float now = Fill_image?.FillAmount ?? amount / 100f;
        if (now >= 1f || (_burstsOver && _pendingSteps == 0)) LoadGame();
    }

    private IEnumerator FillStep()
    {
        yield return new WaitForSeconds(0.5f);
        _pendingSteps--;
        float now = Fill_image?.FillAmount ?? amount / 100f;
        Show(MathX.Clamp01(now + fill / time_to_fill * Time.DeltaTime));
    }

    private void Show(float fillAmount)
    {
        if (Fill_image != null) Fill_image.FillAmount = fillAmount;
        amount = fillAmount * 100f;
        if (loadingText != null) loadingText.Text = PercentText(fillAmount);
    }

    private void LoadGame()
    {
        _loaded = true;
        Show(1f);
        GameSceneLoads++;
        Scene.LoadScene(GAME_SCENE);
    }

    // ----- the scene -----

    private static readonly Rgba Ink = Rgba.FromHex(0x2B3140);
    private static readonly Rgba Gold = Rgba.FromHex(0xFFD23F);

    /// <summary>The loading scene: a camera for the backdrop, the title, the bar with its percentage, and a
    /// hint of the controls.</summary>
    public static loading Build(Scene s)
    {
        var camGo = new GameObject(s, "Main Camera");
        camGo.AddComponent<Camera>().BackgroundColor = Rgba.FromHex(0x9AA6B6);
        var canvasGo = new GameObject(s, "Canvas");
        canvasGo.AddComponent<UiCanvas>().ReferenceResolution = new Vec2(1080, 1920);
        var root = canvasGo.Transform;
        // A clear sheet over the window takes the presses: nothing steers while the game loads.
        UiFactory.Panel(s, root, "Blocker").AddComponent<UiImage>().Color = Rgba.Clear;
        var centre = new Vec2(0.5f, 0.5f);
        var title = UiFactory.Text(s, root, "Title", Localization.GetTerm("GAME_TITLE"), 130, Rgba.White, centre, new Vec2(0, 260), new Vec2(1000, 180));
        title.ShadowOffset = new Vec2(0, -9);
        title.ShadowColor = new Rgba(0, 0, 0, 0.3f);
        UiFactory.Image(s, root, "BarBack", centre, new Vec2(0, -8), new Vec2(640, 64), Ink.WithAlpha(0.35f), 32).RaycastTarget = false;
        var back = UiFactory.Image(s, root, "BarTrack", centre, Vec2.Zero, new Vec2(640, 64), Rgba.White.WithAlpha(0.4f), 32);
        back.RaycastTarget = false;
        var bar = UiFactory.Image(s, root, "Fill_image", centre, Vec2.Zero, new Vec2(640, 64), Gold, 32);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;
        var text = UiFactory.Text(s, root, "loadingText", PercentText(0f), 44, Ink, centre, new Vec2(0, -90), new Vec2(400, 70));
        var hint = UiFactory.Text(s, root, "ControlsHint", Localization.GetTerm("LOADING_CONTROLS_HINT"), 34, Ink.WithAlpha(0.8f),
            new Vec2(0.5f, 0f), new Vec2(0, 170), new Vec2(1000, 200));
        hint.Alignment = TextAnchor.MiddleCenter;
        var l = canvasGo.AddComponent<loading>();
        l.Fill_image = bar;
        l.loadingText = text;
        return l;
    }
}
