using System.Collections;
using Lumaron.Platform.Media;

namespace Lumaron.Module;

// Recording of the composed view: size, toggle, the start/stop pair, the per-frame capture and the
// microphone's samples. At most one recording per controller exists at a time: a start is ignored
// until the previous recording has finished writing.
public partial class LMBaseController : IAudioSampleReceiver
{
    public const int recordFrameRate = 30;
    public const int recordSampleRate = 44100;
    public const int recordChannels = 1;
    public const int recordBitRate = 5909760;
    public const int recordKeyFrameInterval = 3;
    public const int recordDepthBits = 24;

    /// <summary>
    /// Video encoder threads of a recording (0: the encoder's own choice, about 1.5 a core). Capped at
    /// four: on a busy machine that encodes as fast as the automatic choice or faster, and far more
    /// steadily, at well over real time, while leaving the renderer the other cores (the recording
    /// and encoder benchmarks compare automatic, 2 and 4).
    /// </summary>
    public int recordEncoderThreads = DefaultRecordEncoderThreads;
    public const int DefaultRecordEncoderThreads = 4;

    public Material blitWatermarkMaterial;
    public Texture2D watermarkTexture;
    public int recordingWidth;
    public int recordingHeight;
    public TaskHandle frameRecorder;
    /// <summary>The read-back texture; its pixels are <see cref="pixelBuffer"/>.</summary>
    public Texture2D readbackBuffer;
    /// <summary>RGBA, width × height × 4, bottom row first: the frame committed to the recorder.</summary>
    public byte[] pixelBuffer;
    public Mp4Recorder videoRecorder;
    public RealtimeClock recordingClock;
    public IMicrophone audioDevice;
    public bool bRecording;
    public bool bRecordToggle;

    // The recording-size target each frame is composed into, kept for the whole recording.
    private RenderTarget recordingTarget;
    // Between RecordStop and the recorder's answer: further stops (and starts, through bRecording) are ignored.
    private bool bRecordStopping;
    // A start that waits for another controller's file to be written (a start right after a scene switch).
    private TaskHandle deferredRecordStart;
    private bool bRecordStopAfterDeferredStart;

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

    /// <summary>
    /// Starts a recording into the temporary cache: video of the composed view, sound of the first
    /// microphone. Ignored while a recording runs or is still being finished.
    /// </summary>
    public void RecordStart()
    {
        if (bRecording) return;
        if (RecordingFinishes.Current.Count > 0)
        {
            // The previous scene's file is still being written: the host hears its end before this
            // recording starts, which happens as soon as that file is done (a bounded number of frames).
            if (deferredRecordStart == null)
            {
                Log.Info("RecordStart :: the previous recording is still being written; this one starts once it is done", this);
                deferredRecordStart = StartTask(StartWhenPreviousIsWritten());
            }
            return;
        }
        bRecording = true;
        // A start before OnStarted (a host message in the scene's first frame) has no size yet.
        if (recordingWidth <= 0 || recordingHeight <= 0) RecordInit();
        recordingClock = new RealtimeClock();
        // Time 0 is now: neither the microphone's first block nor the first frame's drawing moves it.
        recordingClock.NowNanoseconds();

        // The microphone comes first: without one the file gets no audio track at all.
        var microphone = StartMicrophone();
        try
        {
            videoRecorder = new Mp4Recorder(Application.TemporaryCachePath, recordingWidth, recordingHeight, recordFrameRate,
                microphone != null ? recordSampleRate : 0, recordChannels, recordBitRate, recordKeyFrameInterval, recordEncoderThreads);
        }
        catch (Exception ex)
        {
            // A recorder that cannot even be made: report it and stay idle.
            microphone?.Stop();
            var reason = ex is MediaException m ? m.Reason : ex.Message;
            Log.Error($"RecordStart :: cannot start a recording: {reason}", this);
            recordingClock = null;
            bRecording = false;
            LMHostBridge.CallRecordError(reason);
            return;
        }
        Volatile.Write(ref audioDevice, microphone);

        readbackBuffer = new Texture2D(recordingWidth, recordingHeight) { Name = "Recording read-back" };
        pixelBuffer = readbackBuffer.Pixels;
        recordingTarget = new RenderTarget(recordingWidth, recordingHeight, recordDepthBits) { Name = "Recording" };
        // The first capture runs inside this call.
        frameRecorder = StartTask(RecordFrame());
        LMHostBridge.CallRecordStarted();
    }

    private IEnumerator StartWhenPreviousIsWritten()
    {
        while (RecordingFinishes.Current.Count > 0) yield return null;
        deferredRecordStart = null;
        RecordStart();
        if (!bRecordStopAfterDeferredStart) yield break;
        // A stop that came while the start waited: the pair still gives a (short) file.
        bRecordStopAfterDeferredStart = false;
        RecordStop();
    }

    /// <summary>The first microphone, started and delivering to this controller; null (recording without sound) when there is none.</summary>
    private IMicrophone StartMicrophone()
    {
        var devices = Microphones.Devices;
        if (devices.Count == 0)
        {
            // No microphone: record video only.
            Log.Warning("RecordStart :: no microphone; recording without sound", this);
            return null;
        }
        var microphone = devices[0];
        try
        {
            microphone.Start(recordSampleRate, recordChannels, this);
            return microphone;
        }
        catch (Exception ex)
        {
            var reason = ex is MediaException m ? m.Reason : ex.Message;
            Log.Warning($"RecordStart :: microphone '{microphone.Name}' cannot be started ({reason}); recording without sound", this);
            return null;
        }
    }

    /// <summary>One capture per frame, at the end of the frame once everything has drawn.</summary>
    private IEnumerator RecordFrame()
    {
        while (true)
        {
            var recorder = videoRecorder;
            if (recorder == null) yield break;
            RecordCapture(recorder);
            yield return Wait.EndOfFrame;
            if (videoRecorder is { HasFailed: true })
            {
                // The file is lost already (unwritable folder, full disk): end it now, as a stop would.
                RecordStop();
                yield break;
            }
        }
    }

    private void RecordCapture(Mp4Recorder recorder)
    {
        // Stamped when the picture is taken, not when the read-back is done.
        var timestamp = recordingClock.NowNanoseconds();
        var target = recordingTarget;
        if (Graphics.IsAvailable && target != null && target.IsAlive)
        {
            var screen = cameraScript != null && cameraScript.IsAlive ? cameraScript.screenRenderTexture : null;
            if (screen != null && screen.IsAlive)
            {
                if (blitWatermarkMaterial != null)
                {
                    blitWatermarkMaterial.SetFloat("_CameraFlipX", CameraFlipX() ? 1f : 0f);
                    blitWatermarkMaterial.SetFloat("_CameraFlipY", CameraFlipY() ? 1f : 0f);
                }
                Graphics.Blit(screen, target, blitWatermarkMaterial);
            }
            using (RenderTarget.Use(target))
                target.ReadPixels(pixelBuffer);
        }
        // Headless the buffer keeps its last contents: timing and the file still work.
        recorder.AddVideoFrame(pixelBuffer, timestamp);
    }

    /// <summary>
    /// Microphone blocks, on the microphone's thread: committed on the recording's clock, the one
    /// the video frames use.
    /// </summary>
    public void OnSampleBuffer(float[] sampleBuffer, int sampleRate, int channelCount, long timestamp)
    {
        var recorder = Volatile.Read(ref videoRecorder);
        var clock = Volatile.Read(ref recordingClock);
        if (recorder == null || clock == null || sampleBuffer == null || channelCount <= 0) return;
        recorder.AddAudioFrame(sampleBuffer, sampleBuffer.Length / channelCount, clock.FromMonotonic(timestamp));
    }

    /// <summary>
    /// Stops capturing and the microphone, then lets the recorder finish the file without holding up
    /// frames; the host hears of the result once the file is written. Ignored when not recording or
    /// while a stop is already under way.
    /// </summary>
    public void RecordStop()
    {
        if (deferredRecordStart != null)
        {
            bRecordStopAfterDeferredStart = true;
            return;
        }
        if (!bRecording || bRecordStopping) return;
        bRecordStopping = true;
        if (frameRecorder != null)
        {
            StopTask(frameRecorder);
            frameRecorder = null;
        }
        var microphone = audioDevice;
        Volatile.Write(ref audioDevice, null);
        // Joins the microphone's thread: no sample arrives after this.
        microphone?.Stop();

        var recorder = videoRecorder;
        RecordingFinishes.Current.Add(recorder.FinishWriting(), t => RecordStopComplete(recorder, (Task<string>)t), recorder.FilePath);
    }

    /// <summary>On the frame thread once the recorder has answered (at the start of a frame, or at the end of the run); runs even when the controller is gone.</summary>
    private void RecordStopComplete(Mp4Recorder recorder, Task<string> finished)
    {
        if (!ReferenceEquals(recorder, videoRecorder)) return;
        if (readbackBuffer != null) DestroyImmediate(readbackBuffer);
        readbackBuffer = null;
        pixelBuffer = null;
        if (recordingTarget != null) DestroyImmediate(recordingTarget);
        recordingTarget = null;
        Volatile.Write(ref videoRecorder, null);
        Volatile.Write(ref recordingClock, null);
        bRecordStopping = false;
        if (finished.IsCompletedSuccessfully)
        {
            RecordingFinished(finished.Result);
        }
        else
        {
            // A failed finish sends an error instead, and the controller is idle again so later recordings work.
            var e = finished.Exception?.GetBaseException();
            var reason = e is MediaException m ? m.Reason : e?.Message ?? "the recording was cancelled";
            Log.Error($"RecordStop :: the recording could not be written: {reason}", this);
            LMHostBridge.CallRecordError(reason);
        }
        bRecording = false;
    }

    /// <summary>Called with the path of every recording written; the base tells the host.</summary>
    public virtual void RecordingFinished(string path)
    {
        LMHostBridge.CallRecordFinished(path);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // A recording still running (scene switch) is finished and still reported when the file is written.
        RecordStop();
    }
}
