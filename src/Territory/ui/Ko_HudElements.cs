using System.Globalization;

namespace Territory.UI;

/// <summary>One row of the live ranking: "position- share% name" on a bar in the competitor's colour.</summary>
public sealed class Ko_UIRealTimeRankingElement : Component
{
    public UiRect? contentTransform;
    public UiText? scoreText;
    public UiImage? backgroundImage;
    public UiImage? backgroundShadow;

    // What the row's text was last made of: the ranking is refreshed on every change of any share, and a row
    // whose place, share and name stay the same keeps its text instead of building it again.
    private float _shownPercent = float.NaN;
    private string? _shownName;
    private int _shownPosition;
    private string? _shownText;

    public void Set(float percent, string pseudo, int position, float offset)
    {
        if (scoreText != null && !(ReferenceEquals(scoreText.Text, _shownText) && percent.Equals(_shownPercent) &&
                                   position == _shownPosition && string.Equals(pseudo, _shownName, StringComparison.Ordinal)))
        {
            scoreText.Text = _shownText = string.Create(CultureInfo.InvariantCulture, $"{position}- {percent:0.00}% {pseudo}");
            _shownPercent = percent;
            _shownPosition = position;
            _shownName = pseudo;
        }
        if (contentTransform != null)
            contentTransform.AnchoredPosition = new Vec2(offset < 0f ? -15f : MathF.Min(offset, 1f) * -25f - 15f, 0f);
    }

    /// <summary>Thickness of the outline that keeps the text readable on its bar (canvas units).</summary>
    public const float TEXT_OUTLINE = 2.5f;

    public void SetBarColor(Rgba mainColor, Rgba shadowColor, Rgba scoreColor)
    {
        if (scoreText != null)
        {
            // The score colour is a darker shade of the bar's and reads poorly on it: an outline in white or
            // black, whichever stands out more from the bar, carries the letters.
            scoreText.Color = scoreColor;
            scoreText.Outline = TEXT_OUTLINE;
            scoreText.OutlineColor = LegibleOn(mainColor);
        }
        if (backgroundShadow != null) backgroundShadow.Color = shadowColor;
        if (backgroundImage != null) backgroundImage.Color = mainColor;
    }

    public void SetDisplay(bool s) => GameObject.SetActive(s);

    /// <summary>White or black, whichever contrasts more with a background (relative luminance).</summary>
    public static Rgba LegibleOn(Rgba background)
    {
        float l = Ko_VisualFeedback.Luminance(background);
        // Contrast with white is 1.05 / (l + 0.05), with black (l + 0.05) / 0.05.
        return 1.05f / (l + 0.05f) >= (l + 0.05f) / 0.05f ? Rgba.White : Rgba.Black;
    }

    public float ContentX => contentTransform?.AnchoredX ?? 0f;
}

/// <summary>A faint shadow that follows a ranking row while the row is shown.</summary>
public sealed class Ko_UIRankShadow : Component
{
    public UiRect? Target;
    public Vec2 Offset = new(6f, -6f);
    private UiRect? _rect;
    private UiImage? _image;

    protected internal override void Start()
    {
        _rect = GetComponent<UiRect>();
        _image = GetComponent<UiImage>();
    }

    protected internal override void Update()
    {
        if (_rect == null || _image == null) return;
        if (Target != null && Target.GameObject.ActiveInHierarchy)
        {
            _rect.AnchoredPosition = Target.AnchoredPosition + Offset;
            _image.Alpha = 36f / 255f;
        }
        else _image.Alpha = 0f;
    }
}

/// <summary>A floating feedback text ("+1.25%", "Kill!"): it rises and fades over 1.5 s, then goes. Newer
/// texts push it up; that changes its move, never its end.</summary>
public sealed class Ko_VisualFeedback : Component
{
    private static readonly Rgba Ink = Rgba.FromHex(0x2B3140);
    private const float EDGE_ALPHA = 0.9f;
    /// <summary>The relative luminance above which a text counts as light (lime, yellow, gold; not the palette's
    /// blues, reds, pinks or greys).</summary>
    public const float LIGHT_TEXT = 0.3f;
    public UiText? text;
    private Tween? _move;
    private Tween? _end;
    public float _targetY = 100f;
    /// <summary>How far a newer text pushes this one up: the template sets it to its line's height.</summary>
    public float Step = 25f;
    private bool _hiding;
    private bool _finished;

    public bool Hiding => _hiding;

    public static Ko_VisualFeedback Create(Scene scene, Transform parent, Ko_VisualFeedback template)
    {
        var go = new GameObject(scene, "Feedback", parent);
        var src = template.GetComponent<UiRect>();
        var rect = go.AddComponent<UiRect>();
        if (src != null) rect.Place(src.AnchorMin, src.AnchoredPosition, src.SizeDelta, src.Pivot);
        var t = go.AddComponent<UiText>();
        if (template.text != null)
        {
            t.FontSize = template.text.FontSize;
            t.MinFontSize = template.text.MinFontSize;
            t.Outline = template.text.Outline;
            t.OutlineColor = template.text.OutlineColor;
            t.ShadowOffset = template.text.ShadowOffset;
        }
        var fb = go.AddComponent<Ko_VisualFeedback>();
        fb.text = t;
        fb.Step = template.Step;
        return fb;
    }

    private UiRect? Rect => GetComponent<UiRect>();

    public void Pop(string pText, Rgba textColor)
    {
        _move?.Kill();
        GameObject.SetActive(true);
        if (text == null) return;
        text.Color = textColor;
        // The text rises over any ground (the pale arena, a zone of its own colour, a rival's dark one): a white
        // edge keeps a dark or middle colour apart from the zones, and only a light colour, which the white edge
        // would lose on the pale arena, is edged in ink.
        text.OutlineColor = (Luminance(textColor) > LIGHT_TEXT ? Ink : Rgba.White).WithAlpha(EDGE_ALPHA);
        text.Text = pText;
        var rect = Rect;
        if (rect == null) return;
        _move = rect.DoAnchorPosY(_targetY, 1.5f).OnComplete(Finish);
        text.DoFade(0f, 1.5f); // (its edge with it)
        // The removal does not ride on the move, which MoveUp replaces.
        _end?.Kill();
        _end = Scene.Tweens.DelayedCall(1.5f, Finish).SetLink(GameObject);
    }

    /// <summary>Relative luminance (0 black … 1 white) of a colour.</summary>
    public static float Luminance(Rgba c)
    {
        static float Channel(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Channel(c.R) + 0.7152f * Channel(c.G) + 0.0722f * Channel(c.B);
    }

    public void MoveUp()
    {
        if (_hiding) return;
        _targetY += Step;
        _move?.Kill();
        var rect = Rect;
        if (rect != null) _move = rect.DoAnchorPosY(_targetY, 0.15f);
    }

    public void Hide()
    {
        _hiding = true;
        _move?.Kill();
        _targetY = 350f;
        var rect = Rect;
        if (rect != null) _move = rect.DoAnchorPosY(350f, 0.3f).OnComplete(Finish);
    }

    public void EndAnim() => text?.GameObject.SetActive(false);

    private void Finish()
    {
        if (_finished) return;
        _finished = true;
        _end?.Kill();
        Ko_UIManager.Instance?.RemoveFeedBack(this);
        Destroy(GameObject);
    }
}

/// <summary>A minimal three-screen switcher with plain score texts.</summary>
public class Ko_UIManagerBase : Component
{
    public static Ko_UIManagerBase? instance;
    public GameObject? home, game, gameOver;
    public UiText? textScore, textBestScore, textBestScoreHome, textScoreGameOver, textBestScoreGameOver, textTitleBestScore;

    protected internal override void Awake()
    {
        instance = this;
        Only(home);
    }

    private void Only(GameObject? shown)
    {
        foreach (var s in new[] { home, game, gameOver }) s?.SetActive(s == shown);
    }

    public virtual void GameStart() => Only(game);
    public virtual void ReturnToHome() => Only(home);
    public virtual void GameOver() => Only(gameOver);

    public void SetScore(int score) => SetScore(score <= 0 ? "" : score.ToString(CultureInfo.InvariantCulture));

    public void SetScore(string score)
    {
        if (textScore != null) textScore.Text = score;
        if (textScoreGameOver != null) textScoreGameOver.Text = score;
    }

    public void SetBestScore(int score) => SetBestScore(score.ToString(CultureInfo.InvariantCulture));

    public void SetBestScore(string score)
    {
        foreach (var t in new[] { textBestScore, textBestScoreHome, textBestScoreGameOver })
            if (t != null) t.Text = score;
    }

    public void SetGameTextColor(Rgba color)
    {
        foreach (var t in new[] { textScore, textBestScore, textTitleBestScore })
            if (t != null) t.Color = color;
    }
}
