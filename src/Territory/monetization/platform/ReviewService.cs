namespace Territory.Monetization;

/// <summary>
/// The game's own in-app review service: a ticket is asked for, then the "dialog" is launched with it, a small
/// card over the home screen asking for a rating (five stars, or "Not now"); after four or five stars it offers
/// the game's page (<see cref="OnVisitPage"/>). Both operations answer later, on the main thread. The service
/// keeps the player's answer in the log; it never blocks the game. A card launched while the player is busy (a
/// match started at once, a pop-up) waits until <see cref="MayShowCard"/> says the home screen is clear.
/// </summary>
public sealed class ReviewService : Component, InputSystem.IKeyHolder
{
    public sealed class ReviewTicket { }

    /// <summary>An operation that ends later: done, with an error or a result.</summary>
    public sealed class Operation<T> where T : class
    {
        public bool IsDone { get; internal set; }
        public string? Error { get; internal set; }
        public T? Result { get; internal set; }
    }

    public static ReviewService? Instance;

    /// <summary>When set, ticket requests fail with this error (a store that cannot be reached).</summary>
    public string? FailTicketsWith;

    public float TicketSeconds = 0.25f;

    /// <summary>Whether the card may come up now (none: at once). The game's: over a clear home screen, never
    /// over a match the player just started with "Play again".</summary>
    public Func<bool>? MayShowCard = static () => UI.Ko_UIManager.Instance is not { } ui || ui.HomeIsClear;
    /// <summary>A launched card waits for <see cref="MayShowCard"/>.</summary>
    public bool CardWaiting { get; private set; }
    private float _ticketTimer = -1f;
    private Operation<ReviewTicket>? _ticketRequest;
    private Operation<object>? _flow;
    private GameObject? _card;
    private UiText? _title, _question;
    private readonly List<UiButton> _stars = new();
    private UiButton? _notNow, _visit, _later;

    /// <summary>Raised when the player, after a good rating, asks to see the game's page.</summary>
    public event Action? OnVisitPage;

    public UiButton? VisitButton => _visit;
    public UiButton? LaterButton => _later;
    private UiText? _laterText;
    private float _closeTimer = -1f;
    private bool _pageFailed;

    /// <summary>How long the card stays up telling the player the page did not open.</summary>
    public const float PAGE_FAILED_SECONDS = 6f;

    /// <summary>The rating the player gave (1..5), 0 for "Not now", -1 before any answer.</summary>
    public int LastAnswer { get; private set; } = -1;
    public bool CardShown => _card is { ActiveSelf: true };
    public UiButton? NotNowButton => _notNow;
    public IReadOnlyList<UiButton> Stars => _stars;

    protected internal override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        Localization.SetTerm("REVIEW_TITLE", "ENJOYING TERRITORY?", "喜欢领地吗？");
        Localization.SetTerm("REVIEW_QUESTION", "Click a star to rate the game", "点击星星为游戏评分");
        Localization.SetTerm("REVIEW_NOT_NOW", "Not now", "以后再说");
        Localization.SetTerm("REVIEW_THANKS", "THANK YOU!", "谢谢！");
        Localization.SetTerm("REVIEW_TELL_OTHERS", "Tell others on our page?", "去我们的主页告诉别人？");
        Localization.SetTerm("REVIEW_VISIT", "OPEN PAGE", "打开主页");
        Localization.SetTerm("REVIEW_PAGE_FAILED", "PAGE NOT OPENED", "主页未能打开");
        Localization.SetTerm("REVIEW_PAGE_BY_HAND", "Open {0} in your browser", "请在浏览器中打开 {0}");
        Localization.SetTerm("REVIEW_OK", "OK", "好的");
        BuildCard();
        InputSystem.Of(Scene).AddKeyHolder(this);
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        InputSystem.Of(Scene).RemoveKeyHolder(this);
    }

    /// <summary>The card takes the keys while it is up: it is answered with the pointer, or with its keys
    /// (<see cref="AnswerByKeys"/>).</summary>
    bool InputSystem.IKeyHolder.HoldsKeys => CardShown;

    public static ReviewService Create(Scene s)
    {
        var go = new GameObject(s, "Review");
        var canvas = go.AddComponent<UiCanvas>();
        canvas.ReferenceResolution = new Vec2(1080, 1920);
        canvas.MinHeight = UI.Ko_UIManager.LAYOUT_MIN_HEIGHT;
        canvas.MinLandscapeWidth = UI.Ko_UIManager.LAYOUT_MIN_LANDSCAPE_WIDTH;
        canvas.SortOrder = 90;
        go.AddComponent<PlatformOverlay>();
        return go.AddComponent<ReviewService>();
    }

    public Operation<ReviewTicket> RequestReviewFlow()
    {
        var op = new Operation<ReviewTicket>();
        _ticketRequest = op;
        _ticketTimer = TicketSeconds;
        return op;
    }

    public Operation<object> LaunchReviewFlow(ReviewTicket ticket)
    {
        var op = new Operation<object>();
        _flow = op;
        LastAnswer = -1;
        if (_title != null) _title.Text = Localization.GetTerm("REVIEW_TITLE");
        if (_question != null) _question.Text = Localization.GetTerm("REVIEW_QUESTION");
        foreach (var s in _stars) s.Interactable = true;
        if (_notNow != null) _notNow.Interactable = true;
        _notNow?.GameObject.SetActive(true);
        _visit?.GameObject.SetActive(false);
        _later?.GameObject.SetActive(false);
        if (_laterText != null)
        {
            _laterText.Text = Localization.GetTerm("REVIEW_NOT_NOW");
            if (_laterText.Rect != null) _laterText.Rect.AnchoredX = LATER_X;
        }
        _litStars = -1; // painted, all pale, on the card's first frame (LightStarsUnderPointer)
        _pageFailed = false; // an earlier card's unopened page is not this one's
        CardWaiting = true;
        ShowWhenClear();
        return op;
    }

    private void ShowWhenClear()
    {
        if (!CardWaiting || !(MayShowCard?.Invoke() ?? true)) return;
        CardWaiting = false;
        _card?.SetActive(true);
        _shownFor = 0f;
    }

    /// <summary>How long the card has been up; a key pressed in its first moment was meant for the screen
    /// before it (the game over's Escape going home) and answers nothing.</summary>
    private float _shownFor;
    public const float KEYS_AFTER = 0.5f;

    /// <summary>The card's keys: a digit 1 to 5 gives that many stars; Escape is "Not now" (or closes the
    /// card after a rating); Enter opens the page when it is offered, and is OK after it did not open.</summary>
    private void AnswerByKeys()
    {
        if (!CardShown || _flow == null || _shownFor < KEYS_AFTER) return;
        if (MediationService.Instance is { Showing: not null }) return; // a card over this one has the keys
        var input = InputSystem.Of(Scene);
        if (LastAnswer < 0)
        {
            foreach (char c in input.HeldTyped)
                if (c is >= '1' and <= '5') { Answer(c - '0'); return; }
            if (input.HeldEscape) Answer(0);
            return;
        }
        bool pageOffered = _visit is { GameObject.ActiveSelf: true };
        if (input.HeldEnter && pageOffered) Visit();
        else if (input.HeldEscape || (input.HeldEnter && _pageFailed)) EndFlow();
    }

    /// <summary>The first <paramref name="count"/> stars gold, the rest pale.</summary>
    private void LightStars(int count)
    {
        _litStars = count;
        for (int k = 0; k < _stars.Count; k++)
            if (_stars[k].GameObject.GetComponentInChildren<UiText>() is { } t) t.Color = k < count ? Gold : Ink.WithAlpha(0.25f);
    }

    /// <summary>Stars lit up to the one under the pointer while the card waits for an answer (none at first), so
    /// that the player sees the mark a click gives.</summary>
    private void LightStarsUnderPointer()
    {
        if (!CardShown || LastAnswer >= 0 || _stars.Count == 0) return;
        var canvas = _stars[0].GameObject.GetComponentInParent<UiCanvas>();
        if (canvas == null) return;
        var at = canvas.ScreenToCanvas(InputSystem.Of(Scene).State.PointerPosition);
        int lit = 0;
        for (int k = 0; k < _stars.Count; k++)
            if (_stars[k].GetComponent<UiRect>() is { } rect && rect.ContainsCanvasPoint(at)) lit = k + 1;
        if (lit != _litStars) LightStars(lit);
    }

    private int _litStars = -1;

    protected internal override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        ShowWhenClear();
        if (CardShown) _shownFor += dt;
        AnswerByKeys();
        LightStarsUnderPointer();
        if (_ticketTimer >= 0f)
        {
            _ticketTimer -= dt;
            if (_ticketTimer < 0f && _ticketRequest != null)
            {
                var op = _ticketRequest;
                _ticketRequest = null;
                if (FailTicketsWith != null) op.Error = FailTicketsWith;
                else op.Result = new ReviewTicket();
                op.IsDone = true;
            }
        }
        if (_closeTimer >= 0f)
        {
            _closeTimer -= dt;
            if (_closeTimer < 0f) EndFlow();
        }
    }

    /// <summary>The player's answer: 1..5 stars, or 0 for "Not now".</summary>
    public void Answer(int stars)
    {
        if (_flow == null || LastAnswer >= 0) return;
        LastAnswer = stars;
        foreach (var s in _stars) s.Interactable = false;
        if (_notNow != null) _notNow.Interactable = false;
        Log.Info(stars > 0 ? $"Review: the player rated the game {stars} of 5" : "Review: not now");
        if (stars == 0) { EndFlow(); return; }
        LightStars(stars);
        _notNow?.GameObject.SetActive(false);
        if (_title != null) _title.Text = Localization.GetTerm("REVIEW_THANKS");
        if (_question != null) _question.Text = stars >= 4 ? Localization.GetTerm("REVIEW_TELL_OTHERS") : "";
        if (stars < 4)
        {
            _closeTimer = 1.2f;
            return;
        }
        // A happy player may go on to the game's page; the card waits for the choice.
        _visit?.GameObject.SetActive(true);
        _later?.GameObject.SetActive(true);
    }

    private void Visit()
    {
        if (_flow == null) return;
        _pageFailed = false;
        OnVisitPage?.Invoke();
        if (!_pageFailed) EndFlow();
    }

    /// <summary>Told by the page's opener when no browser took the page: the card says so and gives the
    /// address to open by hand, then closes by itself (or with OK).</summary>
    public void PageNotOpened(string address)
    {
        _pageFailed = true;
        if (_flow == null) return;
        if (_title != null) _title.Text = Localization.GetTerm("REVIEW_PAGE_FAILED");
        if (_question != null) _question.Text = string.Format(Localization.GetTerm("REVIEW_PAGE_BY_HAND"), address);
        _visit?.GameObject.SetActive(false);
        if (_laterText != null)
        {
            _laterText.Text = Localization.GetTerm("REVIEW_OK");
            if (_laterText.Rect != null) _laterText.Rect.AnchoredX = 0f; // alone under the text
        }
        _closeTimer = PAGE_FAILED_SECONDS;
    }

    private void EndFlow()
    {
        _closeTimer = -1f;
        _card?.SetActive(false);
        if (_flow != null) _flow.IsDone = true;
        _flow = null;
    }

    private static readonly Rgba Ink = Rgba.FromHex(0x2B3140);
    private static readonly Rgba Gold = Rgba.FromHex(0xFFC21A);
    private const float LATER_X = 190f; // "Not now" beside the page's button

    private void BuildCard()
    {
        var s = Scene;
        var centre = new Vec2(0.5f, 0.5f);
        _card = new GameObject(s, "ReviewCard", Transform);
        _card.AddComponent<UiRect>().Stretch();
        _card.AddComponent<UiImage>().Color = new Rgba(0.08f, 0.1f, 0.14f, 0.45f);
        var face = UiFactory.Image(s, _card.Transform, "Face", centre, Vec2.Zero, new Vec2(760, 460), Rgba.White, 40);
        _title = UiFactory.Text(s, face.Transform, "Title", "", 56, Ink, new Vec2(0.5f, 1f), new Vec2(0, -70), new Vec2(720, 80));
        _question = UiFactory.Text(s, face.Transform, "Question", "", 36, Ink.WithAlpha(0.7f), new Vec2(0.5f, 1f), new Vec2(0, -140), new Vec2(720, 60));
        _question.MinFontSize = 22f; // a long page address shrinks to fit
        for (int k = 0; k < 5; k++)
        {
            int stars = k + 1;
            var go = new GameObject(s, "Star" + stars, face.Transform);
            go.AddComponent<UiRect>().Place(centre, new Vec2(-240 + 120 * k, -10), new Vec2(110, 110));
            go.AddComponent<UiImage>().Color = Rgba.Clear;
            UiFactory.Label(s, go.Transform, "Glyph", "★", 96, Gold);
            var b = go.AddComponent<UiButton>();
            b.OnClick += () => Answer(stars);
            _stars.Add(b);
        }
        var notNow = UiFactory.Text(s, face.Transform, "NotNow", "", 40, Ink.WithAlpha(0.6f), new Vec2(0.5f, 0f), new Vec2(0, 70), new Vec2(360, 80));
        notNow.Text = Localization.GetTerm("REVIEW_NOT_NOW");
        notNow.RaycastTarget = true;
        _notNow = notNow.GameObject.AddComponent<UiButton>();
        _notNow.OnClick += () => Answer(0);
        _visit = UiFactory.Button(s, face.Transform, "VisitButton", Localization.GetTerm("REVIEW_VISIT"), new Vec2(0.5f, 0f),
            new Vec2(-130, 40), new Vec2(360, 100), Rgba.FromHex(0x3BD275), Rgba.White, 46, out _);
        _visit.OnClick += Visit;
        var later = UiFactory.Text(s, face.Transform, "Later", Localization.GetTerm("REVIEW_NOT_NOW"), 40, Ink.WithAlpha(0.6f),
            new Vec2(0.5f, 0f), new Vec2(LATER_X, 59), new Vec2(240, 80)); // level with the page button's face
        later.RaycastTarget = true;
        _laterText = later;
        _later = later.GameObject.AddComponent<UiButton>();
        _later.OnClick += EndFlow;
        _visit.GameObject.SetActive(false);
        later.GameObject.SetActive(false);
        _card.SetActive(false);
    }
}
