using Raylib_cs;

namespace Keepsake.Desktop.Window;

/// <summary>Where textures live; the window uses the GPU through Raylib, tests count them in memory.</summary>
internal interface ITextureBackend
{
    /// <summary>A new texture from RGBA bytes, rows in the given order (the first row is texture row 0).</summary>
    Texture2D Create(int width, int height, byte[] rgba);

    void Update(Texture2D texture, byte[] rgba);

    void Release(Texture2D texture);
}
