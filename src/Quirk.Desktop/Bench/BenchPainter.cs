using Quirk.Engine.Core;
using Quirk.Engine.Rendering;

namespace Quirk.Desktop.Bench;

/// <summary>Paints a 64 x 64 block into its texture every frame, at a new place each time, as a rubbing rule would.</summary>
public sealed class BenchPainter : Behaviour
{
    public const int Block = 64;

    private readonly Color32[] pixels = new Color32[Block * Block];

    [NotAuthored] public Texture2D? texture;

    protected override void Update()
    {
        if (texture is null) return;
        var frame = Time.FrameCount;
        var shade = (byte)(frame * 7);
        Array.Fill(pixels, new Color32(shade, (byte)(255 - shade), 128, 255));
        var across = texture.Width / Block;
        var spot = frame * 37 % (across * (texture.Height / Block));
        texture.SetPixels32(spot % across * Block, spot / across * Block, Block, Block, pixels);
        texture.Apply();
    }
}
