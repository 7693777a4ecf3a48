using System.Diagnostics;
using Lumaron.Engine.IO;

namespace Lumaron.Engine.Tests.IO;

/// <summary>Paths from outside that name something other than a plain file.</summary>
public sealed class LocalFileTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lumaron-localfile");

    public void Dispose() => _dir.Delete(true);

    private string Fifo()
    {
        // The name is fixed, so a second call in the same folder would make mkfifo exit with an
        // error and trip the assertion below.
        var path = Path.Combine(_dir.FullName, "pipe");
        using var p = Process.Start("mkfifo", path)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    /// <summary>Runs the read on another thread: a read that blocks for good fails the test instead of hanging it.</summary>
    private static (bool ok, byte[] data, string error) ReadWithin(string path, long limit)
    {
        // Tuple elements are evaluated left to right, so d and e are already assigned when they
        // are read. A timed-out task is not cancelled and keeps its thread.
        var read = Task.Run(() => (LocalFile.TryReadAllBytes(path, limit, out var d, out var e), d, e));
        Assert.True(read.Wait(TimeSpan.FromSeconds(10)), $"reading '{path}' did not come back");
        return read.Result;
    }

    [Fact]
    public void DevicesFifosFoldersAndOversizedFilesAreRefusedAtOnceWithAReason()
    {
        var big = Path.Combine(_dir.FullName, "big.png");
        // One byte more than the 2048 passed below. That limit is far under one MiB, hence the "0
        // MiB" in the expected message.
        File.WriteAllBytes(big, new byte[2049]);
        var cases = new (string path, string reason)[]
        {
            ("/dev/zero", "is a character device, not a regular file"),
            (Fifo(), "is a FIFO, not a regular file"),
            (_dir.FullName, "is a folder"),
            (Path.Combine(_dir.FullName, "missing.png"), "no file at"),
            (big, "over 0 MiB, the limit"),
        };
        foreach (var (path, reason) in cases)
        {
            var (ok, data, error) = ReadWithin(path, 2048);
            Assert.False(ok, path);
            Assert.Null(data);
            Assert.Contains(reason, error);
        }
    }

    [Fact]
    public void ARegularFileWithinTheLimitIsReadWhole()
    {
        var path = Path.Combine(_dir.FullName, "a.json");
        var bytes = Enumerable.Range(0, 200_000).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, bytes);
        // The limit equals the file's exact length, so this also pins it as inclusive.
        var (ok, data, error) = ReadWithin(path, bytes.Length);
        Assert.True(ok, error);
        Assert.Equal(bytes, data);

        // The leading U+FEFF is written as a byte order mark, and the expected text lacks it, so
        // reading must strip it.
        File.WriteAllText(path, "\uFEFF{\"a\":\"é\"}");
        Assert.True(LocalFile.TryReadAllText(path, 100, out var text, out error), error);
        Assert.Equal("{\"a\":\"é\"}", text);
    }

    [Fact]
    public void ARequestForADeviceOrFifoFailsWithTheReasonInsteadOfReadingForever()
    {
        using var engine = new EngineRuntime();
        foreach (var (path, reason) in new[] { ("/dev/zero", "character device"), (Fifo(), "FIFO") })
        {
            using var request = TextureRequest.Get("file://" + path);
            request.Send();
            Assert.True(FileRequest.WaitForBackground(engine, TimeSpan.FromSeconds(10)), $"the request for {path} did not come back");
            // Completion has to be visible after this single step, once the background work has
            // come back.
            engine.Step();
            Assert.True(request.IsDone);
            Assert.False(request.Succeeded);
            Assert.Contains(reason, request.Error);
        }
    }
}
