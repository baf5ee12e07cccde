using Raylib_cs;
using Spinwell.Platform;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Spinwell.Desktop;

// The picture behind the scene (the engine's Backdrop service: the developer panel's background).
// It is drawn behind the 3D pass, filling the window and keeping its proportions (the panel turns
// the tube's wall off while it shows). Each picture is uploaded once; a new one replaces it.
public sealed partial class Renderer
{
    private Picture? uploadedPicture;
    private Texture2D pictureTexture;
    /// <summary>The picture to draw behind the scene this frame, if there is one.</summary>
    private Picture? ShownBackdrop() =>
        engine.Services.TryGet<Backdrop>() is { shown: true, picture: { } picture } ? picture : null;

    private unsafe void DrawBackgroundPicture()
    {
        var picture = ShownBackdrop();
        if (picture?.rgba is not { } rgba || picture.width <= 0 || picture.height <= 0) return;
        if (!ReferenceEquals(picture, uploadedPicture))
        {
            if (uploadedPicture is not null) UnloadTexture(pictureTexture);
            fixed (byte* pixels = rgba)
            {
                var image = new Raylib_cs.Image
                {
                    Data = pixels,
                    Width = picture.width,
                    Height = picture.height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                pictureTexture = LoadTextureFromImage(image);
            }
            SetTextureFilter(pictureTexture, TextureFilter.Bilinear);
            uploadedPicture = picture;
        }
        float sw = GetRenderWidth(), sh = GetRenderHeight();
        float scale = MathF.Max(sw / picture.width, sh / picture.height);
        float w = picture.width * scale, h = picture.height * scale;
        DrawTexturePro(pictureTexture, new Rectangle(0, 0, picture.width, picture.height),
            new Rectangle((sw - w) * 0.5f, (sh - h) * 0.5f, w, h), System.Numerics.Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
    }

    private void UnloadBackgroundPicture()
    {
        if (uploadedPicture is not null) UnloadTexture(pictureTexture);
        uploadedPicture = null;
    }
}
