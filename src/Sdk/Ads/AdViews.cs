using System.Globalization;
using System.Numerics;
using Engine2D;

namespace Sdk.Ads;

/// <summary>One full-screen test ad on screen.</summary>
public sealed class AdCard
{
    internal AdCard(string network, string format, string unit, double closableAt)
    {
        Network = network;
        Format = format;
        Unit = unit;
        ClosableAt = closableAt;
    }

    public string Network { get; }

    public string Format { get; }

    public string Unit { get; }

    /// <summary>Real seconds since start-up from which the close button shows.</summary>
    public double ClosableAt { get; }

    public bool IsOpen { get; internal set; } = true;

    /// <summary>Whether the close button shows (the countdown has run out).</summary>
    public bool CanClose => CloseButton != null && CloseButton.GameObject.ActiveSelf;

    /// <summary>The card's full-screen surface; a tap on it is a click.</summary>
    public RectTransform Surface { get; internal set; } = null!;

    public Button CloseButton { get; internal set; } = null!;

    internal Text Countdown { get; set; } = null!;

    internal int ShownSeconds { get; set; } = -1;

    internal Action? Clicked { get; set; }

    internal Action? Closed { get; set; }
}

/// <summary>A banner or an MREC box on screen.</summary>
public sealed class AdBox
{
    internal AdBox(RectTransform rect) => Rect = rect;

    public RectTransform Rect { get; }

    /// <summary>The box in back-buffer pixels from the top left.</summary>
    public Rect PixelRect { get; internal set; }

    internal Action? Clicked { get; set; }
}

/// <summary>
/// Draws the test ads with the game's own UI on a canvas above every other: banners and the MREC as labelled boxes,
/// full-screen ads as cards stacked above them, one stack for every network. The first card pauses the app (as a
/// phone does when an ad's screen opens) and the last to close resumes it; together with the platform's own pause
/// (the window's focus) the app stays paused while either holds.
/// </summary>
public sealed class AdViews
{
    /// <summary>The holder of the pause the cards take.</summary>
    public const string PauseHolder = "ads";

    /// <summary>The overlay's sorting order: above every canvas the game draws.</summary>
    public const int SortingOrder = 32000;

    private static readonly Color CardColor = new(0.07f, 0.09f, 0.16f, 1f);
    private static readonly Color BoxColor = new(0.96f, 0.93f, 0.78f, 1f);
    private static readonly Color BoxText = new(0.25f, 0.2f, 0.1f, 1f);
    private static readonly Color Accent = new(0.98f, 0.77f, 0.2f, 1f);

    private readonly AdsStandIn standIn;
    private readonly List<AdCard> cards = new();
    private GameObject? root;
    private RectTransform? boxes;
    private RectTransform? stack;

    internal AdViews(AdsStandIn standIn) => this.standIn = standIn;

    /// <summary>The open cards, bottom first.</summary>
    public IReadOnlyList<AdCard> Cards => cards;

    /// <summary>The overlay's canvas, once anything was shown.</summary>
    public Canvas? Canvas { get; private set; }

    /// <summary>Opens a card: labelled "TEST AD" with network, format and ad unit, its close button after the countdown.</summary>
    public AdCard OpenCard(string network, string format, string unit, double seconds, Action clicked, Action closed)
    {
        EnsureRoot();
        var d = standIn.Density;
        var card = new AdCard(network, format, unit, standIn.Now + seconds) { Clicked = clicked, Closed = closed };
        var surface = Rect("Card " + network + " " + format, stack!, Vector2.Zero, Vector2.Zero, Vector2.One, Vector2.Zero);
        surface.GameObject.AddComponent<Image>().Color = CardColor;
        surface.GameObject.AddComponent<TapRelay>().Tapped = () => card.Clicked?.Invoke();
        card.Surface = surface;

        Label(Rect("Title", surface, new Vector2(300 * d, 60 * d), new Vector2(0.5f, 0.62f), new Vector2(0.5f, 0.62f), Vector2.Zero), "TEST AD", (int)(44 * d), Accent);
        var info = network.ToUpperInvariant() + "\n" + format + "\n" + (unit.Length == 0 ? "(no ad unit)" : unit);
        var infoText = Label(Rect("Info", surface, new Vector2(340 * d, 90 * d), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero), info, (int)(15 * d), Color.White);
        infoText.LineSpacing = 1.2f;
        card.Countdown = Label(Rect("Countdown", surface, new Vector2(200 * d, 30 * d), new Vector2(0.5f, 0.36f), new Vector2(0.5f, 0.36f), Vector2.Zero), string.Empty, (int)(16 * d), new Color(1f, 1f, 1f, 0.75f));

        var close = Rect("Close", surface, new Vector2(140 * d, 44 * d), new Vector2(0.5f, 0.36f), new Vector2(0.5f, 0.36f), Vector2.Zero);
        close.GameObject.AddComponent<Image>().Color = Accent;
        Label(Rect("Label", close, Vector2.Zero, Vector2.Zero, Vector2.One, Vector2.Zero), "CLOSE", (int)(18 * d), CardColor);
        card.CloseButton = close.GameObject.AddComponent<Button>();
        card.CloseButton.OnClick.AddListener(() => Close(card, report: true));
        close.GameObject.SetActive(false);

        cards.Add(card);
        UpdateCountdown(card);
        if (cards.Count == 1)
        {
            standIn.World.SetApplicationPaused(true, PauseHolder);
        }

        return card;
    }

    /// <summary>Takes a card down: reports its close when asked, and resumes the app with the last card gone.</summary>
    public void Close(AdCard card, bool report)
    {
        if (!card.IsOpen)
        {
            return;
        }

        card.IsOpen = false;
        cards.Remove(card);
        if (card.Surface.IsAlive())
        {
            EngineObject.Destroy(card.Surface.GameObject);
        }

        if (cards.Count == 0)
        {
            standIn.World.SetApplicationPaused(false, PauseHolder);
        }

        if (report)
        {
            card.Closed?.Invoke();
        }
    }

    /// <summary>Shows a labelled box of a size in density-independent pixels with its top left at a point in them.</summary>
    public AdBox ShowBox(string label, Vector2 topLeftDp, Vector2 sizeDp, Action? clicked)
    {
        EnsureRoot();
        var d = standIn.Density;
        var rt = Rect("Box " + label, boxes!, sizeDp * d, new Vector2(0, 1), new Vector2(0, 1), new Vector2(topLeftDp.X * d, -topLeftDp.Y * d));
        rt.Pivot = new Vector2(0, 1);
        rt.GameObject.AddComponent<Image>().Color = BoxText;
        var box = new AdBox(rt) { Clicked = clicked };
        rt.GameObject.AddComponent<TapRelay>().Tapped = () => box.Clicked?.Invoke();

        // A 1 dp outline, so a box reads as an ad over any background.
        var face = Rect("Face", rt, new Vector2(-2 * d, -2 * d), Vector2.Zero, Vector2.One, Vector2.Zero);
        face.GameObject.AddComponent<Image>().Color = BoxColor;
        face.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        Label(Rect("Label", face, Vector2.Zero, Vector2.Zero, Vector2.One, Vector2.Zero), "TEST AD  " + label, (int)(Math.Min(sizeDp.Y * 0.28f, 14) * d), BoxText);
        Place(box, topLeftDp, sizeDp);
        return box;
    }

    /// <summary>Moves a box to a point in density-independent pixels (its top left).</summary>
    public void Place(AdBox box, Vector2 topLeftDp, Vector2 sizeDp)
    {
        var d = standIn.Density;
        box.Rect.AnchoredPosition = new Vector2(topLeftDp.X * d, -topLeftDp.Y * d);
        box.Rect.SizeDelta = sizeDp * d;
        box.PixelRect = new Rect(topLeftDp.X * d, topLeftDp.Y * d, sizeDp.X * d, sizeDp.Y * d);
    }

    /// <summary>The top left, in density-independent pixels, of a box of a size at the bottom centre of the screen.</summary>
    public Vector2 BottomCentre(Vector2 sizeDp)
    {
        var d = standIn.Density;
        return new Vector2(((standIn.World.ScreenWidth / d) - sizeDp.X) / 2f, (standIn.World.ScreenHeight / d) - sizeDp.Y);
    }

    /// <summary>The top left, in density-independent pixels, of a box of a size at the centre of the screen.</summary>
    public Vector2 Centre(Vector2 sizeDp)
    {
        var d = standIn.Density;
        return new Vector2(((standIn.World.ScreenWidth / d) - sizeDp.X) / 2f, ((standIn.World.ScreenHeight / d) - sizeDp.Y) / 2f);
    }

    public void SetVisible(AdBox box, bool visible)
    {
        if (box.Rect.IsAlive())
        {
            box.Rect.GameObject.SetActive(visible);
        }
    }

    public void Remove(AdBox box)
    {
        if (box.Rect.IsAlive())
        {
            EngineObject.Destroy(box.Rect.GameObject);
        }
    }

    /// <summary>Runs the countdowns of the open cards (real time).</summary>
    internal void Tick()
    {
        for (var i = 0; i < cards.Count; i++)
        {
            UpdateCountdown(cards[i]);
        }
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 anchorMin, Vector2 anchorMax, Vector2 position)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    private Text Label(RectTransform rt, string text, int size, Color color)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.Font = standIn.World.Fonts.Default;
        t.FontSize = Math.Max(8, size);
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        t.RaycastTarget = false;
        t.Value = text;
        return t;
    }

    private void UpdateCountdown(AdCard card)
    {
        var left = card.ClosableAt - standIn.Now;
        var seconds = left <= 0 ? 0 : (int)Math.Ceiling(left);
        if (seconds == card.ShownSeconds)
        {
            return;
        }

        card.ShownSeconds = seconds;
        card.Countdown.Value = seconds > 0 ? "Close in " + seconds.ToString(CultureInfo.InvariantCulture) : string.Empty;
        card.CloseButton.GameObject.SetActive(seconds == 0);
    }

    private void EnsureRoot()
    {
        if (root.IsAlive())
        {
            return;
        }

        root = new GameObject("AdsOverlay");
        EngineObject.DontDestroyOnLoad(root);
        Canvas = root.AddComponent<Canvas>();
        Canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        Canvas.SortingOrder = SortingOrder;
        root.AddComponent<GraphicRaycaster>();
        boxes = Rect("Boxes", root.Transform, Vector2.Zero, Vector2.Zero, Vector2.One, Vector2.Zero);
        stack = Rect("Cards", root.Transform, Vector2.Zero, Vector2.Zero, Vector2.One, Vector2.Zero);
        if (EventSystem.Current == null)
        {
            root.AddComponent<EventSystem>();
        }
    }

    /// <summary>Turns a tap on a card or a box into its click.</summary>
    private sealed class TapRelay : Behaviour, IPointerClickHandler
    {
        public Action? Tapped { get; set; }

        public void OnPointerClick(PointerEventData eventData) => Tapped?.Invoke();
    }
}

/// <summary>The part of a full-screen show that every network shares: the card and how its close reports.</summary>
public static class FullScreenShow
{
    /// <summary>Real seconds after the close at which a late reward is reported.</summary>
    public const double LateRewardSeconds = 0.3;

    /// <summary>
    /// Opens the card of a show the plan lets display and reports, through the given actions: displayed in the next
    /// frame; a click per tap on the card; at the close, the reward (rewarded only: once, twice, none, or 0.3 s after
    /// the close, as planned) and then the close (unless the plan drops it). The end comes first, reported or not.
    /// </summary>
    public static AdCard Open(AdsStandIn standIn, string network, string format, string unit, AdPlan plan, bool rewarded, Action displayed, Action clicked, Action reward, Action closed, Action ended)
    {
        var card = standIn.Views.OpenCard(network, format, unit, plan.CardSeconds, clicked, () =>
        {
            ended();
            if (rewarded && plan.Show is ShowOutcome.Display or ShowOutcome.NoClose or ShowOutcome.RewardTwice)
            {
                reward();
                if (plan.Show == ShowOutcome.RewardTwice)
                {
                    reward();
                }
            }

            if (plan.Show != ShowOutcome.NoClose)
            {
                closed();
            }

            if (rewarded && plan.Show == ShowOutcome.RewardAfterClose)
            {
                standIn.After(LateRewardSeconds, reward);
            }
        });
        standIn.After(0, displayed);
        return card;
    }
}
