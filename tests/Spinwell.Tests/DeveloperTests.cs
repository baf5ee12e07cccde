/*
 * Checks the developer panel and the picture download behind its background field. The download
 * tests put a ScriptedHandler in place of the network and cover addresses, redirects, size caps
 * and header checks, with CountingBody and CountingDecoder showing how far a refused picture got.
 * The panel tests run a headless game through PanelGame, which feeds both taps and the developer
 * key, and look at the round, the saved entries and the log. Png and Jpeg build only as much of a
 * file as the header check reads, so no real pictures are needed.
 */
using System.Buffers.Binary;
using System.Net;
using Spinwell.Platform;
using Spinwell.UI;

namespace Spinwell.Tests;

/// <summary>Answers each request from a script keyed by path, counting requests; never touches the network.</summary>
public sealed class ScriptedHandler(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
{
    /// <summary>
    /// Requests can arrive on worker threads, so adding takes a lock. Tests read the list only once
    /// the download they wait for has ended.
    /// </summary>
    public List<Uri> Requests { get; } = new();

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // The request is noted before it is answered, so one whose answer fails still counts.
        lock (Requests) Requests.Add(request.RequestUri!);
        return Task.FromResult(answer(request));
    }
}

/// <summary>A body of a picture header followed by zeros, counting what is read from it.</summary>
public sealed class CountingBody(byte[] head, long length) : Stream
{
    /// <summary>
    /// Counts the bytes handed out and doubles as the read position.
    /// </summary>
    public long Served { get; private set; }

    public override int Read(byte[] buffer, int offset, int count)
    {
        // Serves the header first, then zeros, up to the given length; after that n is 0, which
        // tells the reader the stream has ended. With a 33-byte header, a length of 1000 and a
        // large buffer, the first read returns 1000 bytes, 967 of them zeros, and the next returns
        // 0. Nothing is stored, so a body beyond the cap costs no memory.
        int n = (int)Math.Min(count, length - Served);
        for (int i = 0; i < n; i++) buffer[offset + i] = Served + i < head.Length ? head[Served + i] : (byte)0;
        Served += n;
        return n;
    }

    public override bool CanRead => true;
    /// <summary>
    /// StreamContent can work out a length only from a stream that can seek. Saying no here leaves
    /// the size unknown unless a test announces one.
    /// </summary>
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => Served; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}

public sealed class CountingDecoder : IPictureDecoder
{
    /// <summary>
    /// A public field and not a property, because Interlocked needs a reference to it.
    /// </summary>
    public int Calls;

    public Picture? Decode(byte[] file, PictureFormat format)
    {
        Interlocked.Increment(ref Calls);
        // The picture gets its size from the header, but only four bytes of pixels. Tests can
        // check width and height, not the image itself.
        PictureHeader.TryRead(file, out _, out int w, out int h);
        return new Picture(w, h, new byte[4]);
    }
}

public class DeveloperTests
{
    /// <summary>
    /// Fills in the signature, the start of the first chunk and the two sizes, as big-endian
    /// numbers at offsets 16 and 20. The rest of the 33 bytes stays zero, checksum included, so
    /// this suits a header check but not a real decoder.
    /// </summary>
    public static byte[] Png(int width, int height)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)height);
        return b;
    }

    public static byte[] Jpeg(int width, int height)
    {
        // SOI, an APP0 segment to skip, then a baseline frame header.
        var b = new List<byte> { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x00, 0x00, 0xFF, 0xC0, 0x00, 0x0B, 0x08 };
        // Height comes before width, each as two bytes with the high one first: 640 becomes 0x02,
        // 0x80. A size above 65535 would lose its upper bits.
        b.AddRange([(byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x01, 0x01, 0x11, 0x00]);
        return b.ToArray();
    }

    private static HttpResponseMessage Picture(byte[] file) => new(HttpStatusCode.OK) { Content = new ByteArrayContent(file) };

    /// <summary>
    /// Location may be relative, such as "/b.png", so the address is accepted in either form.
    /// </summary>
    private static HttpResponseMessage Redirect(string to) =>
        new(HttpStatusCode.Found) { Headers = { Location = new Uri(to, UriKind.RelativeOrAbsolute) } };

    /// <summary>
    /// The columns are the address, where it redirects to, whether a picture loads, and how many
    /// requests go out. Zero requests means the address was refused before anything was sent; one
    /// request with a redirect that fails means the target was refused without being asked.
    /// </summary>
    public static TheoryData<string, string?, bool, int> Addresses => new()
    {
        { "http://pics.test/a.png", null, true, 1 },
        { "https://pics.test/a.png", null, true, 1 },
        { "  https://pics.test/a.png  ", null, true, 1 },
        { "file:///etc/passwd", null, false, 0 },
        { "ftp://pics.test/a.png", null, false, 0 },
        { "/a.png", null, false, 0 },
        { "pics.test/a.png", null, false, 0 },
        { "javascript:alert(1)", null, false, 0 },
        { "", null, false, 0 },
        { "https://pics.test/a.png", "file:///etc/passwd", false, 1 },
        { "https://pics.test/a.png", "gopher://pics.test/b.png", false, 1 },
        { "https://pics.test/a.png", "/b.png", true, 2 },
        { "https://pics.test/a.png", "http://other.test/b.png", true, 2 },
        // Always redirecting: the first request and five follows, then it gives up.
        { "https://pics.test/a.png", "loop", false, 6 },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public async Task Only_http_and_https_addresses_are_fetched_including_after_redirects(string address, string? redirect, bool ok, int requests)
    {
        // Answers with the picture when there is no redirect or the request has reached /b.png.
        // The loop row gets a new address each time, so only a limit on the number of redirects
        // can end it, not a check for repeated addresses.
        var handler = new ScriptedHandler(r =>
            redirect is null || r.RequestUri!.AbsolutePath == "/b.png" ? Picture(Png(8, 4))
            : redirect == "loop" ? Redirect("/again" + Guid.NewGuid().ToString("N"))
            : Redirect(redirect));
        using var download = new PictureDownload(handler);
        var result = await download.FetchAsync(address, null);
        Assert.True(ok == result.Ok, result.error);
        Assert.Equal(requests, handler.Requests.Count);
        // Holds for the refused rows as well: a file or gopher target must never reach the
        // handler.
        Assert.All(handler.Requests, u => Assert.True(u.Scheme is "http" or "https"));
        if (ok) Assert.Equal((8, 4), (result.picture!.width, result.picture.height));
    }

    /// <summary>
    /// Both limits are tried alone and together. An announced size over the cap is refused although
    /// the body has only 100 bytes, and a body that runs past its announced 1000 bytes is refused
    /// as well.
    /// </summary>
    public static TheoryData<long?, long, bool> Sizes => new()
    {
        // announced length, real length, loads
        { 1000, 1000, true },
        { null, PictureDownload.MaxBytes, true },
        { PictureDownload.MaxBytes, PictureDownload.MaxBytes, true },
        { PictureDownload.MaxBytes + 1, 100, false },
        { 1000, PictureDownload.MaxBytes * 2, false },
        { null, PictureDownload.MaxBytes + 1, false },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public async Task Downloads_stop_at_the_size_cap_and_at_the_announced_length(long? announced, long real, bool ok)
    {
        var body = new CountingBody(Png(8, 4), real);
        var handler = new ScriptedHandler(_ =>
        {
            var content = new StreamContent(body);
            content.Headers.ContentLength = announced;
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = content };
        });
        using var download = new PictureDownload(handler);
        var result = await download.FetchAsync("https://pics.test/a.png", null);
        Assert.True(ok == result.Ok, result.error);
        // With nothing announced the cap itself is the limit; with 1000 announced it is 1000. A
        // null compares false in the next check, so only an announced size over the cap demands
        // that no byte is read.
        long limit = Math.Min(announced ?? PictureDownload.MaxBytes, PictureDownload.MaxBytes);
        if (announced > PictureDownload.MaxBytes) Assert.Equal(0, body.Served);
        // Reading stops within one chunk of the limit, however long the body runs on.
        Assert.True(body.Served <= limit + 81920, $"read {body.Served} bytes");
    }

    /// <summary>
    /// 4096 is the largest side accepted and 4097 is refused. In the huge row the product of the
    /// sides does not fit in 32 bits, so an area check that overflowed could let it pass. The cut
    /// row keeps 20 bytes, which ends just after the width and before the height.
    /// </summary>
    public static TheoryData<string, byte[], bool> Headers => new()
    {
        { "png at the cap", Png(4096, 4096), true },
        { "png too wide", Png(4097, 16), false },
        { "png too tall", Png(16, 5000), false },
        { "png huge", Png(int.MaxValue, int.MaxValue), false },
        { "png no width", Png(0, 16), false },
        { "jpeg small", Jpeg(640, 480), true },
        { "jpeg too wide", Jpeg(8000, 10), false },
        { "not a picture", "GIF89a......................"u8.ToArray(), false },
        { "cut short", Png(16, 16)[..20], false },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void Pictures_are_refused_from_their_header_before_anything_decodes_them(string name, byte[] file, bool ok)
    {
        var decoder = new CountingDecoder();
        var result = PictureDownload.Check(file, decoder, "pics.test");
        Assert.True(ok == result.Ok, $"{name}: {result.error}");
        // A refused picture must never reach the decoder, and an accepted one is decoded exactly
        // once.
        Assert.Equal(ok ? 1 : 0, decoder.Calls);
    }

    /// <summary>A headless game with the developer panel reachable through the developer key and taps.</summary>
    private sealed class PanelGame : IDisposable, IInputSource
    {
        public readonly RoundFixture F = new();
        public bool developerKey;

        /// <summary>
        /// The game object is its own input source, so fingers and the developer key come together
        /// in one Poll.
        /// </summary>
        public PanelGame() => F.Input = this;

        public DeveloperPanel Panel => F.Game.Engine.FindBehaviour<DeveloperPanel>()!;

        public void Poll(InputState input, Engine engine)
        {
            F.Fingers.Poll(input, engine);
            // Set in each frame, also when false, so that the release is seen too.
            input.SetKey(GameKey.Developer, developerKey);
        }

        /// <summary>
        /// Down and up take a frame each. The key toggles the panel, and the release in between
        /// lets a second call count as a new press.
        /// </summary>
        public void PressDeveloperKey()
        {
            developerKey = true;
            F.Step();
            developerKey = false;
            F.Step();
        }

        /// <summary>
        /// Finds the button by its object name, which must be in the scene, and insists that it is
        /// the one hit at its centre. The finger id is reused, which works because each tap lifts
        /// the finger again.
        /// </summary>
        public void Tap(string name)
        {
            var button = F.Game.Engine.Find(name)!.GetComponent<Button>()!;
            Assert.True(UIRect.TryGetScreenBox(button.SceneObject, out var box), name);
            Assert.Same(button, F.Game.Engine.Ui.ButtonAt(box.Centre));
            F.Fingers.Down(50, box.Centre.X, box.Centre.Y);
            F.Step();
            F.Fingers.Up(50);
            F.Step();
        }

        public void Dispose() => F.Dispose();
    }

    [Theory]
    [InlineData("Level-7", 7)]
    [InlineData("Level-50", 50)]
    [InlineData("Level-x", 0)]
    public void The_level_selector_restarts_at_the_chosen_level_without_saving_it(string buttonName, int level)
    {
        using var g = new PanelGame();
        var f = g.F;
        f.StartRound();
        f.StepLandings(2);
        Assert.False(g.Panel.IsOpen);
        // The entry may be missing, in which case this is null and must still be null at the end.
        var savedBefore = f.Entries().GetValueOrDefault("lvlcn");
        int before = f.App.leveledChallengeNumber;
        // If the level were already the chosen one, the checks after the tap would prove nothing.
        Assert.NotEqual(level, before);

        g.PressDeveloperKey();
        Assert.True(g.Panel.IsOpen);
        var canvas = f.Game.Scene.Canvas.SceneObject;
        Assert.Same(g.Panel.panel, canvas.Children[^1]);
        // The selector takes the level from the button's name, so renaming one button covers all
        // rows. "Level-x" has no number to read and ends up as level 0.
        f.Game.Engine.Find("Level-7")!.Name = buttonName;
        // The pick comes in the middle of a bounce, with the column on its way to the ball.
        Assert.False(f.Player.currentBounce!.IsDone);
        g.Tap(buttonName);

        // Nothing of the old bounce touches the new round: its column stays where it was laid,
        // one spawn spacing apart from the first platform's z, and the ball waits at its start.
        var round = f.Round;
        // Called right after the pick and again 60 frames later. The second call catches an old
        // bounce that is still running and would move the column or the ball only in later frames.
        void AsLaid()
        {
            var list = round.spawnedPlatforms;
            Assert.Equal(round.initialPlatformCount, list.Count);
            // Platform 0 lies at firstPlatZPos, and each one after it 1.3 times
            // platformZSeparation further on.
            for (int i = 0; i < list.Count; i++)
                Assert.Equal(round.firstPlatZPos + 1.3f * round.platformZSeparation * i, list[i].GetZPos(), 1e-3);
            Assert.Equal(f.Player.startPos, f.Player.SceneObject.LocalPosition);
        }
        AsLaid();
        Assert.Equal(level, f.Round.selectedLevel);
        Assert.Equal(level, f.App.leveledChallengeNumber);
        Assert.False(f.Round.roundActive);
        Assert.Equal(0, f.Round.platformCount);
        Assert.Contains(f.Game.Log.Recent, l => l.EndsWith("INFO On Level Selected.." + level, StringComparison.Ordinal));
        f.Step(60);
        AsLaid();
        // The running game is on the chosen level, but the saved one must be as it was before the
        // pick.
        Assert.Equal(savedBefore, f.Entries().GetValueOrDefault("lvlcn"));

        // Closing the panel gives the screen back.
        g.PressDeveloperKey();
        Assert.False(g.Panel.IsOpen);
    }

    [Fact]
    public void A_picture_without_height_keeps_the_one_already_shown()
    {
        using var g = new PanelGame();
        var f = g.F;
        // One handler serves both cases by path: /flat.png has a height of 0, anything else is a
        // usable 200 by 100 picture.
        var handler = new ScriptedHandler(r => Picture(r.RequestUri!.AbsolutePath == "/flat.png" ? Png(300, 0) : Png(200, 100)));
        // The download is replaced before the first load, so no request goes to the network.
        f.Round.backgroundDownload = new PictureDownload(handler);
        g.PressDeveloperKey();
        var field = f.Round.backgroundInput!;
        var background = f.Round.backgroundSprite!;
        var image = background.GetComponent<Image>()!;

        // The query carries a marker word, and the last check makes sure it never turns up in the
        // log.
        field.Value = "https://pics.test/good.png?token=hush";
        g.Tap("LoadButton");
        UntilDownloaded(f, () => image.sprite?.texture is not null);
        Assert.Equal((200, 100), (image.sprite!.texture!.width, image.sprite.texture.height));
        Assert.Equal(168f, background.LocalScale.X, 3);
        Assert.Equal(168f, background.LocalScale.Y, 3);
        Assert.Equal(1f, background.LocalScale.Z);
        Assert.Equal(Color.White, image.color);
        // What the host draws behind the scene: that picture, from when the panel's toggle shows it.
        var backdrop = f.Game.Engine.Services.Get<Backdrop>();
        Assert.Same(image.sprite.texture, backdrop.picture);
        // Loading alone does not show the picture; the toggle has to be tapped first.
        Assert.False(backdrop.shown);
        g.Tap("BackgroundToggle");
        Assert.True(backdrop.shown);

        // The log keeps only its latest lines, so count the warning itself rather than lines since.
        int NotLoaded() => f.Game.Log.Recent.Count(l => l.Contains("Background not loaded", StringComparison.Ordinal));
        int before = NotLoaded();
        field.Value = "https://pics.test/flat.png";
        g.Tap("LoadButton");
        // A refused picture leaves the image untouched, so the only sign that the attempt is over
        // is one more warning in the log.
        UntilDownloaded(f, () => NotLoaded() > before);
        Assert.Equal((200, 100), (image.sprite!.texture!.width, image.sprite.texture.height));
        Assert.Equal(168f, background.LocalScale.Y, 3);
        // Two requests show that the flat picture really was fetched and then turned down, and
        // that the old one was not loaded again.
        Assert.Equal(2, handler.Requests.Count);
        Assert.DoesNotContain(f.Game.Log.Recent, l => l.Contains("hush", StringComparison.Ordinal));
    }

    /// <summary>
    /// Frames until <paramref name="done"/>: the download runs on a worker thread, which a busy
    /// machine may not schedule within any fixed count of headless frames, so this gives it real time.
    /// </summary>
    private static void UntilDownloaded(RoundFixture f, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the download did not finish within 20 s");
            f.Step();
            // Gives up the processor for a moment, so the worker thread can run instead of
            // competing with a tight loop of frames.
            Thread.Sleep(1);
        }
    }
}
