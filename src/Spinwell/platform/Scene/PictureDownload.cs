using System.Net;

namespace Spinwell.Platform;

/// <summary>The end of one download: a picture, or why there is none (one log line's worth).</summary>
public readonly record struct PictureResult(Picture? picture, string? error)
{
    public bool Ok => picture is not null;
    public static PictureResult Fail(string error) => new(null, error);
}

/// <summary>
/// Fetches a PNG or JPEG over http or https for the developer panel's background. The address is
/// typed by hand, so everything about it is distrusted: only absolute http and https addresses,
/// redirects followed here (each one checked the same way), a time-out, a size cap read from the
/// announced length and enforced while reading, and a pixel cap read from the header before any
/// decoding. It never throws; every failure comes back as a <see cref="PictureResult"/>.
/// </summary>
public sealed class PictureDownload : IDisposable
{
    public const int MaxRedirects = 5;
    public const long MaxBytes = 8L * 1024 * 1024;
    public const int MaxSide = 4096;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient client;

    /// <summary>With no handler, a real one that leaves redirects to us.</summary>
    public PictureDownload(HttpMessageHandler? handler = null)
    {
        handler ??= new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            ConnectTimeout = Timeout,
        };
        client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>An absolute http or https address, or null.</summary>
    public static Uri? CheckAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)) return null;
        return uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps ? uri : null;
    }

    /// <summary>Where a log line may say the picture came from: the host only, never a query or a password.</summary>
    public static string Describe(Uri uri) => uri.IdnHost;

    /// <summary>Downloads, checks and (with a decoder) decodes the picture at <paramref name="address"/>.</summary>
    public async Task<PictureResult> FetchAsync(string? address, IPictureDecoder? decoder, CancellationToken cancel = default)
    {
        var uri = CheckAddress(address);
        if (uri is null) return PictureResult.Fail("not an absolute http or https address");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Timeout);
        try
        {
            for (int hops = 0; ; hops++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token)
                    .ConfigureAwait(false);
                if (IsRedirect(response.StatusCode))
                {
                    if (hops == MaxRedirects) return PictureResult.Fail($"more than {MaxRedirects} redirects from {Describe(uri)}");
                    var location = response.Headers.Location;
                    if (location is null) return PictureResult.Fail($"a redirect without a target from {Describe(uri)}");
                    var next = CheckAddress((location.IsAbsoluteUri ? location : new Uri(uri, location)).AbsoluteUri);
                    if (next is null) return PictureResult.Fail($"{Describe(uri)} redirects to an address that is not http or https");
                    uri = next;
                    continue;
                }
                if (!response.IsSuccessStatusCode)
                    return PictureResult.Fail($"{Describe(uri)} answered {(int)response.StatusCode}");
                long? announced = response.Content.Headers.ContentLength;
                if (announced > MaxBytes)
                    return PictureResult.Fail($"{Describe(uri)} announces {announced} bytes, more than {MaxBytes}");
                var file = await ReadCapped(response.Content, announced ?? MaxBytes, timeout.Token).ConfigureAwait(false);
                if (file is null)
                    return PictureResult.Fail($"{Describe(uri)} sent more than {(announced is null ? $"{MaxBytes} bytes" : $"the {announced} bytes it announced")}");
                return Check(file, decoder, Describe(uri));
            }
        }
        catch (OperationCanceledException)
        {
            return PictureResult.Fail(cancel.IsCancellationRequested ? "cancelled" : $"no answer within {Timeout.TotalSeconds:0} s");
        }
        catch (HttpRequestException e)
        {
            return PictureResult.Fail($"{Describe(uri)} could not be reached ({e.HttpRequestError})");
        }
        catch (IOException)
        {
            return PictureResult.Fail($"the download from {Describe(uri)} broke off");
        }
    }

    /// <summary>The header checks and the decoding of a downloaded file.</summary>
    public static PictureResult Check(byte[] file, IPictureDecoder? decoder, string from)
    {
        if (!PictureHeader.TryRead(file, out var format, out int width, out int height))
            return PictureResult.Fail($"the file from {from} is not a PNG or JPEG picture");
        if (width <= 0 || height <= 0)
            return PictureResult.Fail($"the picture from {from} is {width}x{height}: it has no area");
        if (width > MaxSide || height > MaxSide)
            return PictureResult.Fail($"the picture from {from} is {width}x{height}, larger than {MaxSide}x{MaxSide}");
        if (decoder is null) return new PictureResult(new Picture(width, height), null);
        Picture? picture;
        try
        {
            picture = decoder.Decode(file, format);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            picture = null;
        }
        if (picture is null || picture.width != width || picture.height != height)
            return PictureResult.Fail($"the picture from {from} does not decode");
        return new PictureResult(picture, null);
    }

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>The body, or null as soon as it runs past <paramref name="limit"/> bytes.</summary>
    private static async Task<byte[]?> ReadCapped(HttpContent content, long limit, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            int read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (read == 0) return buffer.ToArray();
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
    }

    public void Dispose() => client.Dispose();
}
