namespace Territory.Monetization;

/// <summary>
/// Asks the review service for its rating card once in the life of the installation: the first time the
/// player leaves a game-over screen. A ticket that cannot be had still counts as asked. <see cref="RateUs"/>
/// opens the game's project page in the browser. The first instance created is the one the game uses.
/// </summary>
public sealed class MyReviewManager : Component
{
    public const string RATE_COUNT = "rateCount";

    public static MyReviewManager? instance;
    public static int rateCount;

    /// <summary>The game's project page (from the scene settings).</summary>
    public string ProjectPageAddress = "";

    private ReviewService? _service;
    private ReviewService.ReviewTicket? _reviewInfo;

    /// <summary>Review routines started, for tests.</summary>
    public int ReviewsRequested { get; private set; }

    protected internal override void OnDestroy()
    {
        if (_service != null) _service.OnVisitPage -= VisitPage;
        if (instance == this) instance = null;
    }

    protected internal override void Start()
    {
        _service = ReviewService.Instance;
        // The card's page control is where the player meets RateUs.
        if (_service != null) _service.OnVisitPage += VisitPage;
        rateCount = PlayerPrefs.GetInt(RATE_COUNT, 0);
        if (instance == null || instance.IsDestroyed) instance = this;
    }

    /// <summary>Called each time the player leaves a game-over screen.</summary>
    public void SetReview()
    {
        if (rateCount == 1) return;
        StartRoutine(RequestReview());
        rateCount = 1;
        PlayerPrefs.SetInt(RATE_COUNT, 1);
    }

    private System.Collections.IEnumerator RequestReview()
    {
        ReviewsRequested++;
        yield return new WaitForSeconds(0.02f);
        var service = _service;
        if (service == null || service.IsDestroyed) yield break;
        var request = service.RequestReviewFlow();
        yield return new WaitUntil(() => request.IsDone);
        if (request.Error != null)
        {
            Log.Info("Review: no review ticket (" + request.Error + ")");
            yield break;
        }
        _reviewInfo = request.Result;
        var flow = service.LaunchReviewFlow(_reviewInfo!);
        yield return new WaitUntil(() => flow.IsDone);
        _reviewInfo = null;
    }

    /// <summary>Opens the game's project page; false when it could not be opened. A failure is logged, told
    /// on the rating card when it is up, and never fatal.</summary>
    public bool RateUs()
    {
        if (UrlOpener.Open(ProjectPageAddress)) return true;
        _service?.PageNotOpened(ProjectPageAddress);
        return false;
    }

    private void VisitPage() => RateUs();
}
