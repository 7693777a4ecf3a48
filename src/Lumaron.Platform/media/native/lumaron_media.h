/* Narrow C layer over the system's FFmpeg: file decoding to RGBA / float audio, and MP4 recording
 * (H.264 + AAC). Every call that can fail returns a negative LM_E_* code; the message is kept per
 * thread (lm_last_error). Every buffer comes with its length, checked before it is touched. */
#ifndef LUMARON_MEDIA_H
#define LUMARON_MEDIA_H

#include <stdint.h>

#ifdef __cplusplus
extern "C" {
#endif

#define LM_OK 0
#define LM_E_ARG (-1)        /* bad argument or call order */
#define LM_E_NOMEM (-2)
#define LM_E_OPEN (-3)       /* file missing, unreadable or not creatable */
#define LM_E_FORMAT (-4)     /* not a media file the demuxer understands */
#define LM_E_NOSTREAM (-5)   /* no video (or, where asked, audio) stream */
#define LM_E_TOOLARGE (-6)   /* declared size beyond LM_MAX_SIDE */
#define LM_E_CODEC (-7)      /* codec missing or refused its settings */
#define LM_E_DECODE (-8)
#define LM_E_ENCODE (-9)
#define LM_E_IO (-10)        /* writing failed (disk full, device gone) */
#define LM_E_UNSUPPORTED (-11)

#define LM_MAX_SIDE 16384

typedef struct lm_dec lm_dec;
typedef struct lm_enc lm_enc;

typedef struct lm_media_info {
    int32_t width, height;     /* output size of lm_dec_next_video */
    double fps;                /* 0 when the file does not tell */
    double duration;           /* seconds of the video stream; 0 when unknown */
    int32_t has_audio;
    int32_t sample_rate;       /* output rate of lm_dec_next_audio */
    int32_t channels;          /* output channels of lm_dec_next_audio */
} lm_media_info;

/* Copies this thread's last error message (always NUL-terminated); returns its full length. */
int lm_last_error(char *buf, int len);

/* ---- decoding ---- */
int lm_dec_open(const char *path, lm_dec **out);
/* Capture device through libavdevice (loaded at run time): format "alsa", "pulse", ... */
int lm_dec_open_device(const char *format, const char *device, int sample_rate, int channels, lm_dec **out);
int lm_dec_info(lm_dec *dec, lm_media_info *info);
/* Audio output format; 0 keeps the stream's rate / channel count. Call before reading audio. */
int lm_dec_set_audio_format(lm_dec *dec, int sample_rate, int channels);
/* 1: a frame was written (RGBA, top row first, info.width x info.height); 0: end; <0: error.
 * rgba_len: bytes at rgba; too few for the frame at this stride is LM_E_ARG. */
int lm_dec_next_video(lm_dec *dec, uint8_t *rgba, int64_t rgba_len, int stride, double *pts_seconds);
/* Up to max_frames sample frames of interleaved float; *count frames written. 1 / 0 end / <0.
 * out_len: floats at out; fewer than max_frames x channels is LM_E_ARG. */
int lm_dec_next_audio(lm_dec *dec, float *out, int64_t out_len, int max_frames, int *count, double *pts_seconds);
int lm_dec_seek_start(lm_dec *dec);
void lm_dec_close(lm_dec *dec);

/* ---- recording ---- */
/* sample_rate 0: no audio track. bit_rate <= 0: constant quality. threads: video encoder threads,
 * 0 for the encoder's own choice. reproducible: the same frames give the same bytes on every run
 * and machine (one thread, portable encoder routines, several times slower). Odd sizes are cropped
 * by one pixel (the right column, the bottom row) because 4:2:0 H.264 needs even sides. */
int lm_enc_open(const char *path, int width, int height, double fps, int sample_rate, int channels,
                int64_t bit_rate, int gop, int threads, int reproducible, lm_enc **out);
/* pts_ns: nanoseconds from the start of the file. A time that does not increase is nudged one
 * tick past the previous frame; negative times count as 0. bottom_up: row 0 is the bottom row. */
int lm_enc_video(lm_enc *enc, const uint8_t *rgba, int64_t rgba_len, int stride, int bottom_up, int64_t pts_ns);
/* frames: sample frames of interleaved float. Audio time comes from the sample count, anchored
 * at the first block's pts_ns; samples of that block before 0 are trimmed. */
int lm_enc_audio(lm_enc *enc, const float *samples, int64_t samples_len, int frames, int64_t pts_ns);
/* Video frames whose time stamp was nudged so far. */
int lm_enc_nudged(lm_enc *enc);
/* Flushes, writes the trailer, frees the handle. On failure the partial file is deleted. */
int lm_enc_finish(lm_enc *enc);
/* Frees the handle and deletes the partial file. */
void lm_enc_abort(lm_enc *enc);

#ifdef __cplusplus
}
#endif
#endif
