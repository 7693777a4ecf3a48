#nullable enable

using Microsoft.Win32.SafeHandles;

namespace Lumaron.Platform.Media;

/// <summary>
/// A decoder of the C layer. The handle is closed exactly once — by Dispose or, if its owner is
/// lost, by the finalizer — and never while a call that was given it is still running.
/// </summary>
internal sealed class DecoderHandle : SafeHandleZeroOrMinusOneIsInvalid
{
    public DecoderHandle() : base(ownsHandle: true) { }

    protected override bool ReleaseHandle()
    {
        NativeMedia.lm_dec_close(handle);
        return true;
    }
}

/// <summary>
/// A recording of the C layer. Released without <see cref="Finish"/>, it is aborted: the handle is
/// freed and the partial file deleted.
/// </summary>
internal sealed class EncoderHandle : SafeHandleZeroOrMinusOneIsInvalid
{
    public EncoderHandle() : base(ownsHandle: true) { }

    /// <summary>Flushes and writes the file; the C layer frees the handle whatever the outcome.</summary>
    public int Finish()
    {
        var rc = NativeMedia.lm_enc_finish(this);
        SetHandleAsInvalid();
        return rc;
    }

    protected override bool ReleaseHandle()
    {
        NativeMedia.lm_enc_abort(handle);
        return true;
    }
}
