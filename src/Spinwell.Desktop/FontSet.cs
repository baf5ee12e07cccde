using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Spinwell.UI;
using static Raylib_cs.Raylib;

namespace Spinwell.Desktop;

/// <summary>
/// The game's one typeface, rasterised once at a large size and drawn scaled down through mipmaps.
/// It carries printable ASCII and the captions' characters only; raylib silently draws '?' for any
/// other character, so <see cref="Atlas.CheckGlyphs"/> turns that into a start-up failure.
/// </summary>
public sealed class FontSet : IDisposable
{
    public const string FileName = "SpinwellSans.otf";
    public const int BaseSize = 96;
    // Room around each glyph in the atlas, so the smaller mipmap levels do not bleed neighbours in.
    private const int Padding = 6;

    private bool disposed;

    private FontSet(Font font) => Font = font;

    public Font Font { get; }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", FileName);

    /// <summary>Loads the font for ASCII plus every character of <see cref="Captions.All"/>.</summary>
    public static FontSet Load(string? path = null) => Upload(Rasterise(path));

    /// <summary>
    /// The glyphs rasterised into an atlas (their coverage, one byte a pixel) with its mipmaps, on the CPU only: any thread may do it
    /// (the window host does it while the window opens). <see cref="Upload"/> finishes the font and takes what the atlas
    /// holds; <see cref="Dispose"/> frees an atlas that was never uploaded.
    /// </summary>
    public sealed unsafe class Atlas : IDisposable
    {
        internal GlyphInfo* Glyphs;
        internal Rectangle* Recs;
        internal Image Image;
        internal int Count;
        // The codepoints drawn with a glyph, read when rasterised: the checks never touch the native
        // memory, which the window's thread may be handing over to the font meanwhile.
        private readonly HashSet<int> drawn;

        internal Atlas(GlyphInfo* glyphs, Rectangle* recs, Image image, int count)
        {
            Glyphs = glyphs;
            Recs = recs;
            Image = image;
            Count = count;
            drawn = new HashSet<int>(count);
            for (int i = 0; i < count; i++)
                if (glyphs[i].AdvanceX > 0) drawn.Add(glyphs[i].Value);
        }

        /// <summary>Throws naming the text and the character when the font would draw '?' or nothing in its place; CPU only, any thread.</summary>
        public void CheckGlyphs(IEnumerable<string> texts)
        {
            foreach (var text in texts)
            {
                foreach (var rune in text.EnumerateRunes())
                {
                    int cp = rune.Value;
                    if (cp < 0x20 || HasGlyph(cp)) continue;
                    throw new InvalidOperationException(
                        $"The font {FileName} has no glyph for U+{cp:X4} '{rune}' in the text \"{text}\"; " +
                        "add the text to Captions and rerun assets/fonts/make-font.sh.");
                }
            }
        }

        /// <summary>
        /// A codepoint never asked for has no entry (raylib would draw '?'). One asked for but absent
        /// from the file still gets an entry, an empty one: no advance, no bitmap.
        /// </summary>
        public bool HasGlyph(int codepoint) => drawn.Contains(codepoint);

        public void Dispose()
        {
            if (Glyphs is not null) UnloadFontData(Glyphs, Count);
            if (Recs is not null) MemFree(Recs);
            if (Image.Data is not null) UnloadImage(Image);
            Glyphs = null;
            Recs = null;
            Image = default;
        }
    }

    public static unsafe Atlas Rasterise(string? path = null)
    {
        path ??= DefaultPath;
        // Not an IOException: the host reports those as trouble with the data folder.
        if (!File.Exists(path)) throw new InvalidOperationException($"The game's font is missing: {path}");

        var codepoints = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) codepoints.Add(c);
        foreach (var text in Captions.All)
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 0x20) codepoints.Add(rune.Value);

        var list = codepoints.ToArray();
        // What LoadFontEx does, but with the mipmaps built on the CPU: the first mipmap generation on
        // the GPU costs software GL some 70 ms of start-up.
        var file = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = list)
            glyphs = LoadFontData(data, file.Length, BaseSize, cps, list.Length, FontType.Default);
        if (glyphs == null) throw new InvalidOperationException($"raylib could not read the font {path}.");

        Rectangle* recs = null;
        var packed = GenImageFontAtlas(glyphs, &recs, list.Length, BaseSize, Padding, 0);
        var atlas = Coverage(packed, UsedHeight(recs, list.Length, packed.Height));
        UnloadImage(packed);
        // Text is drawn at a third of the base size and less: mipmaps keep it smooth, not shimmering.
        ImageMipmaps(ref atlas);
        return new Atlas(glyphs, recs, atlas, list.Length);
    }

    /// <summary>
    /// The atlas's rows that hold glyphs: raylib packs them from the top of a square, and the rest is
    /// empty. Rounded up to a multiple of <see cref="RowStep"/>, so the mip levels text is drawn at
    /// halve it exactly, as they halve the square.
    /// </summary>
    private static unsafe int UsedHeight(Rectangle* recs, int count, int height)
    {
        int used = 0;
        for (int i = 0; i < count; i++) used = Math.Max(used, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + Padding);
        return Math.Min(height, (used + RowStep - 1) / RowStep * RowStep);
    }

    private const int RowStep = 64;

    /// <summary>
    /// The glyphs' coverage alone, one byte a pixel: raylib's atlas is gray and alpha with the gray
    /// always white, so half of it says nothing and would only cost its upload.
    /// </summary>
    private static unsafe Image Coverage(Image grayAlpha, int height)
    {
        int width = grayAlpha.Width;
        byte* to = (byte*)MemAlloc((uint)(width * height));
        byte* from = (byte*)grayAlpha.Data;
        for (int i = 0; i < width * height; i++) to[i] = from[2 * i + 1];
        return new Image { Data = to, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>Back to white with the coverage as alpha, every mip level, for a GL whose texture swizzle cannot be set.</summary>
    private static unsafe void ToGrayAlpha(ref Image coverage)
    {
        int bytes = 0;
        for (int level = 0, w = coverage.Width, h = coverage.Height; level < coverage.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            bytes += w * h;
        byte* to = (byte*)MemAlloc((uint)(2 * bytes));
        byte* from = (byte*)coverage.Data;
        for (int i = 0; i < bytes; i++)
        {
            to[2 * i] = 255;
            to[2 * i + 1] = from[i];
        }
        MemFree(coverage.Data);
        coverage.Data = to;
        coverage.Format = PixelFormat.UncompressedGrayAlpha;
    }

    /// <summary>Makes the atlas a texture; on the window's thread, once.</summary>
    public static unsafe FontSet Upload(Atlas atlas)
    {
        var swizzle = TextureSwizzle();
        if (swizzle is null) ToGrayAlpha(ref atlas.Image);
        var texture = LoadTextureFromImage(atlas.Image);
        UnloadImage(atlas.Image);
        if (swizzle is not null)
        {
            // Sampled as white with the coverage as alpha, as raylib's own font atlas is.
            int* mask = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
            Rlgl.EnableTexture(texture.Id);
            swizzle(GlTexture2D, GlTextureSwizzleRgba, mask);
            Rlgl.DisableTexture();
        }
        SetTextureFilter(texture, TextureFilter.Trilinear);
        var font = new FontSet(new Font
        {
            BaseSize = BaseSize,
            GlyphCount = atlas.Count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = atlas.Recs,
            Glyphs = atlas.Glyphs,
        });
        // The font owns the glyphs now, and the picture is gone.
        atlas.Glyphs = null;
        atlas.Recs = null;
        atlas.Image = default;
        return font;
    }

    private const int GlTexture2D = 0x0DE1, GlTextureSwizzleRgba = 0x8E46, GlOne = 1, GlRed = 0x1903;

    /// <summary>
    /// glTexParameteriv as raylib loaded it for its window's GL (its loader's pointer, which its
    /// library exports), or null where that is not to be had: the atlas then goes up as gray and alpha.
    /// </summary>
    private static unsafe delegate* unmanaged<int, int, int*, void> TextureSwizzle()
    {
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out nint library)
            || !NativeLibrary.TryGetExport(library, "glad_glTexParameteriv", out nint slot))
            return null;
        return (delegate* unmanaged<int, int, int*, void>)*(nint*)slot;
    }

    /// <summary>The text as a NUL-terminated UTF-8 buffer for raylib's text calls.</summary>
    public static byte[] ToNative(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        UnloadFont(Font);
    }
}
