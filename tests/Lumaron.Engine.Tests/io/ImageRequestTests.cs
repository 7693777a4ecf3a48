/*
 * Exercises TextureRequest, BytesRequest and the address parsing behind them against real files in
 * a temporary folder. A request works in two stages: Send starts a background part, and a later
 * engine frame publishes the result and creates the texture. The tests therefore call Send, then
 * AwaitBackground, then Step, and check the state between these calls. The engine's texture count
 * shows whether a released or failed request left anything behind, and it starts at zero because
 * each test case has its own engine.
 */
using SkiaSharp;
using static Lumaron.Engine.Tests.IO.ImageTestData;

namespace Lumaron.Engine.Tests.IO;

public sealed class ImageRequestTests : IDisposable
{
    private readonly EngineRuntime _engine = new();
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lumaron-request");

    public void Dispose()
    {
        _engine.Dispose();
        _dir.Delete(true);
    }

    private string WriteFile(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir.FullName, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private string WritePng(string name = "a.png", int w = 3, int h = 2)
        => WriteFile(name, Encode(w, h, Noise(w, h), SKEncodedImageFormat.Png));

    private int Textures => _engine.Resources.Count("Texture");

    /// <summary>Lets the background part finish, so the next frame is the one that completes the request.</summary>
    private void AwaitBackground() => Assert.True(FileRequest.WaitForBackground(_engine, TimeSpan.FromSeconds(30)));

    [Fact]
    public void CompletesAndCreatesTheTextureOnlyWhenAFrameRuns()
    {
        var path = WritePng(w: 5, h: 4);
        using var req = TextureRequest.Get("file://" + path);
        req.Send();
        AwaitBackground();
        // The background work is finished, yet nothing may be visible before a frame runs: no
        // result and no texture.
        Assert.False(req.IsDone);
        Assert.Equal(RequestResult.InProgress, req.Result);
        Assert.Equal(0, Textures);

        _engine.Step();
        Assert.True(req.IsDone);
        Assert.Equal((RequestResult.Success, ""), (req.Result, req.Error));
        Assert.Equal((5, 4), (req.Texture.Width, req.Texture.Height));
        Assert.Equal(ImageCodec.Decode(File.ReadAllBytes(path), out _, out _, out _), req.Texture.Pixels);
        Assert.Equal(1, Textures);
    }

    [Fact]
    public void ATaskWaitingForTheRequestResumesOnceItIsDone()
    {
        var path = WritePng();
        _engine.Scenes.AddToBuild("S", _ => new SceneObject("Holder").AddComponent<Waiter>());
        _engine.Scenes.LoadScene(0);
        _engine.Step();
        var waiter = _engine.Scenes.FindFirst<Waiter>();
        // The test counts on StartTask running Load as far as its yield, so the read is already
        // under way when AwaitBackground is called and a single frame can finish it.
        waiter.StartTask(waiter.Load(path));
        Assert.Null(waiter.Seen);
        AwaitBackground();
        _engine.Step();
        Assert.Equal(RequestResult.Success, waiter.Seen);
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Nullable, so that a task which has not resumed yet can be told apart from one that saw
        /// any result.
        /// </summary>
        public RequestResult? Seen;

        public System.Collections.IEnumerator Load(string path)
        {
            using var req = TextureRequest.Get(path);
            req.Send();
            yield return req;
            Seen = req.Result;
            // Reading Texture hands it over, so disposing the request no longer frees it and the
            // task has to destroy it.
            Destroy(req.Texture);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARequestReleasedBeforeItCompletesCreatesNothing(bool backgroundFinishedFirst)
    {
        // Covers both moments of release: while the background part may still be running, and
        // after it has finished but before a frame has picked up the result.
        var req = TextureRequest.Get(WritePng());
        req.Send();
        if (backgroundFinishedFirst) AwaitBackground();
        req.Dispose();
        // Needed in the false case too, so that a late background result is ready for the two
        // frames that follow and would show up if it were still used.
        AwaitBackground();
        _engine.Steps(2);
        Assert.False(req.IsDone);
        Assert.Null(req.Texture);
        Assert.Equal(0, Textures);
    }

    [Fact]
    public void AHandedOutTextureOutlivesTheRequestAndAnUntakenOneDiesWithIt()
    {
        var taken = TextureRequest.Get(WritePng("a.png"));
        var untaken = TextureRequest.Get(WritePng("b.png"));
        taken.Send();
        untaken.Send();
        AwaitBackground();
        _engine.Step();
        Assert.Equal(2, Textures);
        // Reading the property is what takes the texture. The other request's Texture is never
        // read, so that one goes when its request is disposed.
        var texture = taken.Texture;
        taken.Dispose();
        untaken.Dispose();
        Assert.True(texture.IsAlive);
        Assert.Equal(1, Textures);
    }

    /// <summary>
    /// "{dir}" stands for the temporary folder, which belongs to the test instance and is unknown
    /// to this static method; the theory fills it in for both address and text. The results
    /// separate the stages: ConnectionError when no file is reached, ProtocolError for a folder,
    /// DataProcessingError when bytes were read but could not be decoded.
    /// </summary>
    public static IEnumerable<object[]> Failures()
    {
        yield return new object[] { "missing plain path", "{dir}/none.png", RequestResult.ConnectionError, "Cannot connect to destination host: no file at '{dir}/none.png'" };
        yield return new object[] { "missing file address", "file://{dir}/none.png", RequestResult.ConnectionError, "Cannot connect to destination host: no file at '{dir}/none.png'" };
        yield return new object[] { "other scheme", "http://example.invalid/a.png", RequestResult.ConnectionError, "unsupported address scheme 'http'" };
        yield return new object[] { "remote file host", "file://server/share/a.png", RequestResult.ConnectionError, "Cannot connect to destination host 'server'" };
        yield return new object[] { "empty address", "", RequestResult.ConnectionError, "empty address" };
        yield return new object[] { "folder", "{dir}", RequestResult.ProtocolError, "'{dir}' is a folder, not a file" };
        yield return new object[] { "not an image", "{dir}/text.png", RequestResult.DataProcessingError, "Failed to decode image: not a PNG or JPEG image" };
        yield return new object[] { "truncated image", "{dir}/cut.png", RequestResult.DataProcessingError, "Failed to decode image: truncated image data" };
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresCompleteOnAFrameWithAResultAndAClearText(string what, string address, RequestResult result, string error)
    {
        WriteFile("text.png", "plain text"u8.ToArray());
        var png = Encode(64, 64, Noise(64, 64), SKEncodedImageFormat.Png);
        WriteFile("cut.png", png[..(png.Length / 2)]);
        using var req = TextureRequest.Get(address.Replace("{dir}", _dir.FullName));
        req.Send();
        AwaitBackground();
        // This holds even for addresses that can be rejected without touching the disk, such as
        // the empty one: a caller finds failures at the same point as successes, on a frame.
        Assert.False(req.IsDone, what);
        _engine.Step();
        Assert.True(req.IsDone, what);
        Assert.Equal((result, error.Replace("{dir}", _dir.FullName)), (req.Result, req.Error));
        Assert.Null(req.Texture);
        Assert.Equal(0, Textures);
    }

    [Fact]
    public void PercentEncodedFileAddressesReachTheFile()
    {
        WritePng("with space #1.png", 2, 3);
        // The "#" is written as %23, because in an address a bare one would begin the fragment.
        // The 2 × 3 size differs from WritePng's default.
        using var req = TextureRequest.Get("file://" + _dir.FullName.Replace(" ", "%20") + "/with%20space%20%231.png");
        req.Send();
        AwaitBackground();
        _engine.Step();
        Assert.Equal(RequestResult.Success, req.Result);
        Assert.Equal((2, 3), (req.Texture.Width, req.Texture.Height));
    }

    /// <summary>
    /// Percent escapes are decoded for file addresses and left alone in plain paths. The scheme
    /// matches in any letter case, the host localhost means this machine, and the colon in "C:"
    /// does not make it a scheme.
    /// </summary>
    [Theory]
    [InlineData("file:///abs/a%20b.png", "/abs/a b.png")]
    [InlineData("FILE:///abs/x.png", "/abs/x.png")]
    [InlineData("file://localhost/abs/x.png", "/abs/x.png")]
    [InlineData("/abs/plain%20kept.png", "/abs/plain%20kept.png")]
    [InlineData("relative/x.png", "relative/x.png")]
    [InlineData("C:/drive/x.png", "C:/drive/x.png")]
    public void AddressesResolveToPaths(string address, string path)
    {
        Assert.True(FileAddress.TryResolve(address, out var resolved, out var error), error);
        Assert.Equal(path, resolved);
    }

    [Fact]
    public void BytesRequestDeliversTheFileAsItIs()
    {
        // Multiplying by 7 modulo 256 reaches every byte value within 256 steps, so zeros, line
        // ends and non-ASCII bytes are included and any text conversion would show.
        var bytes = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
        using var req = BytesRequest.Get(WriteFile("blob.bin", bytes));
        req.Send();
        AwaitBackground();
        Assert.Null(req.Data);
        _engine.Step();
        Assert.Equal(RequestResult.Success, req.Result);
        Assert.Equal(bytes, req.Data);
    }

    [Fact]
    public void SendingTwiceOrWithoutAnEngineIsRefused()
    {
        using var req = BytesRequest.Get("/x");
        req.Send();
        Assert.Throws<InvalidOperationException>(() => req.Send());

        // The engine of this test exists, but Send on a new thread must not find it, so the lookup
        // depends on the calling thread.
        Exception fromOtherThread = null;
        var thread = new Thread(() =>
        {
            // Caught inside the thread, since an unhandled exception there would end the test
            // process; Join then guarantees that the variable is set before it is read.
            try { BytesRequest.Get("/x").Send(); }
            catch (Exception ex) { fromOtherThread = ex; }
        });
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(fromOtherThread);
    }
}
