using Quirk.Engine.EventSystems;
using Quirk.Engine.InputSystem;
using Quirk.Game.App;
using Quirk.Game.Input;

namespace Quirk.Game.Rules.Manipulation;

/// <summary>
/// Outline tracing on a screen-sized drawing: each step's outline is a set of screen pixels, and
/// every pixel a stroke passes over is taken out of it and counted. A step is passed when the
/// finger lifts with enough counted. Strokes come in three modes (pen, dot-to-dot, eraser), and
/// the dot-to-dot taps keep an undo history of the drawing.
/// </summary>
public sealed class JustDrawLineTool : Behaviour
{
    public static JustDrawLineTool? Instance;

    static JustDrawLineTool() => StaticState.Register(static () => Instance = null);

    [NotAuthored] public JustDrawLineType lineType = JustDrawLineType.none;

    /// <summary>Dabs per segment.</summary>
    [NotAuthored] public float lineNum = 100;

    /// <summary>Half the side of the square dab, in pixels.</summary>
    [NotAuthored] public int lineWidth = 3;

    [NotAuthored] public Color lineColor = new(1, 1, 1, 0);

    /// <summary>The drawing, screen-sized.</summary>
    [NotAuthored] public Texture2D? targetTexture;

    /// <summary>Shows the drawing; strokes count only over it.</summary>
    public RawImage? targetRawImage;

    [NotAuthored] public Camera? line_Camera;

    /// <summary>The previous stroke point in viewport coordinates; zero means none.</summary>
    [NotAuthored] public Vector2 lastPoint;

    /// <summary>The undo history of the drawing.</summary>
    [NotAuthored] public DrawingHistory textureRecords = new();

    /// <summary>The place in the history of the drawing shown.</summary>
    [NotAuthored] public int index;

    /// <summary>One outline a step; the pixels of its texture that are not clear make the step.</summary>
    public RawImage[] lineImages = [];

    /// <summary>One hint a step, shown when it starts.</summary>
    public RawImage[] tipImages = [];

    /// <summary>Pictures revealed as steps are passed.</summary>
    public Image[] showImages = [];

    [NotAuthored] public int stepLine;

    /// <summary>The current step's outline pixels on screen not yet covered.</summary>
    [NotAuthored] public OutlinePoints colorPoints = new();

    /// <summary>Outline pixels covered in this attempt.</summary>
    [NotAuthored] public int pointCount;

    /// <summary>A fifth of the outline's pixels.</summary>
    [NotAuthored] public int allPointCount;

    /// <summary>Every step is passed; input is ignored.</summary>
    [NotAuthored] public bool gameover;

    /// <summary>Screen pixels per texture pixel of the outlines, on the reference screen.</summary>
    public float scale = 1;

    /// <summary>The share of <see cref="allPointCount"/> a lift needs.</summary>
    public const double PassRatio = 0.15;

    private static readonly Color32 Blank = new(255, 255, 255, 0);
    private readonly List<RaycastResult> hits = new();
    private PointerEventData? pointerData;

    protected override void Awake()
    {
        Instance = this;
        line_Camera = Camera.Main;
        colorPoints = new OutlinePoints();
        MakeDrawing();
    }

    /// <summary>A blank drawing the size of the screen, with a history that starts from it.</summary>
    private void MakeDrawing()
    {
        targetTexture = new Texture2D(Screen.Width, Screen.Height) { Name = "line drawing" };
        if (targetRawImage is not null) targetRawImage.texture = targetTexture;
        ClearTexture();
        textureRecords = new DrawingHistory();
        index = 0;
        RecortStep();
    }

    protected override void Start() => gameover = false;

    // The drawing and its history go with the level: nothing may keep them.
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Update()
    {
        if (gameover) return;
        if (targetTexture is null || targetTexture.Width != Screen.Width || targetTexture.Height != Screen.Height) FollowScreenSize();
        switch (lineType)
        {
            case JustDrawLineType.line:
            case JustDrawLineType.eraseLine:
                if (PlayerInput.GetMouseButton(0)) StrokeAtPointer();
                if (PlayerInput.GetMouseButtonUp(0)) Lift();
                break;
            case JustDrawLineType.dotLine:
                if (PlayerInput.GetMouseButtonDown(0)) StrokeAtPointer();
                break;
        }
    }

    /// <summary>
    /// The view changed size (full screen, a resized window): the drawing and the step's outline are
    /// made again at the new size, so strokes land under the finger and count where they are drawn.
    /// The attempt under way starts over.
    /// </summary>
    private void FollowScreenSize()
    {
        MakeDrawing();
        lastPoint = Vector2.Zero;
        if (stepLine >= 0 && stepLine < lineImages.Length) SaveTextureData(stepLine);
    }

    private void StrokeAtPointer()
    {
        // A press that started on a control over the drawing (the settings gear) draws nothing.
        if (targetRawImage is null || line_Camera is null || !IsPointerOverUI(targetRawImage.Transform)
            || InputUnified.PressedUI is { } pressed && !pressed.Transform.IsChildOf(targetRawImage.Transform))
        {
            lastPoint = Vector2.Zero;
            return;
        }
        var v = line_Camera.ScreenToViewportPoint(PlayerInput.MousePosition);
        OperateTexture(new Vector2(v.X, v.Y), lineType);
    }

    private void Lift()
    {
        lastPoint = Vector2.Zero;
        if (Passes(pointCount, allPointCount))
        {
            Show(tipImages, stepLine, false);
            Show(showImages, 0, true);
            stepLine++;
            if (stepLine < showImages.Length) Show(showImages, stepLine, true);
            StartStep(stepLine);
            return;
        }
        SaveTextureData(stepLine);
        ClearTexture();
    }

    /// <summary>The lift test: worked out in single precision and compared in double, so 30 of 200 falls just short.</summary>
    public static bool Passes(int pointCount, int allPointCount)
    {
        var r = pointCount * 0.1f / allPointCount * 10f;
        return r >= PassRatio;
    }

    public void StartStep(int step)
    {
        ClearTexture();
        if (step < lineImages.Length)
        {
            stepLine = step;
            Show(tipImages, step, true);
            SaveTextureData(step);
            SetLineType(JustDrawLineType.line);
            return;
        }
        gameover = true;
        JustDrawManager.instance?.GameOver();
    }

    public void SetLineType(JustDrawLineType type)
    {
        lastPoint = Vector2.Zero;
        lineType = type;
        switch (type)
        {
            case JustDrawLineType.line:
                (lineNum, lineWidth, lineColor) = (100, 6, new Color(1, 0, 0, 1));
                break;
            case JustDrawLineType.dotLine:
                (lineNum, lineWidth, lineColor) = (1000, 6, new Color(1, 0, 0, 1));
                break;
            case JustDrawLineType.eraseLine:
                (lineNum, lineWidth, lineColor) = (200, 30, new Color(1, 1, 1, 0));
                break;
        }
    }

    /// <summary>
    /// The step's outline as screen pixels: its image taken to be drawn centred on the screen,
    /// moved by its local position and scaled, and counted once for every pixel it covers.
    /// </summary>
    public void SaveTextureData(int step)
    {
        colorPoints.Clear();
        pointCount = 0;
        allPointCount = 0;
        if (step < 0 || step >= lineImages.Length || lineImages[step] is not { } image || image.texture is not { } texture) return;
        var local = image.Transform.LocalPosition;
        // Outlines are laid out in canvas units; on a screen of another size the canvas scales them.
        var s = scale * (image.Transform.Parent?.LossyScale.X ?? 1f);
        var sw = Screen.Width;
        var sh = Screen.Height;
        var tw = texture.Width;
        var th = texture.Height;
        var baseX = sw / 2 + s * tw * -0.5f;
        var baseY = sh / 2 + s * th * -0.5f;
        var ax = (int)(s * 0 + baseX + local.X * s);
        var bx = (int)(s * (tw - 1) + baseX + local.X * s);
        var ay = (int)(s * 0 + baseY + local.Y * s);
        var by = (int)(s * (th - 1) + baseY + local.Y * s);
        colorPoints.Reset(Math.Min(ax, bx), Math.Min(ay, by), Math.Max(ax, bx), Math.Max(ay, by));
        var pixels = texture.Pixels;
        for (var j = 0; j < th; j++)
        {
            var row = pixels.Slice(j * tw, tw);
            var y = (int)(s * j + baseY + local.Y * s);
            for (var i = 0; i < tw; i++)
                if (row[i].A != 0) colorPoints.Add((int)(s * i + baseX + local.X * s), y);
        }
        allPointCount = colorPoints.Count / 5;
    }

    public void ClearTexture()
    {
        if (targetTexture is null) return;
        targetTexture.Fill(Blank);
        targetTexture.Apply();
    }

    /// <summary>Adds the drawing as it is now to the history, dropping what was undone.</summary>
    public void RecortStep()
    {
        if (targetTexture is null) return;
        if (textureRecords.Count > 0 && index != textureRecords.Count - 1) textureRecords.DropAfter(index);
        textureRecords.Add(targetTexture);
        index = textureRecords.Count - 1;
    }

    /// <summary>Undo: shows the drawing before the one shown.</summary>
    public void StepUp()
    {
        if (index <= 0 || index - 1 >= textureRecords.Count) return;
        index--;
        ShowRecord();
    }

    /// <summary>Redo: shows the drawing after the one shown.</summary>
    public void StepDown()
    {
        if (index >= textureRecords.Count - 1) return;
        index++;
        ShowRecord();
    }

    private void ShowRecord()
    {
        if (targetTexture is null) return;
        textureRecords.Show(index, targetTexture);
        if (targetRawImage is not null) targetRawImage.texture = targetTexture;
    }

    public void ResetDatas()
    {
        colorPoints.Clear();
        textureRecords.Clear();
        ClearTexture();
    }

    /// <summary>Whether the pointer is over a UI element that is <paramref name="tran"/> or inside it, among everything under it.</summary>
    public bool IsPointerOverUI(Transform tran)
    {
        var system = EventSystem.Current;
        if (system is null) return false;
        pointerData ??= new PointerEventData(system);
        var mouse = PlayerInput.MousePosition;
        pointerData.Position = new Vector2(mouse.X, mouse.Y);
        system.RaycastAll(pointerData, hits);
        foreach (var hit in hits)
            if (hit.SceneObject is { } o && o.Transform.IsChildOf(tran)) return true;
        return false;
    }

    /// <summary>
    /// A segment from the last point to <paramref name="point"/> (viewport coordinates): square dabs
    /// of the mode's colour, each taking its pixels out of the outline. A first point only starts the line.
    /// </summary>
    public void OperateTexture(Vector2 point, JustDrawLineType type)
    {
        if (lastPoint == Vector2.Zero)
        {
            lastPoint = point;
            return;
        }
        var texture = targetTexture;
        if (texture is not null)
        {
            var sw = Screen.Width;
            var sh = Screen.Height;
            var ink = lineColor.ToColor32();
            var w = lineWidth;
            for (var k = 0; k < lineNum; k++)
            {
                var x = lastPoint.X + (point.X - lastPoint.X) * k / lineNum;
                var y = lastPoint.Y + (point.Y - lastPoint.Y) * k / lineNum;
                var cx = (int)(x * sw);
                var cy = (int)(y * sh);
                texture.FillRect(cx - w, cy - w, 2 * w, 2 * w, ink);
                pointCount += colorPoints.RemoveRect(cx - w, cy - w, 2 * w, 2 * w);
            }
            texture.Apply();
        }
        lastPoint = point;
        if (type == JustDrawLineType.dotLine) RecortStep();
    }

    private static void Show<T>(T[] images, int i, bool on) where T : Graphic
    {
        if (i >= 0 && i < images.Length && images[i] is { } image) image.SceneObject.SetActive(on);
    }
}
