using System.Globalization;
using System.Numerics;

namespace DrivingSchool.Platform.Ads;

/// <summary>What a simulated ad advertises: a made-up game with its line, its button and its colour.</summary>
public sealed record AdCreative(string Title, string Line, string Action, Rgba Color);

/// <summary>One full-screen ad to show: who serves it, what it shows, how long it plays and what it tells back.</summary>
public sealed class AdCardRequest
{
    /// <summary>The serving network as the card names it ("Network A").</summary>
    public required string Network { get; init; }

    /// <summary>The kind of ad as the card names it ("Interstitial", "Rewarded video").</summary>
    public required string Kind { get; init; }

    public required AdCreative Creative { get; init; }

    /// <summary>Real seconds it plays before it counts as watched.</summary>
    public float Seconds { get; init; } = 5f;

    /// <summary>The close button shows from the start, not only at the end; closing early skips the ad.</summary>
    public bool Skippable { get; init; }

    /// <summary>Watching it to the end earns a reward; the countdown says so.</summary>
    public bool Rewarded { get; init; }

    /// <summary>A test ad of a network started in test mode; the card says so.</summary>
    public bool TestAd { get; init; }

    /// <summary>The countdown has reached its end (the card still shows).</summary>
    public Action? Played { get; init; }

    /// <summary>The player closed the card: true when it had played to the end.</summary>
    public Action<bool>? Closed { get; init; }

    /// <summary>The player pressed the card's button.</summary>
    public Action? Clicked { get; init; }
}

/// <summary>
/// The part of the window the ad networks draw in, over everything the game shows and kept across
/// scene loads: one full-screen card at a time and any number of banner strips. While a card shows,
/// the game under it holds still: its time stands, its sound is off and its keys and buttons do not
/// reach it; when the card closes, whatever the game asked for meanwhile (a pause menu's crawl, a
/// screen's own start-up) is what it gets back.
/// </summary>
public sealed class AdScreen : Behaviour
{
    /// <summary>Draw order of the ad canvas: above every screen's own canvases.</summary>
    public const int CanvasOrder = 5000;

    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Rgba Shade = Rgba.FromHex("#05070DF2");
    static readonly Rgba Badge = Rgba.FromHex("#F5C518");
    static readonly Rgba Ink = Rgba.FromHex("#0E1726");

    SceneObject _banners = null!;
    SceneObject _cards = null!;
    float _gameTimeScale = 1f;
    float _gameVolume = 1f;
    HeldInput? _heldInput;

    /// <summary>Work the networks scheduled in real time (loads under way).</summary>
    public AdTimeline Timeline { get; private set; } = null!;

    /// <summary>The card on screen; null when none is.</summary>
    public AdCard? Card { get; private set; }

    public bool IsShowingCard => Card != null;

    /// <summary>Builds the ad screen of <paramref name="engine"/> in the scene kept across loads.</summary>
    public static AdScreen Create(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (GameEngine.CurrentOrNull != engine) engine.MakeCurrent();
        var root = SceneObject.CreateUi("Ad Screen");
        root.KeepAcrossLoads();
        var canvas = root.AddBehaviour<UiCanvas>();
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = CanvasOrder;
        var screen = root.AddBehaviour<AdScreen>();
        screen.Timeline = new AdTimeline(engine);
        screen._banners = Fill(root, "Banners");
        screen._cards = Fill(root, "Cards");
        return screen;
    }

    /// <summary>Shows a full-screen card; null, showing nothing, while another one is on screen.</summary>
    public AdCard? ShowCard(AdCardRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Card != null) return null;
        Card = BuildCard(request);
        HoldGame();
        return Card;
    }

    /// <summary>A banner strip at <paramref name="position"/>, hidden until shown.</summary>
    public AdBanner AddBanner(string network, AdCreative creative, AdPosition position)
    {
        var strip = SceneObject.CreateUi(network + " Banner", _banners);
        strip.SetActive(false);
        var image = strip.AddBehaviour<UiImage>();
        image.Color = Rgba.White;
        image.CornerRadius = 12;
        var button = strip.AddBehaviour<UiButton>();
        button.TargetImage = image;
        var badge = Panel(strip, "Badge", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(64, 40), Badge, 10);
        Label(badge.Object, "Text", "Ad", 26, Vector2.Zero, Vector2.Zero, Ink, bold: true, fill: true);
        var emblem = Panel(strip, "Emblem", new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(80, 80), creative.Color, 40);
        Label(emblem.Object, "Initials", Initials(creative.Title), 34, Vector2.Zero, Vector2.Zero, Rgba.White, bold: true, fill: true);
        var left = new Vector2(0, 0.5f);
        Label(strip, "Title", creative.Title, 36, left, new Vector2(200, -18), Ink, bold: true, size: new Vector2(520, 48), align: TextAlign.MiddleLeft);
        Label(strip, "Line", creative.Line + " · " + network, 24, left, new Vector2(200, 24), Rgba.FromHex("#5B6475"), size: new Vector2(520, 36), align: TextAlign.MiddleLeft);
        var go = Panel(strip, "Open", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(190, 70), creative.Color, 35);
        Label(go.Object, "Text", creative.Action, 30, Vector2.Zero, Vector2.Zero, Rgba.White, bold: true, fill: true);
        go.RaycastTarget = false;
        var banner = new AdBanner(strip, position);
        button.Clicked.AddListener(banner.RaiseClicked);
        return banner;
    }

    protected override void OnFrame()
    {
        Timeline.Step();
        if (Card is not { } card) return;
        card.Advance(Engine.Time.UnscaledDeltaTime);
        if (_heldInput is { BackPressed: true } && card.CanClose) card.Close();
    }

    // After everything else of the frame: whatever the game set meanwhile is what it gets back later.
    protected override void OnAfterFrame()
    {
        if (Card == null) return;
        if (Engine.Time.TimeScale != 0f)
        {
            _gameTimeScale = Engine.Time.TimeScale;
            Engine.Time.TimeScale = 0f;
        }
        if (Engine.Audio.ListenerVolume != 0f)
        {
            _gameVolume = Engine.Audio.ListenerVolume;
            Engine.Audio.ListenerVolume = 0f;
        }
    }

    protected override void OnDestroyed()
    {
        if (Card != null) ReleaseGame();
    }

    void HoldGame()
    {
        _gameTimeScale = Engine.Time.TimeScale;
        _gameVolume = Engine.Audio.ListenerVolume;
        Engine.Time.TimeScale = 0f;
        Engine.Audio.ListenerVolume = 0f;
        _heldInput = new HeldInput(Engine.Input.Source);
        Engine.Input.Source = _heldInput;
    }

    void ReleaseGame()
    {
        Engine.Time.TimeScale = _gameTimeScale;
        Engine.Audio.ListenerVolume = _gameVolume;
        if (_heldInput != null && Engine.Input.Source == _heldInput) Engine.Input.Source = _heldInput.Inner;
        _heldInput = null;
    }

    internal void EndCard(AdCard card)
    {
        if (Card != card) return;
        Card = null;
        card.Root.Destroy();
        // The game gets its time back before anyone hears of the close, so a card shown in answer holds it again.
        ReleaseGame();
        card.Request.Closed?.Invoke(card.HasPlayed);
    }

    AdCard BuildCard(AdCardRequest request)
    {
        var creative = request.Creative;
        var root = Fill(_cards, "Card");
        var shade = root.AddBehaviour<UiImage>();
        shade.Color = Shade;
        shade.RaycastTarget = true;

        var panel = Panel(root, "Creative", Centre, Vector2.Zero, new Vector2(1560, 820), creative.Color, 40).Object;
        panel.Rect!.Pivot = Centre;
        var topLeft = new Vector2(0, 0);
        var badge = Panel(panel, "Badge", topLeft, new Vector2(40, 36), new Vector2(90, 50), Badge, 12);
        Label(badge.Object, "Text", "Ad", 30, Vector2.Zero, Vector2.Zero, Ink, bold: true, fill: true);
        string source = (request.TestAd ? "Test ad · " : "") + request.Network + " · " + request.Kind;
        Label(panel, "Source", source, 30, topLeft, new Vector2(150, 36), Rgba.White.WithAlpha(0.85f), size: new Vector2(1000, 50), align: TextAlign.MiddleLeft);

        var emblem = Panel(panel, "Emblem", new Vector2(0, 0.5f), new Vector2(120, -40), new Vector2(300, 300), creative.Color.Scaled(0.7f), 150);
        Label(emblem.Object, "Initials", Initials(creative.Title), 120, Vector2.Zero, Vector2.Zero, Rgba.White, bold: true, fill: true);
        var left = new Vector2(0, 0.5f);
        Label(panel, "Title", creative.Title, 88, left, new Vector2(500, -150), Rgba.White, bold: true, size: new Vector2(1000, 110), align: TextAlign.MiddleLeft);
        Label(panel, "Line", creative.Line, 44, left, new Vector2(500, -50), Rgba.White.WithAlpha(0.9f), size: new Vector2(1000, 60), align: TextAlign.MiddleLeft);
        var action = Panel(panel, "Action", left, new Vector2(500, 70), new Vector2(360, 100), Rgba.White, 50);
        Label(action.Object, "Text", creative.Action, 44, Vector2.Zero, Vector2.Zero, creative.Color.Scaled(0.8f), bold: true, fill: true);
        var actionButton = action.Object.AddBehaviour<UiButton>();
        actionButton.TargetImage = action;
        if (request.Clicked is { } clicked) actionButton.Clicked.AddListener(clicked);

        var footer = Panel(panel, "Footer", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1560, 130), Rgba.Black.WithAlpha(0.28f), 40);
        footer.RaycastTarget = false;
        var countdown = Label(footer.Object, "Countdown", "", 36, new Vector2(0, 0.5f), new Vector2(60, -18), Rgba.White, bold: true, size: new Vector2(1400, 50), align: TextAlign.MiddleLeft);
        var track = Panel(footer.Object, "Track", new Vector2(0, 0.5f), new Vector2(60, 30), new Vector2(1440, 14), Rgba.White.WithAlpha(0.25f), 7);
        track.RaycastTarget = false;
        var bar = Panel(track.Object, "Bar", Vector2.Zero, Vector2.Zero, Vector2.Zero, Rgba.White, 7);
        bar.Object.Rect!.Stretch();
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;

        var close = Panel(root, "Close", new Vector2(1, 0), new Vector2(-40, 40), new Vector2(110, 110), Rgba.White.WithAlpha(0.16f), 55);
        Label(close.Object, "Text", "\u00D7", 80, Vector2.Zero, Vector2.Zero, Rgba.White, bold: true, fill: true);
        var closeButton = close.Object.AddBehaviour<UiButton>();
        closeButton.TargetImage = close;
        var card = new AdCard(this, request, root, countdown, bar, close.Object);
        closeButton.Clicked.AddListener(card.Close);
        card.Advance(0f);
        return card;
    }

    // ---- small builders ----------------------------------------------------------------------------

    static SceneObject Fill(SceneObject parent, string name)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.Rect!.Stretch();
        return o;
    }

    static UiImage Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Rgba color, float radius)
    {
        var o = SceneObject.CreateUi(name, parent);
        var r = o.Rect!;
        r.Anchor(anchor.X, anchor.Y);
        r.Pivot = anchor;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        var image = o.AddBehaviour<UiImage>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = false;
        return image;
    }

    static UiText Label(SceneObject parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Rgba color,
        bool bold = false, bool fill = false, Vector2? size = null, TextAlign align = TextAlign.MiddleCenter)
    {
        var o = SceneObject.CreateUi(name, parent);
        var r = o.Rect!;
        if (fill) r.Stretch();
        else
        {
            r.Anchor(anchor.X, anchor.Y);
            r.Pivot = anchor;
            r.AnchoredPosition = position;
            r.SizeDelta = size ?? new Vector2(400, 60);
        }
        var label = o.AddBehaviour<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Bold = bold;
        label.Alignment = align;
        return label;
    }

    /// <summary>The first letters of the first two words: "Parking Master" is "PM".</summary>
    internal static string Initials(string title)
    {
        var words = title.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return string.Concat(words.Take(2).Select(w => char.ToUpperInvariant(w[0]).ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>The window's input while a card shows: the pointer reaches the card; keys, pad and tilt reach nothing.</summary>
    sealed class HeldInput(IInputSource inner) : IInputSource
    {
        // As if the back key were down when the card opened: a key still held from before does not close it.
        bool _backWasDown = true;

        public IInputSource Inner => inner;

        /// <summary>The back key went down this frame (the card answers it; the game does not see it).</summary>
        public bool BackPressed { get; private set; }

        public void Poll(InputFrame frame, double unscaledTime)
        {
            inner.Poll(frame, unscaledTime);
            int back = (int)Key.Escape;
            bool down = frame.KeysDown[back];
            BackPressed = (down && !_backWasDown) || frame.KeysTapped[back];
            _backWasDown = down;
            Array.Clear(frame.KeysDown);
            Array.Clear(frame.KeysTapped);
            frame.TypedCharacters.Clear();
            Array.Clear(frame.GamepadButtons);
            Array.Clear(frame.GamepadAxes);
            frame.Tilt = 0f;
        }
    }
}

/// <summary>A full-screen ad on the <see cref="AdScreen"/>: its countdown and its close button.</summary>
public sealed class AdCard
{
    readonly AdScreen _screen;
    readonly UiText _countdown;
    readonly UiImage _bar;
    readonly SceneObject _close;
    float _played;
    bool _toldPlayed;

    internal AdCard(AdScreen screen, AdCardRequest request, SceneObject root, UiText countdown, UiImage bar, SceneObject close)
    {
        _screen = screen;
        Request = request;
        Root = root;
        _countdown = countdown;
        _bar = bar;
        _close = close;
    }

    public AdCardRequest Request { get; }

    internal SceneObject Root { get; }

    /// <summary>Real seconds still to play; 0 once it has played to the end.</summary>
    public float SecondsLeft => Math.Max(0f, Request.Seconds - _played);

    public bool HasPlayed => _played >= Request.Seconds;

    /// <summary>Whether the close button shows: from the start on a skippable card, else once it has played.</summary>
    public bool CanClose => Request.Skippable || HasPlayed;

    /// <summary>Closes the card as its button does; nothing while it cannot be closed yet.</summary>
    public void Close()
    {
        if (CanClose) _screen.EndCard(this);
    }

    internal void Advance(float seconds)
    {
        _played += Math.Max(0f, seconds);
        _bar.FillAmount = Request.Seconds <= 0f ? 1f : Math.Clamp(_played / Request.Seconds, 0f, 1f);
        _close.SetActive(CanClose);
        _countdown.Text = CountdownText();
        if (HasPlayed && !_toldPlayed)
        {
            _toldPlayed = true;
            Request.Played?.Invoke();
        }
    }

    string CountdownText()
    {
        int left = (int)MathF.Ceiling(SecondsLeft);
        string n = left.ToString(CultureInfo.InvariantCulture);
        if (Request.Rewarded) return HasPlayed ? "Reward earned! Close the ad to collect it" : "Watch to the end for your reward · " + n;
        if (HasPlayed) return "Thanks for watching · close the ad to go on";
        return Request.Skippable ? "Video ends in " + n + " · close it any time" : "The ad ends in " + n;
    }
}

/// <summary>A banner strip on the <see cref="AdScreen"/>.</summary>
public sealed class AdBanner
{
    readonly SceneObject _strip;
    AdPosition _position;

    internal AdBanner(SceneObject strip, AdPosition position)
    {
        _strip = strip;
        Position = position;
    }

    /// <summary>The player pressed the banner.</summary>
    public event Action? Clicked;

    public bool IsVisible => !_strip.IsDestroyed && _strip.ActiveSelf;

    public bool IsDestroyed => _strip.IsDestroyed;

    public AdPosition Position
    {
        get => _position;
        set
        {
            _position = value;
            var anchor = value switch
            {
                AdPosition.Top => new Vector2(0.5f, 0),
                AdPosition.TopLeft => new Vector2(0, 0),
                AdPosition.TopRight => new Vector2(1, 0),
                AdPosition.BottomLeft => new Vector2(0, 1),
                AdPosition.BottomRight => new Vector2(1, 1),
                AdPosition.Center => new Vector2(0.5f, 0.5f),
                _ => new Vector2(0.5f, 1),
            };
            var r = _strip.Rect!;
            r.Anchor(anchor.X, anchor.Y);
            r.Pivot = anchor;
            r.AnchoredPosition = Vector2.Zero;
            r.SizeDelta = new Vector2(970, 110);
        }
    }

    public void Show()
    {
        if (!_strip.IsDestroyed) _strip.SetActive(true);
    }

    public void Hide()
    {
        if (!_strip.IsDestroyed) _strip.SetActive(false);
    }

    public void Destroy() => _strip.Destroy();

    internal void RaiseClicked() => Clicked?.Invoke();
}
