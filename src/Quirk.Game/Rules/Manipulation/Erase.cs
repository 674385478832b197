using System.Collections;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Physics;
using Quirk.Game.Input;
using Quirk.Game.Levels;

namespace Quirk.Game.Rules.Manipulation;

/// <summary>
/// Rub a picture with a finger: in erase mode its pixels go transparent, in restore mode they are
/// painted back in from nothing. After the first tap the camera glides onto the picture; the rule
/// completes once enough of the picture's coloured pixels have been rubbed. A wiped picture goes;
/// a painted one is shown whole and stays until the next chapter opens.
/// </summary>
public sealed class Erase : IRule
{
    /// <summary>When above 0, the picture's scale at start (its mirroring kept).</summary>
    public float Scacle;

    public bool IsErase;

    /// <summary>Share of the coloured pixels to rub; the test is against this less 0.1.</summary>
    public float CompleteSchedule = 1f;

    [NotAuthored] public float AllFilling;
    [NotAuthored] public float currentFilling;

    /// <summary>The picture: a sprite renderer showing <see cref="main_tex"/>.</summary>
    public SceneObject? EraseObj;

    /// <summary>Shared with every copy of the level: written back at completion and when disabled.</summary>
    public Texture2D? main_tex;

    /// <summary>The brush: its opaque pixels.</summary>
    public Texture2D? modelPattern;

    /// <summary>The brush as pixel offsets around the touched pixel.</summary>
    [NotAuthored] public List<Vector2> modelPos = new();

    /// <summary>One record per texel, [x, y]: the starting colours and the brush's marks as flat arrays.</summary>
    [NotAuthored] public PixelTable allcolorOut = new();

    /// <summary>Exponent on the brush-sampling coordinates; 1 samples the pattern as it is.</summary>
    public float warpFactor = 1f;

    /// <summary>The camera's orthographic size while rubbing.</summary>
    public float orSize = 3f;

    public Camera? _camera;

    [NotAuthored] public bool isReady;

    /// <summary>Shown while rubbing is possible.</summary>
    public SceneObject? Box;

    /// <summary>The chapter's caption on the screen: it says to tap, and goes with that tap, as the camera starts to come in.</summary>
    public SceneObject? caption;

    [NotAuthored] public bool isComplete;

    /// <summary>Restore mode: what the picture covers; hidden once the picture is painted on.</summary>
    public SceneObject? CutObj;

    private const float CameraZ = -10f;

    protected override void Start()
    {
        Log.Plain($"Erase: {ChapterId} started");
        var missing = EraseObj is null ? nameof(EraseObj) : main_tex is null ? nameof(main_tex)
            : modelPattern is null ? nameof(modelPattern) : _camera is null ? nameof(_camera) : null;
        if (missing is not null)
        {
            Log.Error($"Erase: {ChapterId} has no {missing}");
            return;
        }
        EraseObj!.SetActive(true);
        caption?.SetActive(true);
        InitTexture();
        StartSequence(MoveCamera());
    }

    public override void Reset()
    {
    }

    protected override void OnDisable() => RestoreTexture();

    private void InitTexture()
    {
        var tex = main_tex!;
        var picture = EraseObj!;
        isComplete = false;
        currentFilling = 0;
        if (picture.GetComponent<SpriteRenderer>() is { } renderer)
        {
            Destroy(picture.GetComponent<BoxCollider2D>());
            renderer.sprite = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f), Sprite.DefaultPixelsPerUnit);
            picture.SetActive(true);
            if (Scacle > 0)
            {
                var s = picture.Transform.LocalScale.X > 0 ? 1f : -1f;
                picture.Transform.LocalScale = new Vector3(s * Scacle, Scacle, Scacle);
            }
        }

        allcolorOut = PixelTable.Of(tex);
        AllFilling = allcolorOut.CountColoured();
        if (!IsErase) tex.Fill(new Color32(255, 255, 255, 0));
        tex.Apply();

        BuildBrush();
        picture.SetActive(true);
    }

    private void BuildBrush()
    {
        var pattern = modelPattern!;
        var w = pattern.Width;
        var h = pattern.Height;
        modelPos = new List<Vector2>();
        if (w < 2 || h < 2)
        {
            Log.Error($"Erase: {ChapterId} brush {pattern.Name} is {w} x {h}; it needs at least 2 x 2 pixels");
            return;
        }
        // The warp of a column and of a row, worked out once each instead of once a texel.
        var us = new float[w];
        for (var j = 0; j < w; j++) us[j] = MathF.Pow(j / (float)(w - 1), warpFactor);
        for (var i = 0; i < h; i++)
        {
            var v = MathF.Pow(i / (float)(h - 1), warpFactor);
            for (var j = 0; j < w; j++)
                if (pattern.GetPixelBilinear(us[j], v).A > 0) modelPos.Add(new Vector2(j - w / 2, i - h / 2));
        }
    }

    private IEnumerator MoveCamera()
    {
        var at = EraseObj!.Transform.Position;
        var target = new Vector3(at.X, at.Y, CameraZ);
        yield return Wait.Until(() => PlayerInput.GetMouseButtonDown(0) && !InputUnified.PressStartedOnUI);
        caption?.SetActive(false);
        var camera = _camera!;
        var distance = Vector3.Distance(camera.Transform.Position, target);
        while (true)
        {
            var size = camera.orthographicSize;
            var sizeOff = MathF.Abs(size - orSize);
            if (sizeOff <= 0.1f && Vector3.Distance(camera.Transform.Position, target) <= 0.1f)
            {
                isReady = true;
                Box?.SetActive(true);
                yield break;
            }
            if (sizeOff > 0.1f) camera.orthographicSize = size + (orSize - size) * MathF.Min(1f, 3f * Time.DeltaTime);
            camera.Transform.Position = MoveTowards(camera.Transform.Position, target, distance * Time.DeltaTime);
            yield return Wait.FixedStep;
        }
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var gap = to - from;
        var length = gap.Length();
        return length <= step ? to : from + gap / length * step;
    }

    protected override void Update()
    {
        if (!isReady || !PlayerInput.GetMouseButton(0) || InputUnified.PressStartedOnUI) return;
        var m = PlayerInput.MousePosition;
        Rub(new Vector2(m.X, m.Y));
    }

    /// <summary>The touched texel for a screen point; false when it is not strictly inside the picture.</summary>
    private bool TouchedTexel(Vector2 screen, out Vector2 texel)
    {
        texel = default;
        if (EraseObj?.GetComponent<SpriteRenderer>() is not { } renderer || main_tex is null || _camera is null) return false;
        var p = _camera.WorldToScreenPoint(EraseObj.Transform.Position);
        var bounds = renderer.Bounds;
        var half = bounds.Size / 2;
        var ll = _camera.WorldToScreenPoint(new Vector3(bounds.Center.X - half.X, bounds.Center.Y - half.Y, 0));
        var ur = _camera.WorldToScreenPoint(new Vector3(bounds.Center.X + half.X, bounds.Center.Y + half.Y, 0));
        var size = new Vector2(ur.X - ll.X, ur.Y - ll.Y);
        if (!(size.X > 0)) return false;
        var w = main_tex.Width;
        var h = main_tex.Height;
        texel = (screen - (new Vector2(p.X, p.Y) - size / 2)) * (w / size.X);
        // A mirrored picture shows its texture the other way round.
        var scale = EraseObj.Transform.LossyScale;
        if (scale.X < 0 != renderer.flipX) texel.X = w - texel.X;
        if (scale.Y < 0 != renderer.flipY) texel.Y = h - texel.Y;
        return texel.X > 0 && texel.X < w && texel.Y > 0 && texel.Y < h;
    }

    private Vector2 lastRub = new(float.NaN);

    private void Rub(Vector2 screen)
    {
        if (!TouchedTexel(screen, out var texel)) return;
        // The rubbing sound lasts while the finger moves over the picture.
        if (screen != lastRub) Quirk.Engine.Audio.Audio.Hold(IsErase ? Audio.GameSounds.Rub : Audio.GameSounds.Paint);
        lastRub = screen;
        var tex = main_tex!;
        var table = allcolorOut;
        var tx = (int)texel.X;
        var ty = (int)texel.Y;
        var brush = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(modelPos);
        // The texels are written together, in the brush's order; before the write that completes
        // the picture (which puts it back as it was) the ones before it are in.
        var indices = System.Buffers.ArrayPool<int>.Shared.Rent(brush.Length);
        var colors = System.Buffers.ArrayPool<Color32>.Shared.Rent(brush.Length);
        var n = 0;
        var width = tex.Width;
        try
        {
            foreach (var offset in brush)
            {
                var x = tx + (int)offset.X;
                var y = ty + (int)offset.Y;
                if (!table.Contains(x, y) || table.IsFilling(x, y)) continue;
                var start = table.StartColor(x, y);
                indices[n] = y * width + x;
                colors[n++] = IsErase ? start with { A = 0 } : start;
                table.MarkFilling(x, y);
                if (start.A == 0) continue;
                currentFilling++;
                if (isComplete || currentFilling / AllFilling < CompleteSchedule - 0.1f) continue;
                tex.SetPixels32(indices.AsSpan(0, n), colors.AsSpan(0, n));
                n = 0;
                CheckComplete();
            }
            tex.SetPixels32(indices.AsSpan(0, n), colors.AsSpan(0, n));
        }
        finally
        {
            System.Buffers.ArrayPool<int>.Shared.Return(indices);
            System.Buffers.ArrayPool<Color32>.Shared.Return(colors);
        }
        tex.Apply();
    }

    private void CheckComplete()
    {
        if (currentFilling / AllFilling < CompleteSchedule - 0.1f || isComplete) return;
        Box?.SetActive(false);
        isComplete = true;
        // Restore mode: what was painted on stays, whole, until the next chapter shows; the cut is under it.
        if (!IsErase) CutObj?.SetActive(false);
        Complete(1, null);
    }

    /// <summary>Skipped: no more rubbing counts, and the chapter completes.</summary>
    public override void Skip()
    {
        if (isComplete) return;
        isComplete = true;
        Box?.SetActive(false);
        Complete(SkipSeconds, null);
    }

    public override void Complete(float timeCount, string? nextid)
    {
        if (CompletedThisPlay) return;
        Log.Plain($"Erase: {ChapterId} completed");
        var manager = Level2Manager.instance;
        if (Alive(manager))
        {
            if (IsErase) manager.TearsIsClear = true;
            else manager.CutIsClear = true;
        }
        else
        {
            Log.Error($"Erase: {ChapterId} found no Level2Manager to tell");
        }
        if (IsErase) EraseObj?.SetActive(false);
        RestoreTexture();
        base.Complete(timeCount, nextid);
    }

    /// <summary>Writes every texel's starting colour back, for the next use of the shared texture; in erase mode only what the brush passed over can differ.</summary>
    private void RestoreTexture()
    {
        var tex = main_tex;
        if (tex is null || allcolorOut.Count == 0) return;
        allcolorOut.WriteBack(tex, everything: !IsErase);
        tex.Apply();
    }
}
