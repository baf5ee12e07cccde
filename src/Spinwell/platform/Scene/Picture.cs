using System.Buffers.Binary;

namespace Spinwell.Platform;

/// <summary>
/// A decoded picture: its size in pixels and, when a host decoded it, its pixels as RGBA bytes,
/// row by row from the top. Headless runs keep only the size read from the file's header.
/// </summary>
public sealed record Picture(int width, int height, byte[]? rgba = null);

public enum PictureFormat { Png, Jpeg }

/// <summary>Turns a PNG or JPEG file into pixels. The desktop host provides one; the game library has no image code.</summary>
public interface IPictureDecoder
{
    /// <summary>The decoded picture, or null when the bytes do not decode. May run off the main thread.</summary>
    Picture? Decode(byte[] file, PictureFormat format);
}

/// <summary>Reads a picture's size from its header, so an oversized one is refused before anything decodes it.</summary>
public static class PictureHeader
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryRead(ReadOnlySpan<byte> file, out PictureFormat format, out int width, out int height)
    {
        format = default;
        width = height = 0;
        if (file.Length >= 24 && file[..8].SequenceEqual(PngSignature) && file.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            format = PictureFormat.Png;
            uint w = BinaryPrimitives.ReadUInt32BigEndian(file.Slice(16, 4));
            uint h = BinaryPrimitives.ReadUInt32BigEndian(file.Slice(20, 4));
            // PNG sizes are at most 2^31 - 1; anything larger is a broken file.
            if (w > int.MaxValue || h > int.MaxValue) return false;
            width = (int)w;
            height = (int)h;
            return true;
        }
        if (file.Length >= 4 && file[0] == 0xFF && file[1] == 0xD8) return TryReadJpeg(file, ref format, ref width, ref height);
        return false;
    }

    private static bool TryReadJpeg(ReadOnlySpan<byte> file, ref PictureFormat format, ref int width, ref int height)
    {
        int i = 2;
        while (i + 4 <= file.Length)
        {
            if (file[i] != 0xFF) return false;
            byte marker = file[i + 1];
            // Fill bytes before a marker.
            if (marker == 0xFF) { i++; continue; }
            // Markers without a length.
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; }
            if (marker is 0xD9 or 0xDA) return false; // the image data starts before any frame header
            int length = BinaryPrimitives.ReadUInt16BigEndian(file.Slice(i + 2, 2));
            if (length < 2) return false;
            bool frame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (frame)
            {
                if (i + 9 > file.Length || length < 7) return false;
                format = PictureFormat.Jpeg;
                height = BinaryPrimitives.ReadUInt16BigEndian(file.Slice(i + 5, 2));
                width = BinaryPrimitives.ReadUInt16BigEndian(file.Slice(i + 7, 2));
                return true;
            }
            i += 2 + length;
        }
        return false;
    }
}
