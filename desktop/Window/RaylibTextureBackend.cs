/*
 * Uploads RGBA byte arrays as GPU textures; the caller keeps the handle from Create, passes it to
 * Update for new pixels and ends with Release, all while the window is open.
 */
using Raylib_cs;

namespace Keepsake.Desktop.Window;

/// <summary>GPU textures through Raylib: RGBA 8-bit, bilinear filtering, clamped edges.</summary>
internal sealed unsafe class RaylibTextureBackend : ITextureBackend
{
    public Texture2D Create(int width, int height, byte[] rgba)
    {
        Texture2D texture;
        fixed (byte* data = rgba)
        {
            // Borrows the pinned array, so it must not go to UnloadImage; the upload reads width *
            // height * 4 bytes, 16 for 2 x 2.
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Update(Texture2D texture, byte[] rgba)
    {
        // Raylib replaces the whole texture, so the array must cover its full size.
        fixed (byte* data = rgba)
        {
            Raylib.UpdateTexture(texture, data);
        }
    }

    public void Release(Texture2D texture) => Raylib.UnloadTexture(texture);
}
