namespace Territory.UI;

/// <summary>
/// The revive offer's countdown: the refuse control shows only after 3 s; the heart empties over
/// <see cref="TimeToDisappear"/> seconds while the number counts down each second with a pulse; at zero the
/// offer is refused on the player's behalf. The number shows the whole seconds left, rounded up (5 … 1), so
/// it never reads 0 while the heart still has red, and the card shows a full heart and its first number from
/// the frame it appears (<see cref="Prepare"/>).
/// </summary>
public sealed class Ko_RVPanel : Component
{
    public float TimeToDisappear = 5f;
    public GameObject? NoThanks;
    public UiImage? FillHeart;
    public UiText? TimeText;
    private float _currentTime;
    private Routine? _countdown;

    public float CurrentTime => _currentTime;

    private Tween? _heartFill;

    protected internal override void OnEnable()
    {
        NoThanks?.SetActive(false);
        CancelInvoke(ShowNoThanks);
        Invoke(ShowNoThanks, 3f);
    }

    /// <summary>The offer was answered: the countdown, its refusal and the refuse control's delay end now, not
    /// when the panel has finished scaling out.</summary>
    public void StopTimer()
    {
        if (_countdown != null) StopRoutine(_countdown);
        _countdown = null;
        CancelInvoke(ShowNoThanks);
        _heartFill?.Kill();
        _heartFill = null;
    }

    public bool Counting => _countdown != null;

    private void ShowNoThanks() => NoThanks?.SetActive(true);

    /// <summary>Sets the card to its starting look (full heart, first number) before it is shown.</summary>
    public void Prepare()
    {
        if (FillHeart != null) FillHeart.FillAmount = 1f;
        _currentTime = TimeToDisappear;
        if (TimeText != null)
        {
            TimeText.Transform.LocalScale = Vec3.One;
            TimeText.Text = ((int)TimeToDisappear).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void StartTimer()
    {
        if (FillHeart != null)
        {
            FillHeart.FillAmount = 1f;
            _heartFill = FillHeart.DoFillAmount(0f, TimeToDisappear).SetEase(Ease.Linear);
        }
        _currentTime = TimeToDisappear;
        SetTime();
        if (_countdown != null) StopRoutine(_countdown);
        _countdown = StartRoutine(Countdown());
    }

    private System.Collections.IEnumerator Countdown()
    {
        while (true)
        {
            if (_currentTime <= 0f)
            {
                _countdown = null;
                Ko_GameManager.instance?.DismissRewardedVideo();
                yield break;
            }
            _currentTime -= 1f;
            SetTime();
            Ko_SoundUtils.Play(Ko_SoundUtils.SoundType.Tick);
            if (TimeText != null)
            {
                var t = TimeText.Transform;
                var seq = Scene.Tweens.Sequence();
                seq.Append(t.DoScale(1.2f, 0.2f)).Append(t.DoScale(1f, 0.3f));
                seq.SetLink(TimeText.GameObject);
            }
            yield return new WaitForSeconds(1f);
        }
    }

    private void SetTime()
    {
        if (TimeText != null) TimeText.Text = ((int)_currentTime + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>The home screen's settings bar: a gear that slides the bar open or shut, a vibration switch, a
/// sound switch and a policy button.</summary>
public sealed class Ko_SettingsBar : Component
{
    public sealed class EditorReferences
    {
        public UiImage? SettingImage;
        public UiButton? SettingsButton;
        public UiImage? PolicyImage;
        public UiButton? PolicyButton;
        public UiImage? VibrationOnImage;
        public UiImage? VibrationOffImage;
        public UiButton? VibrationButton;
        public UiImage? SoundOnImage;
        public UiImage? SoundOffImage;
        public UiButton? SoundButton;
        public UiRect? Bar;
    }

    public EditorReferences references = new();
    public bool _settingsOpened;
    private Tween? _barMove, _gearTurn;

    protected internal override void Start()
    {
        ShowVibration(Ko_GameManager.instance?.Vibrations ?? true);
        ShowSound(Ko_GameManager.instance?.Sounds ?? true);
        SetButtons(false);
    }

    private void ShowVibration(bool on)
    {
        references.VibrationOnImage?.GameObject.SetActive(on);
        references.VibrationOffImage?.GameObject.SetActive(!on);
    }

    private void ShowSound(bool on)
    {
        references.SoundOnImage?.GameObject.SetActive(on);
        references.SoundOffImage?.GameObject.SetActive(!on);
    }

    private void SetButtons(bool interactable)
    {
        if (references.VibrationButton != null) references.VibrationButton.Interactable = interactable;
        if (references.SoundButton != null) references.SoundButton.Interactable = interactable;
        if (references.PolicyButton != null) references.PolicyButton.Interactable = interactable;
    }

    public void TriggerSettings()
    {
        var gear = references.SettingsButton;
        if (gear != null) gear.Interactable = false;
        bool opening = !_settingsOpened;
        var bar = references.Bar;
        if (bar != null)
            _barMove = bar.DoAnchorPosY(bar.AnchoredY + (opening ? -250f : 250f), 0.3f).OnComplete(() => { if (gear != null) gear.Interactable = true; });
        else if (gear != null) gear.Interactable = true;
        _gearTurn = references.SettingImage?.Transform.DoLocalRotate(new Vec3(0f, 0f, opening ? -225f : 0f), 0.3f);
        _settingsOpened = opening;
        SetButtons(_settingsOpened);
    }

    public void HideSettings()
    {
        if (!_settingsOpened) return;
        // The snap wins over a move still under way (the gear pressed just before): it would carry the bar
        // off its track.
        _barMove?.Kill();
        _gearTurn?.Kill();
        _barMove = _gearTurn = null;
        var gear = references.SettingsButton;
        if (gear != null) gear.Interactable = false;
        references.Bar?.DoAnchorPosY(105.5f, 0f).OnComplete(() => { if (gear != null) gear.Interactable = true; });
        if (references.SettingImage != null) references.SettingImage.Transform.LocalEulerAngles = Vec3.Zero;
        _settingsOpened = false;
        SetButtons(false);
    }

    public void TriggerVibration()
    {
        var game = Ko_GameManager.instance;
        if (game == null) return;
        ShowVibration(game.SetVibration());
    }

    public void TriggerSound()
    {
        var game = Ko_GameManager.instance;
        if (game == null) return;
        ShowSound(game.SetSound());
    }

    public void TriggerPolicy() { }
}

/// <summary>A button face that sinks while pressed.</summary>
public sealed class Ko_CustomButton : Component
{
    public sealed class EditorReferences
    {
        public UiButton? button;
        public UiRect? buttonTransform;
        public Vec2 upPosition = new(0f, 16f);
        public Vec2 downPosition = new(0f, 9f);
    }

    public EditorReferences references = new();

    protected internal override void Start()
    {
        if (references.button == null) return;
        references.button.OnPress += CALLBACK_BUTTON_Press;
        references.button.OnRelease += CALLBACK_BUTTON_ReleasePress;
    }

    public void CALLBACK_BUTTON_Press()
    {
        if (references.button is { Interactable: true } && references.buttonTransform != null)
            references.buttonTransform.AnchoredPosition = references.downPosition;
    }

    public void CALLBACK_BUTTON_ReleasePress()
    {
        if (references.buttonTransform != null) references.buttonTransform.AnchoredPosition = references.upPosition;
    }

    protected internal override void OnDisable() => CALLBACK_BUTTON_ReleasePress();
}

/// <summary>Keeps a second text label showing the same text as another (an outline or shadow copy).</summary>
public sealed class Ko_UITextThickness : Component
{
    public UiText? src;
    public UiText? target;

    protected internal override void Awake() => src = GetComponent<UiText>();

    protected internal override void Update()
    {
        if (target != null && src != null) src.Text = target.Text;
    }
}
