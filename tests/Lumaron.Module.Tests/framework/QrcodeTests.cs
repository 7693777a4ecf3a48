/*
 * Checks QR reading at two levels. The decoder tests hand QrDecoder images built by QrGrey, so the
 * expected text is known beforehand. The controller tests go through Scanning, which loads a probe
 * scene with the qrcode flag on or off and returns the world with its current controller. Offered
 * images are decoded on the controller's own thread, so those tests step the engine, let real time
 * pass and watch the host events or the thread itself.
 */
using Lumaron.Module;
using Lumaron.Platform.Qr;
using ZXing;
using ZXing.QrCode;

namespace Lumaron.Module.Tests.Framework;

public class QrcodeTests
{
    /// <summary>A grey QR image with a quiet zone, as a camera's luminance plane would hold it.</summary>
    internal static byte[] QrGrey(string text, int size)
    {
        var matrix = new QRCodeWriter().encode(text, BarcodeFormat.QR_CODE, size, size);
        var bytes = new byte[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                bytes[y * size + x] = matrix[x, y] ? (byte)0 : (byte)255;
        return bytes;
    }

    /// <summary>
    /// The same picture is laid out as 1, 3 or 4 bytes per pixel, and the decoder is told only
    /// width and height. It therefore has to tell the layouts apart by buffer length: 60000, 120000
    /// and 160000 bytes for 200 × 200.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void DecoderReadsGreyRgbAndRgbaLayouts(int bytesPerPixel)
    {
        const int size = 200;
        var grey = QrGrey("https://lumaron.app/x?id=42", size);
        var image = new byte[size * size * bytesPerPixel + (bytesPerPixel == 1 ? size * size / 2 : 0)]; // chroma after luma
        // Colour channels repeat the grey value and the fourth channel is opaque alpha.
        for (var i = 0; i < size * size; i++)
            for (var c = 0; c < bytesPerPixel; c++)
                image[i * bytesPerPixel + c] = c == 3 ? (byte)255 : grey[i];
        Assert.Equal("https://lumaron.app/x?id=42", new QrDecoder().Decode(image, size, size));
    }

    [Fact]
    public void DecoderFindsNothingInNoiseOrNonsenseSizes()
    {
        var d = new QrDecoder();
        var noise = new byte[100 * 100];
        // The fixed seed makes the noise the same on each run.
        new Random(3).NextBytes(noise);
        Assert.Null(d.Decode(noise, 100, 100));
        // Ten bytes cannot hold 100 × 100 pixels, so the answer must be null and not an exception.
        Assert.Null(d.Decode(new byte[10], 100, 100));
        Assert.Null(d.Decode(null, 1, 1));
    }

    private static (ModuleWorld w, ProbeController probe) Scanning(bool qrcode)
    {
        var w = new ModuleWorld(true, RuntimePlatform.Android, ("Probe", ProbeController.Scene()));
        w.LoadScene($"{{\"sceneName\":\"Probe\",\"qrcode\":{(qrcode ? "true" : "false")}}}");
        w.Engine.Steps(2);
        return (w, (ProbeController)w.Bridge.currentController);
    }

    [Fact]
    public void CodeInViewIsReportedRepeatedlyAtMostOncePerFrame()
    {
        var (w, probe) = Scanning(true);
        using var _ = w;
        var image = QrGrey("hello-qr", 160);
        var frames = 0;
        // The frame limit ends the loop if the thread never reports; with 2 ms slept per pass that
        // is at least four seconds.
        while (w.Count("LMHostBridgeQRCodeFound") < 3 && frames++ < 2000)
        {
            probe.QrcodeOfferImage(image, 160, 160);
            // Counted just before the step, so the difference is what this one frame reported.
            var before = w.Count("LMHostBridgeQRCodeFound");
            w.Engine.Step();
            Assert.True(w.Count("LMHostBridgeQRCodeFound") - before <= 1);
            Thread.Sleep(2);
        }
        Assert.True(w.Count("LMHostBridgeQRCodeFound") >= 3, "the decode thread never reported the code");
        Assert.All(w.Payloads("LMHostBridgeQRCodeFound"), p => Assert.Equal("hello-qr", p));
    }

    [Fact]
    public void WithoutQrcodeNoThreadStartsAndInitTwiceStartsOne()
    {
        var (w, probe) = Scanning(false);
        using var _ = w;
        Assert.Null(probe.qrcodeThread);
        Assert.False(probe.QrcodeOfferImage(new byte[4], 2, 2));
        probe.QRCodeInit();
        var first = probe.qrcodeThread;
        probe.QRCodeInit();
        Assert.Same(first, probe.qrcodeThread);
    }

    [Fact]
    public void DisablingEndsTheThreadAndEnablingDoesNotResumeIt()
    {
        var (w, probe) = Scanning(true);
        using var _ = w;
        var thread = probe.qrcodeThread;
        Assert.True(thread.IsAlive);
        probe.Enabled = false;
        Assert.True(thread.Join(TimeSpan.FromSeconds(5)), "decode thread did not end after the controller was disabled");
        probe.Enabled = true;
        probe.QRCodeInit();
        // QRCodeInit keeps a thread that has already ended, so the field still holds the same dead
        // thread.
        Assert.Same(thread, probe.qrcodeThread);
        Assert.False(probe.qrcodeThread.IsAlive);
    }
}
