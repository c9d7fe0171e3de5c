namespace Engine;

/// <summary>
/// Turns the bytes of a picture file (PNG, JPEG and the like) into a texture, row 0 at the bottom.
/// The engine reads no picture formats itself; a host that needs downloaded pictures (the
/// authoring tool) registers one. Answers null when the bytes are not a picture it can read.
/// </summary>
public interface IImageDecoder
{
    Texture2D? Decode(ReadOnlySpan<byte> data);
}
