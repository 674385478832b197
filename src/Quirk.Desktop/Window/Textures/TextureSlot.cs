namespace Quirk.Desktop.Window.Textures;

/// <summary>Where an engine texture lives on the GPU: a texture, and the part of it the engine texture's 0..1 coordinates map to.</summary>
public readonly record struct TextureSlot<THandle>(THandle Texture, float U0, float V0, float USize, float VSize)
{
    public bool IsWhole => U0 == 0 && V0 == 0 && USize == 1 && VSize == 1;
}
