using Lumaron.Platform.Qr;

namespace Lumaron.Module;

/// <summary>One camera image handed to the QR decoder; rows one after another without gaps.</summary>
public class QrcodeImage
{
    public byte[] bytes;
    public int width;
    public int height;
}

// QR scanning: a decode thread fed through a single image slot; results reported on the frame thread.
public partial class LMBaseController
{
    public string qrcodeResult = "";
    public QrDecoder qrcodeReader;
    public Thread qrcodeThread;
    public TimeSpan qrcodeThreadDelay;
    public volatile bool bQrcodeInit;
    public volatile bool bQrcodePause;
    public volatile bool bQrcodeImageDataReady;
    public volatile QrcodeImage qrcodeImage;

    /// <summary>Sets up scanning once: decoder, image slot, then the thread (so its first look sees it set up).</summary>
    public void QRCodeInit()
    {
        if (bQrcodeInit) return;
        qrcodeReader = new QrDecoder();
        qrcodeThreadDelay = TimeSpan.FromMilliseconds(1);
        qrcodeImage = new QrcodeImage();
        Thread.MemoryBarrier();
        bQrcodeInit = true;
        Thread.MemoryBarrier();
        qrcodeThread = new Thread(QRCodeDecode) { IsBackground = true, Name = "qr-decode" };
        qrcodeThread.Start();
    }

    /// <summary>The decode thread: one image per poll, until scanning is paused (controller disabled).</summary>
    public void QRCodeDecode()
    {
        while (true)
        {
            Thread.MemoryBarrier();
            if (!bQrcodeInit || bQrcodePause) return;
            if (bQrcodeImageDataReady)
            {
                var image = qrcodeImage;
                string text = null;
                try { text = qrcodeReader.Decode(image.bytes, image.width, image.height); }
                catch (Exception) { /* unusable image: no code */ }
                if (!string.IsNullOrEmpty(text)) Interlocked.Exchange(ref qrcodeResult, text);
                Thread.MemoryBarrier();
                bQrcodeImageDataReady = false;
                Thread.MemoryBarrier();
            }
            Thread.Sleep(qrcodeThreadDelay);
        }
    }

    /// <summary>Takes the pending result in one step and reports it when it is not empty.</summary>
    public void UpdateQrcode()
    {
        var text = Interlocked.Exchange(ref qrcodeResult, "");
        if (!string.IsNullOrEmpty(text)) LMHostBridge.CallQRCodeFound(text);
    }

    /// <summary>
    /// Supplier side of the slot: copies a camera frame in when scanning runs and the slot is free.
    /// True when the frame was taken.
    /// </summary>
    public bool QrcodeOfferImage(byte[] bytes, int width, int height)
    {
        Thread.MemoryBarrier();
        if (!bQrcodeInit || bQrcodeImageDataReady) return false;
        var slot = qrcodeImage;
        if (slot.bytes == null || slot.bytes.Length != bytes.Length) slot.bytes = new byte[bytes.Length];
        Buffer.BlockCopy(bytes, 0, slot.bytes, 0, bytes.Length);
        slot.width = width;
        slot.height = height;
        Thread.MemoryBarrier();
        bQrcodeImageDataReady = true;
        Thread.MemoryBarrier();
        return true;
    }
}
