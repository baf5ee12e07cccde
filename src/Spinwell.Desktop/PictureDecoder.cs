using System.Runtime.InteropServices;
using Spinwell.Platform;
using static Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;
using RlPixelFormat = Raylib_cs.PixelFormat;

namespace Spinwell.Desktop;

/// <summary>
/// Decodes the developer panel's background with raylib's image loader. The game has checked the
/// header's size before this runs; raylib only touches memory here, so it may run off the main thread.
/// </summary>
public sealed class RaylibPictureDecoder : IPictureDecoder
{
    public Picture? Decode(byte[] file, PictureFormat format)
    {
        RlImage image = LoadImageFromMemory(format == PictureFormat.Png ? ".png" : ".jpg", file);
        try
        {
            if (image.Width <= 0 || image.Height <= 0) return null;
            ImageFormat(ref image, RlPixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[checked(image.Width * image.Height * 4)];
            unsafe
            {
                if (image.Data == null) return null;
                Marshal.Copy((IntPtr)image.Data, rgba, 0, rgba.Length);
            }
            return new Picture(image.Width, image.Height, rgba);
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
