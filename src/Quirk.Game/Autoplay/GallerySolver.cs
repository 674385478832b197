using Quirk.Game.Data;
using Quirk.Game.UI;

namespace Quirk.Game.Autoplay;

/// <summary>
/// The gallery: with the gallery on, replays every finished level once, in order (logged
/// "replay Level4"), scrolling a portrait into view with a drag first; then, or without the
/// gallery on, Continue.
/// </summary>
public sealed class GallerySolver : ScreenSolver
{
    /// <summary>The most a drag scrolls, as a share of the view.</summary>
    public const float ScrollShare = 0.6f;

    /// <summary>Frames the finger rests before it lifts, so the list stops where it was taken instead of gliding on.</summary>
    public const int RestFrames = 30;

    private readonly FingerPath finger = new();
    private Vector2 lastPlace;

    public override string Name => GameConst.GALLERY;

    public override UIBase? Showing(UIManager ui) => Shown<GalleryUI>(ui, GameConst.GALLERY);

    public override void Play(UIBase screen, bool firstFrame, Autoplayer player)
    {
        if (firstFrame) finger.Reset();
        if (finger.Follow(player, Name + " scroll")) return;
        if (player.RuleSeconds < 1f || player.SecondsSinceTap < 0.8f) return;
        var gallery = (GalleryUI)screen;
        var next = player.Options.Gallery ? gallery.frames.Find(f => f.unlocked && f.SceneObject.ActiveSelf && !player.Replayed.Contains(f.levelid)) : null;
        if (next is null)
        {
            if (player.Options.Gallery) player.GalleryLapDone = true;
            if (gallery.continueButton is { } go) player.Tap(go, Name + " continue");
            return;
        }
        var place = Autoplayer.ScreenPoint(next);
        // The view has settled when the portrait stands still.
        var settled = Vector2.Distance(place, lastPlace) < 0.5f;
        lastPlace = place;
        if (gallery.scroll?.viewport is { } view && Rect(view) is var (low, high) && (place.Y < low + 40 || place.Y > high - 40))
        {
            if (!settled) return;
            var middle = (low + high) / 2;
            var by = Math.Clamp(middle - place.Y, -(high - low) * ScrollShare, (high - low) * ScrollShare);
            var x = Autoplayer.ScreenPoint(view).X;
            var path = finger.Points;
            path.Clear();
            for (var i = 0; i <= 10; i++) path.Add(new Vector2(x, middle - by / 2 + by * i / 10));
            for (var i = 0; i < RestFrames; i++) path.Add(path[^1]);
            finger.Press(player, Name + " scroll");
            return;
        }
        if (!settled) return;
        player.Replayed.Add(next.levelid);
        Log.Plain("replay " + next.levelid);
        player.Tap(next, Name + " " + next.levelid);
    }

    /// <summary>The bottom and top of a control on screen.</summary>
    private static (float Low, float High) Rect(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>();
        var lo = RectTransformUtility.WorldToScreenPoint(canvas?.EventCamera, corners[0]);
        var hi = RectTransformUtility.WorldToScreenPoint(canvas?.EventCamera, corners[2]);
        return (lo.Y, hi.Y);
    }
}
