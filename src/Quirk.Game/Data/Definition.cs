using Quirk.Engine.Physics;
using Quirk.Game.App;

namespace Quirk.Game.Data;

/// <summary>Shared technical constants of the game: the reference screen size, the trigger layers and their masks, and the line-break helper.</summary>
public static class Definition
{
    /// <summary>Reference screen width (portrait).</summary>
    public const float StandardWidth = 1080f;

    /// <summary>Reference screen height.</summary>
    public const float StandardHeigth = 1920f;

    private static bool loaded;
    private static int _defaultLayer, _clickTriggerLayer, _lineTriggerLayer, _duobleTriggerLayer;
    private static int _defaultMask, _clickTriggerMask, _lineTriggerMask, _duobleTriggerMask;

    static Definition() => StaticState.Register(ResetStatics);

    public static int defaultLayer { get { Load(); return _defaultLayer; } set { Load(); _defaultLayer = value; } }
    public static int clickTriggerLayer { get { Load(); return _clickTriggerLayer; } set { Load(); _clickTriggerLayer = value; } }
    public static int lineTriggerLayer { get { Load(); return _lineTriggerLayer; } set { Load(); _lineTriggerLayer = value; } }
    public static int duobleTriggerLayer { get { Load(); return _duobleTriggerLayer; } set { Load(); _duobleTriggerLayer = value; } }
    public static int defaultMask { get { Load(); return _defaultMask; } set { Load(); _defaultMask = value; } }
    public static int clickTriggerMask { get { Load(); return _clickTriggerMask; } set { Load(); _clickTriggerMask = value; } }
    public static int lineTriggerMask { get { Load(); return _lineTriggerMask; } set { Load(); _lineTriggerMask = value; } }
    public static int duobleTriggerMask { get { Load(); return _duobleTriggerMask; } set { Load(); _duobleTriggerMask = value; } }

    /// <summary>Authored texts mark line breaks with "|".</summary>
    public static string? StringReplace(string? target)
        => string.IsNullOrWhiteSpace(target) ? target : target.Replace('|', '\n');

    /// <summary>The layers are looked up by name once, on first use; a missing name gives -1 and the sign-bit mask.</summary>
    private static void Load()
    {
        if (loaded) return;
        _defaultLayer = LayerMask.NameToLayer("Default");
        _clickTriggerLayer = LayerMask.NameToLayer("ClickTrigger");
        _lineTriggerLayer = LayerMask.NameToLayer("Line");
        _duobleTriggerLayer = LayerMask.NameToLayer("Double");
        _defaultMask = LayerMask.Of(_defaultLayer);
        _clickTriggerMask = LayerMask.Of(_clickTriggerLayer);
        _lineTriggerMask = LayerMask.Of(_lineTriggerLayer);
        _duobleTriggerMask = LayerMask.Of(_duobleTriggerLayer);
        loaded = true;
    }

    /// <summary>The layers are looked up again on next use (another world may name them otherwise).</summary>
    private static void ResetStatics()
    {
        loaded = false;
        _defaultLayer = _clickTriggerLayer = _lineTriggerLayer = _duobleTriggerLayer = 0;
        _defaultMask = _clickTriggerMask = _lineTriggerMask = _duobleTriggerMask = 0;
    }
}
