using Lumaron.Engine;

namespace Lumaron.Module;

/// <summary>One camera image handed to the QR decoder.</summary>
public class QrcodeImage
{
    public byte[] bytes;
    public int width;
    public int height;
}

// QR scanning: a decode thread fed through a single image slot, results reported on the frame thread.
public partial class LMBaseController
{
    public string qrcodeResult = "";
    public volatile bool bQrcodeInit;
    public volatile bool bQrcodePause;
    public volatile bool bQrcodeImageDataReady;
    public volatile QrcodeImage qrcodeImage;

    public virtual void QRCodeInit()
    {
        // The decoder arrives with the QR layer; scanning stays off until then.
        Log.Warning("QRCodeInit :: QR scanning is not available in this build", this);
    }

    /// <summary>Takes the pending result in one step and reports it when it is not empty.</summary>
    public void UpdateQrcode()
    {
        var text = Interlocked.Exchange(ref qrcodeResult, "");
        if (!string.IsNullOrEmpty(text)) LMHostBridge.CallQRCodeFound(text);
    }

}
