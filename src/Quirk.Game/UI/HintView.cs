using Quirk.Game.Autoplay;
using Quirk.Game.Levels;

namespace Quirk.Game.UI;

/// <summary>
/// Draws a hint over the level: a ghost finger that shows the move, a ring on the point to tap,
/// dots along the path to drag, rub or trace, one dot a tap for a number to dial, and the hint's
/// words. The marks follow what they point at (a camera that moves, a button). The hint goes
/// after a few seconds, or when its chapter closes. It never touches the game.
/// </summary>
public sealed class HintView : Behaviour
{
    /// <summary>At most this many dots draw a path; a longer one is drawn through every so many of its points.</summary>
    public const int MaxDots = 400;

    public const float ShowSeconds = 5f;
    public const float MessageSeconds = 2.5f;

    /// <summary>One pass of the finger along a path, then a short rest.</summary>
    public const float StrokeSeconds = 1.8f;

    public const float TapSeconds = 0.6f;

    /// <summary>The ghost finger; its pivot is the fingertip.</summary>
    [Required] public RectTransform? finger;

    /// <summary>The ring over a point to tap.</summary>
    [Required] public RectTransform? ring;

    /// <summary>A dot of a path, copied as needed; the copies sit beside it.</summary>
    [Required] public RectTransform? dot;

    public SceneObject? captionBox;
    public Text? caption;

    /// <summary>How the move on show is made, and what it is called ("tap", "drag", "rub", "dial"...).</summary>
    [NotAuthored] public MoveKind kind;
    [NotAuthored] public string verb = "";

    /// <summary>The chapter the hint is for (this copy of it: a level made again is a new one).</summary>
    [NotAuthored] public ChapterBase? chapter;

    public string ChapterId => chapter?.chapter_id ?? "";

    /// <summary>Counts the hints put up, so a reader can tell a new one from the last.</summary>
    [NotAuthored] public int shownCount;

    private readonly List<RectTransform> dots = new();
    private readonly List<RectTransform> marks = new();
    private readonly List<MovePoint> points = new();
    private float left;
    private float messageLeft;
    private float age;
    private Vector3 ringScale = Vector3.One;
    private Vector3 fingerScale = Vector3.One;

    /// <summary>A hint is on show.</summary>
    public bool Showing => left > 0;

    /// <summary>A short message is on show instead (nothing to do yet, no video).</summary>
    public bool ShowingMessage => messageLeft > 0;

    /// <summary>The drawn marks in the order of the move: the ring of a tap, or the dots of a path or of the taps.</summary>
    public IReadOnlyList<RectTransform> Marks => marks;

    protected override void Awake()
    {
        if (ring is not null) ringScale = ring.LocalScale;
        if (finger is not null) fingerScale = finger.LocalScale;
        if (dot is not null) dots.Add(dot);
        Hide();
    }

    protected override void OnDisable() => Hide();

    /// <summary>Puts the move up for <see cref="ShowSeconds"/>.</summary>
    public void Show(Move move, ChapterBase shownFor)
    {
        Hide();
        kind = move.Kind;
        verb = move.Verb;
        chapter = shownFor;
        var all = move.Points;
        var stride = Math.Max(1, (all.Count + MaxDots - 1) / MaxDots);
        for (var i = 0; i < all.Count; i += stride) points.Add(all[i]);
        // The end of a path is where the finger lifts: it is always drawn.
        if (kind == MoveKind.Stroke && (all.Count - 1) % stride != 0) points.Add(all[^1]);
        if (kind == MoveKind.Tap)
        {
            marks.Add(ring!);
            ring!.SceneObject.SetActive(true);
        }
        else
        {
            for (var i = 0; i < points.Count; i++)
            {
                var d = Dot(i);
                d.SceneObject.SetActive(true);
                // The taps of a number are large; a long path (a rub, a painting) is drawn finer.
                var size = kind == MoveKind.Taps ? 1.6f : points.Count > 60 ? 0.7f : 1f;
                d.LocalScale = new Vector3(size, size, 1f);
                marks.Add(d);
            }
        }
        finger!.SceneObject.SetActive(true);
        SetCaption(move.Caption);
        left = ShowSeconds;
        age = 0;
        shownCount++;
        Place();
    }

    /// <summary>A few words instead of a hint.</summary>
    public void Message(string text)
    {
        Hide();
        SetCaption(text);
        messageLeft = MessageSeconds;
    }

    public void Hide()
    {
        left = 0;
        messageLeft = 0;
        points.Clear();
        marks.Clear();
        foreach (var d in dots)
            if (Alive(d)) d.SceneObject.SetActive(false);
        ring?.SceneObject.SetActive(false);
        finger?.SceneObject.SetActive(false);
        captionBox?.SetActive(false);
    }

    private void SetCaption(string text)
    {
        if (caption is not null) caption.text = text;
        captionBox?.SetActive(!string.IsNullOrEmpty(text));
    }

    private RectTransform Dot(int i)
    {
        while (dots.Count <= i) dots.Add(Instantiate(dot!, dot!.Parent));
        return dots[i];
    }

    protected override void LateUpdate()
    {
        if (messageLeft > 0)
        {
            messageLeft -= Time.DeltaTime;
            if (messageLeft <= 0) Hide();
            return;
        }
        if (left <= 0) return;
        left -= Time.DeltaTime;
        age += Time.DeltaTime;
        if (left <= 0 || !ReferenceEquals(PlayingChapter.Open(), chapter))
        {
            Hide();
            return;
        }
        Place();
    }

    /// <summary>The marks where their points are now, and the finger where it is in its loop.</summary>
    private void Place()
    {
        for (var i = 0; i < marks.Count && i < points.Count; i++) marks[i].Position = At(points[i]);
        PlaceCaption();
        var pulse = 0.5f + 0.5f * MathF.Sin(age * MathF.PI * 2f);
        switch (kind)
        {
            case MoveKind.Tap:
                ring!.LocalScale = ringScale * (0.85f + 0.3f * pulse);
                Finger(points[0].Screen, age % 1f < 0.25f);
                break;
            case MoveKind.Taps:
                var n = (int)(age / TapSeconds) % points.Count;
                Finger(points[n].Screen, age % TapSeconds < TapSeconds * 0.4f);
                break;
            default:
                var t = age % (StrokeSeconds + 0.4f) / StrokeSeconds;
                Finger(Along(MathF.Min(1f, t)), t <= 1f);
                break;
        }
    }

    private void Finger(Vector2 at, bool down)
    {
        finger!.Position = new Vector3(at, 0);
        finger.LocalScale = fingerScale * (down ? 0.88f : 1f);
    }

    /// <summary>The point a share <paramref name="t"/> of the way along the path's points.</summary>
    private Vector2 Along(float t)
    {
        if (points.Count == 1) return points[0].Screen;
        var f = t * (points.Count - 1);
        var i = Math.Min((int)f, points.Count - 2);
        return Vector2.Lerp(points[i].Screen, points[i + 1].Screen, f - i);
    }

    private static Vector3 At(MovePoint p) => new(p.Screen, 0);

    /// <summary>
    /// The hint's words beside its marks, under the finger where there is room and above the marks
    /// otherwise, so they never cover the chapter's own caption at the top of the screen.
    /// </summary>
    private void PlaceCaption()
    {
        if (points.Count == 0 || captionBox?.Transform is not RectTransform box) return;
        float low = float.MaxValue, high = float.MinValue;
        foreach (var p in points)
        {
            low = MathF.Min(low, p.Screen.Y);
            high = MathF.Max(high, p.Screen.Y);
        }
        var scale = box.LossyScale.Y;
        var half = box.Size.Y * scale / 2;
        // Room for the finger hanging under its tip, and for the ring around a tap.
        var below = low - FingerDrop * scale - half;
        var above = high + RingRadius * scale + half;
        var top = Screen.Height - TopBar * scale - half;
        var y = below - half >= Margin * scale ? below : MathF.Min(above, top);
        box.Position = new Vector3(Screen.Width / 2f, y, 0);
    }

    // Reference pixels: the finger under its tip, the ring's radius, the top bar and the screen's edge.
    private const float FingerDrop = 220f;
    private const float RingRadius = 110f;
    private const float TopBar = 250f;
    private const float Margin = 30f;
}
