using Lumaron.Engine;

namespace Lumaron.Module;

// Recording of the composed view: size, toggle and the start/stop pair.
public partial class LMBaseController
{
    public Material blitWatermarkMaterial;
    public Texture2D watermarkTexture;
    public int recordingWidth;
    public int recordingHeight;
    public TaskHandle frameRecorder;
    public byte[] pixelBuffer;
    public bool bRecording;
    public bool bRecordToggle;

    /// <summary>Fixes the recording size: at most 1080 high, width scaled and made even.</summary>
    public void RecordInit()
    {
        (recordingWidth, recordingHeight) = RecordingSize(Screen.Width, Screen.Height);
    }

    /// <summary>The recording size for a screen: 1080 high at most, the scaled width truncated and lowered to even.</summary>
    public static (int width, int height) RecordingSize(int screenWidth, int screenHeight)
    {
        if (screenHeight <= 1080) return (screenWidth, screenHeight);
        var w = (int)(1080f / screenHeight * screenWidth);
        if (w % 2 != 0) w--;
        return (w, 1080);
    }

    public void RecordUpdate()
    {
        if (!bRecordToggle) return;
        bRecordToggle = false;
        if (bRecording) RecordStop();
        else RecordStart();
    }

    public void RecordStart()
    {
        if (bRecording) return;
        // The recorder arrives with the media layer; until then a start is refused visibly.
        Log.Warning("RecordStart :: recording is not available in this build", this);
    }

    public void RecordStop()
    {
        if (!bRecording) return;
    }
}
