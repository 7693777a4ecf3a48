/* Decoding and MP4 recording over the system's FFmpeg (5.1 API). See lumaron_media.h. */
#include "lumaron_media.h"

#include <dlfcn.h>
#include <errno.h>
#include <pthread.h>
#include <stdarg.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/stat.h>
#include <unistd.h>

#include <libavcodec/avcodec.h>
#include <libavformat/avformat.h>
#include <libavutil/avutil.h>
#include <libavutil/channel_layout.h>
#include <libavutil/imgutils.h>
#include <libavutil/opt.h>
#include <libswresample/swresample.h>
#include <libswscale/swscale.h>

#define LM_API __attribute__((visibility("default")))
#define ERR_LEN 512

/* ---------------------------------------------------------------- errors and logging */

static _Thread_local char tl_error[ERR_LEN];
/* FFmpeg's own last complaint on this thread; appended to our messages because the error code
 * alone ("Invalid data found") rarely says what was wrong. */
static _Thread_local char tl_avlog[256];
static pthread_once_t init_once = PTHREAD_ONCE_INIT;
static int log_to_stderr;

static void log_callback(void *avcl, int level, const char *fmt, va_list vl) {
    if (level > AV_LOG_ERROR && !(log_to_stderr && level <= AV_LOG_WARNING)) return;
    char line[256];
    vsnprintf(line, sizeof line, fmt, vl);
    size_t n = strlen(line);
    while (n > 0 && (line[n - 1] == '\n' || line[n - 1] == '\r' || line[n - 1] == ' ')) line[--n] = 0;
    if (level <= AV_LOG_ERROR && n > 0) snprintf(tl_avlog, sizeof tl_avlog, "%s", line);
    if (log_to_stderr) fprintf(stderr, "[ffmpeg] %s\n", line);
    (void)avcl;
}

static void init_library(void) {
    const char *env = getenv("LUMARON_MEDIA_LOG");
    log_to_stderr = env && *env && strcmp(env, "0") != 0;
    av_log_set_callback(log_callback);
}

static void lib_init(void) { pthread_once(&init_once, init_library); }

/* Formats the message into this thread's slot and, if given, a handle's slot; returns code. */
static int fail_into(char *handle_err, int code, const char *fmt, ...) {
    va_list ap;
    va_start(ap, fmt);
    vsnprintf(tl_error, ERR_LEN, fmt, ap);
    va_end(ap);
    if (handle_err) memcpy(handle_err, tl_error, ERR_LEN);
    return code;
}

static const char *averr(int code, char *buf, size_t len) {
    av_strerror(code, buf, len);
    if (tl_avlog[0]) {
        size_t n = strlen(buf);
        snprintf(buf + n, len - n, " (%.160s)", tl_avlog);
    }
    return buf;
}

static int copy_message(const char *msg, char *buf, int len) {
    int n = (int)strlen(msg);
    if (buf && len > 0) {
        int c = n < len - 1 ? n : len - 1;
        memcpy(buf, msg, (size_t)c);
        buf[c] = 0;
    }
    return n;
}

LM_API int lm_last_error(char *buf, int len) { return copy_message(tl_error, buf, len); }

/* ---------------------------------------------------------------- decoding */

typedef struct track {
    AVFormatContext *fmt;
    int own_fmt;            /* the audio track of a file has its own demuxer */
    int index;
    AVCodecContext *codec;
    AVPacket *pkt;
    AVFrame *frame;
    int demux_eof;
} track;

struct lm_dec {
    char err[ERR_LEN];
    char *path;
    AVFormatContext *fmt;   /* primary demuxer: video (or the device's audio) */
    track v, a;
    int has_video, has_audio, audio_opened;
    int width, height;
    double fps, duration, start;
    double stated_fps;      /* the rate the container states (r_frame_rate), 0 when none */
    int64_t v_last_pts;
    /* video conversion */
    struct SwsContext *sws;
    int sws_w, sws_h, sws_fmt, sws_space, sws_range;
    /* audio conversion: swr output is buffered here, interleaved, until read */
    SwrContext *swr;
    AVChannelLayout swr_in_layout;
    int swr_in_rate, swr_in_fmt;
    int out_rate, out_channels;
    float *abuf;
    int abuf_len, abuf_pos, abuf_cap;  /* in sample frames */
    int a_anchored, a_done;
    double a_anchor;
    int64_t a_emitted;
};

static void track_free(track *t) {
    avcodec_free_context(&t->codec);
    av_packet_free(&t->pkt);
    av_frame_free(&t->frame);
    if (t->own_fmt) avformat_close_input(&t->fmt);
    t->fmt = NULL;
}

/* Opens the decoder of stream `index` of `fmt` and makes the demuxer skip every other stream. */
static int track_open(lm_dec *d, track *t, AVFormatContext *fmt, int index, int own) {
    char eb[256];
    t->fmt = fmt;
    t->own_fmt = own;
    t->index = index;
    for (unsigned i = 0; i < fmt->nb_streams; i++)
        fmt->streams[i]->discard = (int)i == index ? AVDISCARD_DEFAULT : AVDISCARD_ALL;
    AVStream *st = fmt->streams[index];
    const AVCodec *codec = avcodec_find_decoder(st->codecpar->codec_id);
    if (!codec)
        return fail_into(d->err, LM_E_CODEC, "'%s': no decoder for %s", d->path, avcodec_get_name(st->codecpar->codec_id));
    t->codec = avcodec_alloc_context3(codec);
    t->pkt = av_packet_alloc();
    t->frame = av_frame_alloc();
    if (!t->codec || !t->pkt || !t->frame) return fail_into(d->err, LM_E_NOMEM, "out of memory");
    int r = avcodec_parameters_to_context(t->codec, st->codecpar);
    if (r < 0) return fail_into(d->err, LM_E_CODEC, "'%s': %s", d->path, averr(r, eb, sizeof eb));
    t->codec->pkt_timebase = st->time_base;
    t->codec->thread_count = 0;  /* automatic */
    r = avcodec_open2(t->codec, codec, NULL);
    if (r < 0)
        return fail_into(d->err, LM_E_CODEC, "'%s': cannot open the %s decoder: %s", d->path, codec->name, averr(r, eb, sizeof eb));
    return LM_OK;
}

/* 1: a frame is in t->frame; 0: the stream ended; <0: error. A damaged or truncated tail ends the
 * stream instead of failing it, so whatever precedes it still plays. */
static int track_receive(lm_dec *d, track *t) {
    char eb[256];
    for (;;) {
        int r = avcodec_receive_frame(t->codec, t->frame);
        if (r == 0) return 1;
        if (r == AVERROR_EOF) return 0;
        if (r != AVERROR(EAGAIN)) return fail_into(d->err, LM_E_DECODE, "'%s': decoding failed: %s", d->path, averr(r, eb, sizeof eb));
        if (t->demux_eof) return 0;
        r = av_read_frame(t->fmt, t->pkt);
        if (r == AVERROR(EAGAIN)) { usleep(1000); continue; }
        if (r < 0) {
            t->demux_eof = 1;
            avcodec_send_packet(t->codec, NULL);  /* drain what the decoder still holds */
            continue;
        }
        if (t->pkt->stream_index != t->index) { av_packet_unref(t->pkt); continue; }
        r = avcodec_send_packet(t->codec, t->pkt);
        av_packet_unref(t->pkt);
        /* A corrupt packet is skipped; the decoder resynchronises on the next key frame. */
        if (r < 0 && r != AVERROR(EAGAIN) && r != AVERROR_INVALIDDATA)
            return fail_into(d->err, LM_E_DECODE, "'%s': decoding failed: %s", d->path, averr(r, eb, sizeof eb));
    }
}

static void dec_free(lm_dec *d) {
    if (!d) return;
    track_free(&d->v);
    if (d->a.fmt == d->fmt) d->a.own_fmt = 0;
    track_free(&d->a);
    avformat_close_input(&d->fmt);
    sws_freeContext(d->sws);
    swr_free(&d->swr);
    av_channel_layout_uninit(&d->swr_in_layout);
    av_free(d->abuf);
    free(d->path);
    free(d);
}

static int open_input(lm_dec *d, AVFormatContext **fmt, const AVInputFormat *ifmt, AVDictionary **opts) {
    char eb[256];
    tl_avlog[0] = 0;
    int r = avformat_open_input(fmt, d->path, ifmt, opts);
    if (r < 0) {
        int code = (r == AVERROR(ENOENT) || r == AVERROR(EACCES) || r == AVERROR(EISDIR)) ? LM_E_OPEN : LM_E_FORMAT;
        return fail_into(d->err, code, "cannot open '%s': %s", d->path, averr(r, eb, sizeof eb));
    }
    r = avformat_find_stream_info(*fmt, NULL);
    if (r < 0) return fail_into(d->err, LM_E_FORMAT, "'%s': cannot read stream information: %s", d->path, averr(r, eb, sizeof eb));
    return LM_OK;
}

static void probe_audio(lm_dec *d, AVFormatContext *fmt, int index) {
    AVCodecParameters *p = fmt->streams[index]->codecpar;
    d->has_audio = p->sample_rate > 0 && p->ch_layout.nb_channels > 0;
    if (d->has_audio) {
        d->out_rate = p->sample_rate;
        d->out_channels = p->ch_layout.nb_channels;
    }
}

LM_API int lm_dec_open(const char *path, lm_dec **out) {
    lib_init();
    if (!out) return fail_into(NULL, LM_E_ARG, "no output handle");
    *out = NULL;
    if (!path || !*path) return fail_into(NULL, LM_E_ARG, "empty path");
    lm_dec *d = calloc(1, sizeof *d);
    if (!d || !(d->path = strdup(path))) { free(d); return fail_into(NULL, LM_E_NOMEM, "out of memory"); }
    d->v_last_pts = AV_NOPTS_VALUE;
    d->sws_fmt = -1;

    int r = open_input(d, &d->fmt, NULL, NULL);
    if (r < 0) goto fail;
    int vi = av_find_best_stream(d->fmt, AVMEDIA_TYPE_VIDEO, -1, -1, NULL, 0);
    if (vi < 0) { r = fail_into(d->err, LM_E_NOSTREAM, "'%s' has no video stream", path); goto fail; }
    AVStream *vs = d->fmt->streams[vi];
    int w = vs->codecpar->width, h = vs->codecpar->height;
    if (w <= 0 || h <= 0) { r = fail_into(d->err, LM_E_FORMAT, "'%s': the video size is unknown", path); goto fail; }
    /* Refused before any frame buffer is sized from it. */
    if (w > LM_MAX_SIDE || h > LM_MAX_SIDE) {
        r = fail_into(d->err, LM_E_TOOLARGE, "'%s' declares a %dx%d video; sides over %d are refused", path, w, h, LM_MAX_SIDE);
        goto fail;
    }
    d->width = w;
    d->height = h;
    d->has_video = 1;
    d->stated_fps = vs->r_frame_rate.num > 0 && vs->r_frame_rate.den > 0 ? av_q2d(vs->r_frame_rate) : 0;
    AVRational fr = av_guess_frame_rate(d->fmt, vs, NULL);
    d->fps = fr.num > 0 && fr.den > 0 ? av_q2d(fr) : 0;
    d->start = d->fmt->start_time != AV_NOPTS_VALUE ? (double)d->fmt->start_time / AV_TIME_BASE : 0;
    if (vs->duration != AV_NOPTS_VALUE && vs->duration > 0) d->duration = vs->duration * av_q2d(vs->time_base);
    else if (d->fmt->duration != AV_NOPTS_VALUE && d->fmt->duration > 0) d->duration = (double)d->fmt->duration / AV_TIME_BASE;
    int ai = av_find_best_stream(d->fmt, AVMEDIA_TYPE_AUDIO, -1, vi, NULL, 0);
    if (ai >= 0) probe_audio(d, d->fmt, ai);
    if ((r = track_open(d, &d->v, d->fmt, vi, 0)) < 0) goto fail;
    *out = d;
    return LM_OK;
fail:
    dec_free(d);
    return r;
}

typedef void (*register_all_fn)(void);

LM_API int lm_dec_open_device(const char *format, const char *device, int sample_rate, int channels, lm_dec **out) {
    lib_init();
    if (!out) return fail_into(NULL, LM_E_ARG, "no output handle");
    *out = NULL;
    if (!format || !*format || !device) return fail_into(NULL, LM_E_ARG, "no device format or name");
    /* libavdevice is optional at build time: its development headers are not required, only the
     * run-time library, whose one entry point we need takes no arguments. */
    static void *devlib;
    static pthread_mutex_t devlib_lock = PTHREAD_MUTEX_INITIALIZER;
    pthread_mutex_lock(&devlib_lock);
    if (!devlib) {
        devlib = dlopen("libavdevice.so." AV_STRINGIFY(LIBAVFORMAT_VERSION_MAJOR), RTLD_NOW | RTLD_GLOBAL);
        if (!devlib) devlib = dlopen("libavdevice.so", RTLD_NOW | RTLD_GLOBAL);
        register_all_fn reg = devlib ? (register_all_fn)dlsym(devlib, "avdevice_register_all") : NULL;
        if (reg) reg();
        else if (devlib) { dlclose(devlib); devlib = NULL; }
    }
    int have_devices = devlib != NULL;
    pthread_mutex_unlock(&devlib_lock);
    if (!have_devices)
        return fail_into(NULL, LM_E_UNSUPPORTED, "capture devices need libavdevice (Debian package libavdevice%d)", LIBAVFORMAT_VERSION_MAJOR);
    const AVInputFormat *ifmt = av_find_input_format(format);
    if (!ifmt) return fail_into(NULL, LM_E_UNSUPPORTED, "no capture input '%s' in this FFmpeg", format);

    lm_dec *d = calloc(1, sizeof *d);
    if (!d || !(d->path = strdup(device))) { free(d); return fail_into(NULL, LM_E_NOMEM, "out of memory"); }
    AVDictionary *opts = NULL;
    if (sample_rate > 0) av_dict_set_int(&opts, "sample_rate", sample_rate, 0);
    if (channels > 0) av_dict_set_int(&opts, "channels", channels, 0);
    int r = open_input(d, &d->fmt, ifmt, &opts);
    av_dict_free(&opts);
    if (r < 0) goto fail;
    int ai = av_find_best_stream(d->fmt, AVMEDIA_TYPE_AUDIO, -1, -1, NULL, 0);
    if (ai < 0) { r = fail_into(d->err, LM_E_NOSTREAM, "device '%s' gives no audio", device); goto fail; }
    probe_audio(d, d->fmt, ai);
    if (!d->has_audio) { r = fail_into(d->err, LM_E_NOSTREAM, "device '%s' gives no audio", device); goto fail; }
    if ((r = track_open(d, &d->a, d->fmt, ai, 0)) < 0) goto fail;
    d->audio_opened = 1;
    d->start = 0;
    *out = d;
    return LM_OK;
fail:
    dec_free(d);
    return r;
}

LM_API double lm_dec_stated_rate(lm_dec *d) { return d ? d->stated_fps : 0; }

LM_API int lm_dec_info(lm_dec *d, lm_media_info *info) {
    if (!d || !info) return fail_into(NULL, LM_E_ARG, "null argument");
    info->width = d->width;
    info->height = d->height;
    info->fps = d->fps;
    info->duration = d->duration;
    info->has_audio = d->has_audio;
    info->sample_rate = d->has_audio ? d->out_rate : 0;
    info->channels = d->has_audio ? d->out_channels : 0;
    return LM_OK;
}

LM_API int lm_dec_set_audio_format(lm_dec *d, int sample_rate, int channels) {
    if (!d) return fail_into(NULL, LM_E_ARG, "null decoder");
    if (!d->has_audio) return fail_into(d->err, LM_E_NOSTREAM, "'%s' has no audio", d->path);
    if (d->swr || sample_rate < 0 || sample_rate > 768000 || channels < 0 || channels > 8)
        return fail_into(d->err, LM_E_ARG, "audio format must be set before reading, rate 0..768000, channels 0..8");
    AVCodecParameters *p = d->fmt->streams[av_find_best_stream(d->fmt, AVMEDIA_TYPE_AUDIO, -1, -1, NULL, 0)]->codecpar;
    d->out_rate = sample_rate > 0 ? sample_rate : p->sample_rate;
    d->out_channels = channels > 0 ? channels : p->ch_layout.nb_channels;
    return LM_OK;
}

LM_API int lm_dec_next_video(lm_dec *d, uint8_t *rgba, int64_t rgba_len, int stride, double *pts) {
    tl_avlog[0] = 0;
    if (!d || !rgba) return fail_into(NULL, LM_E_ARG, "null argument");
    if (!d->has_video) return fail_into(d->err, LM_E_NOSTREAM, "'%s' has no video", d->path);
    if (stride < d->width * 4) return fail_into(d->err, LM_E_ARG, "stride %d is below %d", stride, d->width * 4);
    if (rgba_len < (int64_t)stride * (d->height - 1) + (int64_t)d->width * 4)
        return fail_into(d->err, LM_E_ARG, "a %dx%d frame with stride %d does not fit %lld bytes", d->width, d->height, stride, (long long)rgba_len);
    int r = track_receive(d, &d->v);
    if (r <= 0) return r;
    AVFrame *f = d->v.frame;
    if (f->width <= 0 || f->height <= 0 || f->width > LM_MAX_SIDE || f->height > LM_MAX_SIDE) {
        av_frame_unref(f);
        return fail_into(d->err, LM_E_TOOLARGE, "'%s': decoded frame of %dx%d refused", d->path, f->width, f->height);
    }
    int space = f->colorspace;
    if (space == AVCOL_SPC_UNSPECIFIED || space == AVCOL_SPC_RGB) space = f->height >= 720 ? AVCOL_SPC_BT709 : AVCOL_SPC_SMPTE170M;
    int range = f->color_range == AVCOL_RANGE_JPEG;
    /* The fast YUV-to-RGB path of this swscale leaves the last width % 8 columns unwritten; the
     * accurate path converts every column. */
    int flags = SWS_BILINEAR | (d->width % 8 ? SWS_ACCURATE_RND : 0);
    d->sws = sws_getCachedContext(d->sws, f->width, f->height, f->format, d->width, d->height, AV_PIX_FMT_RGBA,
                                  flags, NULL, NULL, NULL);
    if (!d->sws) {
        av_frame_unref(f);
        return fail_into(d->err, LM_E_DECODE, "'%s': no conversion from %s to RGBA", d->path, av_get_pix_fmt_name(f->format));
    }
    if (d->sws_w != f->width || d->sws_h != f->height || d->sws_fmt != f->format || d->sws_space != space || d->sws_range != range) {
        sws_setColorspaceDetails(d->sws, sws_getCoefficients(space), range, sws_getCoefficients(AVCOL_SPC_BT709), 1,
                                 0, 1 << 16, 1 << 16);
        d->sws_w = f->width; d->sws_h = f->height; d->sws_fmt = f->format; d->sws_space = space; d->sws_range = range;
    }
    uint8_t *dst[4] = {rgba, NULL, NULL, NULL};
    int dst_stride[4] = {stride, 0, 0, 0};
    sws_scale(d->sws, (const uint8_t *const *)f->data, f->linesize, 0, f->height, dst, dst_stride);
    AVStream *st = d->fmt->streams[d->v.index];
    int64_t ts = f->best_effort_timestamp;
    double sec;
    if (ts != AV_NOPTS_VALUE) sec = ts * av_q2d(st->time_base) - d->start;
    else sec = d->v_last_pts == AV_NOPTS_VALUE ? 0 : (d->v_last_pts * av_q2d(st->time_base) - d->start) + (d->fps > 0 ? 1 / d->fps : 0);
    if (ts != AV_NOPTS_VALUE) d->v_last_pts = ts;
    if (pts) *pts = sec;
    av_frame_unref(f);
    return 1;
}

/* A file's audio track reads through a second demuxer so that video and audio can be consumed at
 * independent paces without either queueing the other's packets. */
static int ensure_audio(lm_dec *d) {
    if (d->audio_opened) return LM_OK;
    AVFormatContext *fmt = NULL;
    int r = open_input(d, &fmt, NULL, NULL);
    if (r < 0) { avformat_close_input(&fmt); return r; }
    int ai = av_find_best_stream(fmt, AVMEDIA_TYPE_AUDIO, -1, -1, NULL, 0);
    if (ai < 0) { avformat_close_input(&fmt); return fail_into(d->err, LM_E_NOSTREAM, "'%s' has no audio", d->path); }
    r = track_open(d, &d->a, fmt, ai, 1);
    if (r < 0) { track_free(&d->a); memset(&d->a, 0, sizeof d->a); return r; }
    d->audio_opened = 1;
    return LM_OK;
}

static int abuf_reserve(lm_dec *d, int frames) {
    if (d->abuf_pos > 0 && d->abuf_len > 0 && d->abuf_pos + d->abuf_len + frames > d->abuf_cap) {
        memmove(d->abuf, d->abuf + (size_t)d->abuf_pos * d->out_channels, (size_t)d->abuf_len * d->out_channels * sizeof(float));
        d->abuf_pos = 0;
    } else if (d->abuf_len == 0) {
        d->abuf_pos = 0;
    }
    int need = d->abuf_pos + d->abuf_len + frames;
    if (need <= d->abuf_cap) return LM_OK;
    int cap = d->abuf_cap ? d->abuf_cap : 4096;
    while (cap < need) cap *= 2;
    float *nb = av_realloc(d->abuf, (size_t)cap * d->out_channels * sizeof(float));
    if (!nb) return fail_into(d->err, LM_E_NOMEM, "out of memory");
    d->abuf = nb;
    d->abuf_cap = cap;
    return LM_OK;
}

static int swr_setup(lm_dec *d, AVFrame *f) {
    char eb[256];
    if (d->swr && d->swr_in_rate == f->sample_rate && d->swr_in_fmt == f->format &&
        !av_channel_layout_compare(&d->swr_in_layout, &f->ch_layout))
        return LM_OK;
    swr_free(&d->swr);
    AVChannelLayout out_layout;
    av_channel_layout_default(&out_layout, d->out_channels);
    int r = swr_alloc_set_opts2(&d->swr, &out_layout, AV_SAMPLE_FMT_FLT, d->out_rate, &f->ch_layout, f->format,
                                f->sample_rate, 0, NULL);
    av_channel_layout_uninit(&out_layout);
    /* Downmixes keep the level of identical channels instead of summing them past full scale. */
    if (r >= 0) r = av_opt_set_double(d->swr, "rematrix_maxval", 1.0, 0);
    if (r >= 0) r = swr_init(d->swr);
    if (r < 0) return fail_into(d->err, LM_E_DECODE, "'%s': audio conversion: %s", d->path, averr(r, eb, sizeof eb));
    av_channel_layout_uninit(&d->swr_in_layout);
    av_channel_layout_copy(&d->swr_in_layout, &f->ch_layout);
    d->swr_in_rate = f->sample_rate;
    d->swr_in_fmt = f->format;
    return LM_OK;
}

/* Pushes a decoded frame (or, with f NULL, the resampler's tail) into the output buffer. */
static int convert_audio(lm_dec *d, const AVFrame *f) {
    if (!d->swr) return LM_OK;
    int in = f ? f->nb_samples : 0;
    int room = swr_get_out_samples(d->swr, in);
    if (room <= 0) return LM_OK;
    int r = abuf_reserve(d, room);
    if (r < 0) return r;
    uint8_t *dst = (uint8_t *)(d->abuf + (size_t)(d->abuf_pos + d->abuf_len) * d->out_channels);
    int n = swr_convert(d->swr, &dst, room, f ? (const uint8_t **)f->extended_data : NULL, in);
    if (n < 0) return fail_into(d->err, LM_E_DECODE, "'%s': audio conversion failed", d->path);
    d->abuf_len += n;
    return LM_OK;
}

LM_API int lm_dec_next_audio(lm_dec *d, float *out, int64_t out_len, int max_frames, int *count, double *pts) {
    tl_avlog[0] = 0;
    if (count) *count = 0;
    if (!d || !out || !count || max_frames <= 0) return fail_into(NULL, LM_E_ARG, "bad argument");
    if (!d->has_audio) return fail_into(d->err, LM_E_NOSTREAM, "'%s' has no audio", d->path);
    int r = ensure_audio(d);
    if (r < 0) return r;
    if ((int64_t)max_frames * d->out_channels > out_len)
        return fail_into(d->err, LM_E_ARG, "%d frames of %d channels do not fit %lld samples", max_frames, d->out_channels, (long long)out_len);
    while (d->abuf_len == 0) {
        if (d->a_done) return 0;
        r = track_receive(d, &d->a);
        if (r < 0) return r;
        if (r == 0) {
            if ((r = convert_audio(d, NULL)) < 0) return r;
            d->a_done = 1;
            continue;
        }
        AVFrame *f = d->a.frame;
        if (!d->a_anchored) {
            AVStream *st = d->a.fmt->streams[d->a.index];
            int64_t ts = f->best_effort_timestamp;
            d->a_anchor = ts != AV_NOPTS_VALUE ? ts * av_q2d(st->time_base) - d->start : 0;
            d->a_anchored = 1;
        }
        r = swr_setup(d, f);
        if (r >= 0) r = convert_audio(d, f);
        av_frame_unref(f);
        if (r < 0) return r;
    }
    int n = d->abuf_len < max_frames ? d->abuf_len : max_frames;
    memcpy(out, d->abuf + (size_t)d->abuf_pos * d->out_channels, (size_t)n * d->out_channels * sizeof(float));
    d->abuf_pos += n;
    d->abuf_len -= n;
    if (pts) *pts = d->a_anchor + (double)d->a_emitted / d->out_rate;
    d->a_emitted += n;
    *count = n;
    return 1;
}

static int seek_track(lm_dec *d, track *t) {
    char eb[256];
    /* The first packet, not time 0: AAC's priming packet lies before 0, and without it the first
     * frame after the seek decodes as silence. */
    AVStream *st = t->fmt->streams[t->index];
    const AVIndexEntry *first = avformat_index_get_entry(st, 0);
    int r = -1;
    if (first) r = av_seek_frame(t->fmt, t->index, first->timestamp, AVSEEK_FLAG_BACKWARD);
    if (r < 0) r = av_seek_frame(t->fmt, -1, t->fmt->start_time != AV_NOPTS_VALUE ? t->fmt->start_time : 0, AVSEEK_FLAG_BACKWARD);
    if (r < 0) r = av_seek_frame(t->fmt, -1, 0, AVSEEK_FLAG_BYTE);
    if (r < 0) return fail_into(d->err, LM_E_DECODE, "'%s': cannot seek to the start: %s", d->path, averr(r, eb, sizeof eb));
    t->demux_eof = 0;
    if (t->codec->codec_type != AVMEDIA_TYPE_AUDIO) {
        avcodec_flush_buffers(t->codec);
        return LM_OK;
    }
    /* A flushed audio decoder keeps the previous window shape, so the first block after a loop
     * would differ slightly from the first play; a fresh decoder repeats it exactly. */
    const AVCodec *codec = t->codec->codec;
    avcodec_free_context(&t->codec);
    t->codec = avcodec_alloc_context3(codec);
    if (!t->codec) return fail_into(d->err, LM_E_NOMEM, "out of memory");
    r = avcodec_parameters_to_context(t->codec, st->codecpar);
    t->codec->pkt_timebase = st->time_base;
    if (r >= 0) r = avcodec_open2(t->codec, codec, NULL);
    if (r < 0) return fail_into(d->err, LM_E_CODEC, "'%s': cannot reopen the %s decoder: %s", d->path, codec->name, averr(r, eb, sizeof eb));
    return LM_OK;
}

LM_API int lm_dec_seek_start(lm_dec *d) {
    tl_avlog[0] = 0;
    if (!d) return fail_into(NULL, LM_E_ARG, "null decoder");
    if (!d->has_video) return fail_into(d->err, LM_E_UNSUPPORTED, "a capture device cannot seek");
    int r = seek_track(d, &d->v);
    if (r < 0) return r;
    d->v_last_pts = AV_NOPTS_VALUE;
    if (d->audio_opened) {
        if ((r = seek_track(d, &d->a)) < 0) return r;
        swr_free(&d->swr);  /* drops the resampler's delay line */
        d->abuf_len = d->abuf_pos = 0;
        d->a_anchored = d->a_done = 0;
        d->a_emitted = 0;
    }
    return LM_OK;
}


LM_API void lm_dec_close(lm_dec *d) { dec_free(d); }

/* ---------------------------------------------------------------- recording */

struct lm_enc {
    char err[ERR_LEN];      /* first failure; sticky */
    int failed;
    char *path;
    AVFormatContext *fmt;
    pthread_mutex_t mux;    /* video and audio may be written from two threads */
    int file_open;
    /* video */
    AVStream *vst;
    AVCodecContext *vc;
    AVFrame *vframe;
    AVPacket *vpkt;
    struct SwsContext *sws;
    int src_w, src_h, w, h;
    int64_t last_vpts, frame_ticks;
    int have_vpts, nudged;
    int64_t frames_written;
    /* audio */
    AVStream *ast;
    AVCodecContext *ac;
    AVFrame *aframe;
    AVPacket *apkt;
    int channels, frame_size;
    float *abuf;            /* interleaved samples waiting for a full codec frame */
    int abuf_len, abuf_cap;
    int a_started;
    int64_t a_next_pts;
};

/* Records the first failure under the muxer lock so two writer threads agree on it. */
static int enc_fail(lm_enc *e, int code, const char *fmt, ...) {
    char msg[ERR_LEN];
    va_list ap;
    va_start(ap, fmt);
    vsnprintf(msg, sizeof msg, fmt, ap);
    va_end(ap);
    pthread_mutex_lock(&e->mux);
    if (!e->failed) {
        e->failed = code;
        memcpy(e->err, msg, ERR_LEN);
    }
    pthread_mutex_unlock(&e->mux);
    memcpy(tl_error, msg, ERR_LEN);
    return code;
}

static int enc_check(lm_enc *e) {
    pthread_mutex_lock(&e->mux);
    int f = e->failed;
    if (f) memcpy(tl_error, e->err, ERR_LEN);
    pthread_mutex_unlock(&e->mux);
    return f;
}

static int write_packet(lm_enc *e, AVPacket *pkt) {
    char eb[256];
    pthread_mutex_lock(&e->mux);
    int r = av_interleaved_write_frame(e->fmt, pkt);
    /* Buffered writes report a full disk only through the context's sticky error. */
    if (r >= 0 && e->fmt->pb && e->fmt->pb->error < 0) r = e->fmt->pb->error;
    pthread_mutex_unlock(&e->mux);
    if (r < 0) return enc_fail(e, LM_E_IO, "writing '%s' failed: %s", e->path, averr(r, eb, sizeof eb));
    return LM_OK;
}

static int drain(lm_enc *e, AVCodecContext *c, AVStream *st, AVPacket *pkt, int64_t default_duration) {
    char eb[256];
    for (;;) {
        int r = avcodec_receive_packet(c, pkt);
        if (r == AVERROR(EAGAIN) || r == AVERROR_EOF) return LM_OK;
        if (r < 0) return enc_fail(e, LM_E_ENCODE, "encoding '%s' failed: %s", e->path, averr(r, eb, sizeof eb));
        if (pkt->duration <= 0) pkt->duration = default_duration;  /* else the last frame has no length */
        av_packet_rescale_ts(pkt, c->time_base, st->time_base);
        pkt->stream_index = st->index;
        r = write_packet(e, pkt);
        av_packet_unref(pkt);
        if (r < 0) return r;
    }
}

/* Only a regular file is removed: the output may be a device such as /dev/null. */
static void remove_output(const char *path) {
    struct stat st;
    if (path && stat(path, &st) == 0 && S_ISREG(st.st_mode)) unlink(path);
}

static void enc_free(lm_enc *e, int remove_file) {
    if (!e) return;
    if (e->fmt && e->file_open) avio_closep(&e->fmt->pb);
    if (remove_file && e->file_open) remove_output(e->path);
    avcodec_free_context(&e->vc);
    avcodec_free_context(&e->ac);
    av_frame_free(&e->vframe);
    av_frame_free(&e->aframe);
    av_packet_free(&e->vpkt);
    av_packet_free(&e->apkt);
    sws_freeContext(e->sws);
    avformat_free_context(e->fmt);
    av_free(e->abuf);
    pthread_mutex_destroy(&e->mux);
    free(e->path);
    free(e);
}

static int supported_rate(const AVCodec *c, int rate) {
    if (!c->supported_samplerates) return 1;
    for (const int *p = c->supported_samplerates; *p; p++)
        if (*p == rate) return 1;
    return 0;
}

static int open_video(lm_enc *e, double fps, int64_t bit_rate, int gop, int threads, int reproducible) {
    char eb[256];
    const AVCodec *codec = avcodec_find_encoder_by_name("libx264");
    if (!codec) return enc_fail(e, LM_E_CODEC, "this FFmpeg has no libx264 encoder");
    e->vst = avformat_new_stream(e->fmt, NULL);
    e->vc = avcodec_alloc_context3(codec);
    e->vframe = av_frame_alloc();
    e->vpkt = av_packet_alloc();
    if (!e->vst || !e->vc || !e->vframe || !e->vpkt) return enc_fail(e, LM_E_NOMEM, "out of memory");
    AVCodecContext *c = e->vc;
    c->width = e->w;
    c->height = e->h;
    c->pix_fmt = AV_PIX_FMT_YUV420P;
    /* A fine clock: real-time stamps are not multiples of 1/fps. */
    c->time_base = (AVRational){1, 90000};
    c->framerate = av_d2q(fps, 100000);
    c->gop_size = gop > 0 ? gop : (int)(fps * 2 + 0.5);
    /* 0: the encoder's own choice (about 1.5 threads a core); a cap leaves cores to the renderer.
       Reproducible streams use one: the thread count shapes the stream. */
    c->thread_count = reproducible ? 1 : threads > 0 ? threads : 0;
    /* Tagged so players do not guess the matrix from the frame height. */
    c->color_range = AVCOL_RANGE_MPEG;
    c->colorspace = AVCOL_SPC_SMPTE170M;
    c->color_primaries = AVCOL_PRI_SMPTE170M;
    c->color_trc = AVCOL_TRC_SMPTE170M;
    if (bit_rate > 0) c->bit_rate = bit_rate;
    if (e->fmt->oformat->flags & AVFMT_GLOBALHEADER) c->flags |= AV_CODEC_FLAG_GLOBAL_HEADER;
    av_opt_set(c->priv_data, "preset", "veryfast", 0);
    /* The stream's timing header carries the nominal rate instead of the 1/90000 clock, so players
       and tools see the frame rate; every frame keeps its real time stamp. */
    /* Reproducible streams leave out x264's assembly routines: some read bytes they never wrote
       (the first frame came out differently after other encoders had run in the process), and the
       choice among them follows the processor, so only the portable ones give the same bytes on
       every run and machine. They are several times slower. */
    av_opt_set(c->priv_data, "x264-params", reproducible ? "force-cfr=1:asm=0" : "force-cfr=1", 0);
    if (reproducible) c->flags |= AV_CODEC_FLAG_BITEXACT;
    int r = avcodec_open2(c, codec, NULL);
    if (r < 0) return enc_fail(e, LM_E_CODEC, "cannot open libx264 for %dx%d: %s", e->w, e->h, averr(r, eb, sizeof eb));
    r = avcodec_parameters_from_context(e->vst->codecpar, c);
    if (r < 0) return enc_fail(e, LM_E_CODEC, "video parameters: %s", averr(r, eb, sizeof eb));
    e->vst->time_base = c->time_base;
    e->vst->avg_frame_rate = c->framerate;
    e->frame_ticks = (int64_t)(90000 / fps + 0.5);
    if (e->frame_ticks < 1) e->frame_ticks = 1;
    e->vframe->format = c->pix_fmt;
    e->vframe->width = c->width;
    e->vframe->height = c->height;
    if ((r = av_frame_get_buffer(e->vframe, 0)) < 0) return enc_fail(e, LM_E_NOMEM, "out of memory");
    /* Only the even part of an odd-sized source is read: the crop costs nothing extra. */
    /* The exact conversion gives the same pixels whichever routines the processor allows. */
    int sws_flags = SWS_BILINEAR | (reproducible ? SWS_ACCURATE_RND | SWS_BITEXACT : 0);
    e->sws = sws_getContext(e->w, e->h, AV_PIX_FMT_RGBA, e->w, e->h, AV_PIX_FMT_YUV420P, sws_flags, NULL, NULL, NULL);
    if (!e->sws) return enc_fail(e, LM_E_CODEC, "no RGBA to YUV conversion");
    sws_setColorspaceDetails(e->sws, sws_getCoefficients(AVCOL_SPC_SMPTE170M), 1, sws_getCoefficients(AVCOL_SPC_SMPTE170M),
                             0, 0, 1 << 16, 1 << 16);
    return LM_OK;
}

static int open_audio(lm_enc *e, int sample_rate, int channels, int reproducible) {
    char eb[256];
    const AVCodec *codec = avcodec_find_encoder(AV_CODEC_ID_AAC);
    if (!codec) return enc_fail(e, LM_E_CODEC, "this FFmpeg has no AAC encoder");
    if (!supported_rate(codec, sample_rate)) return enc_fail(e, LM_E_CODEC, "AAC does not support %d Hz", sample_rate);
    e->ast = avformat_new_stream(e->fmt, NULL);
    e->ac = avcodec_alloc_context3(codec);
    e->aframe = av_frame_alloc();
    e->apkt = av_packet_alloc();
    if (!e->ast || !e->ac || !e->aframe || !e->apkt) return enc_fail(e, LM_E_NOMEM, "out of memory");
    AVCodecContext *c = e->ac;
    c->sample_fmt = AV_SAMPLE_FMT_FLTP;
    c->sample_rate = sample_rate;
    av_channel_layout_default(&c->ch_layout, channels);
    c->bit_rate = 64000 * (channels < 2 ? 1 : 2);
    c->time_base = (AVRational){1, sample_rate};
    if (e->fmt->oformat->flags & AVFMT_GLOBALHEADER) c->flags |= AV_CODEC_FLAG_GLOBAL_HEADER;
    if (reproducible) c->flags |= AV_CODEC_FLAG_BITEXACT;
    int r = avcodec_open2(c, codec, NULL);
    if (r < 0) return enc_fail(e, LM_E_CODEC, "cannot open AAC for %d Hz, %d channels: %s", sample_rate, channels, averr(r, eb, sizeof eb));
    r = avcodec_parameters_from_context(e->ast->codecpar, c);
    if (r < 0) return enc_fail(e, LM_E_CODEC, "audio parameters: %s", averr(r, eb, sizeof eb));
    e->ast->time_base = c->time_base;
    e->channels = channels;
    e->frame_size = c->frame_size > 0 ? c->frame_size : 1024;
    e->aframe->format = c->sample_fmt;
    e->aframe->nb_samples = e->frame_size;
    e->aframe->sample_rate = sample_rate;
    av_channel_layout_copy(&e->aframe->ch_layout, &c->ch_layout);
    if (av_frame_get_buffer(e->aframe, 0) < 0) return enc_fail(e, LM_E_NOMEM, "out of memory");
    e->abuf_cap = e->frame_size * 4;
    e->abuf = av_malloc((size_t)e->abuf_cap * channels * sizeof(float));
    if (!e->abuf) return enc_fail(e, LM_E_NOMEM, "out of memory");
    return LM_OK;
}

LM_API int lm_enc_open(const char *path, int width, int height, double fps, int sample_rate, int channels,
                       int64_t bit_rate, int gop, int threads, int reproducible, lm_enc **out) {
    char eb[256];
    lib_init();
    if (!out) return fail_into(NULL, LM_E_ARG, "no output handle");
    *out = NULL;
    if (!path || !*path) return fail_into(NULL, LM_E_ARG, "empty path");
    if (width < 2 || height < 2 || width > LM_MAX_SIDE || height > LM_MAX_SIDE)
        return fail_into(NULL, LM_E_ARG, "video size %dx%d outside 2..%d", width, height, LM_MAX_SIDE);
    if (!(fps > 0 && fps <= 1000)) return fail_into(NULL, LM_E_ARG, "frame rate %g outside (0, 1000]", fps);
    if (threads < 0 || threads > 64) return fail_into(NULL, LM_E_ARG, "encoder threads %d outside 0..64", threads);
    if (sample_rate < 0 || (sample_rate > 0 && (channels < 1 || channels > 8)))
        return fail_into(NULL, LM_E_ARG, "audio %d Hz with %d channels refused", sample_rate, channels);
    lm_enc *e = calloc(1, sizeof *e);
    if (!e) return fail_into(NULL, LM_E_NOMEM, "out of memory");
    pthread_mutex_init(&e->mux, NULL);
    e->path = strdup(path);
    e->src_w = width;
    e->src_h = height;
    e->w = width & ~1;
    e->h = height & ~1;
    tl_avlog[0] = 0;
    int r = avformat_alloc_output_context2(&e->fmt, NULL, "mp4", path);
    if (r < 0 || !e->fmt || !e->path) { r = enc_fail(e, LM_E_NOMEM, "cannot create the MP4 muxer"); goto fail; }
    /* Bit-exact muxing leaves the library's version out of the file. */
    if (reproducible) e->fmt->flags |= AVFMT_FLAG_BITEXACT;
    if ((r = open_video(e, fps, bit_rate, gop, threads, reproducible)) < 0) goto fail;
    if (sample_rate > 0 && (r = open_audio(e, sample_rate, channels, reproducible)) < 0) goto fail;
    r = avio_open(&e->fmt->pb, path, AVIO_FLAG_WRITE);
    if (r < 0) { r = enc_fail(e, LM_E_OPEN, "cannot create '%s': %s", path, averr(r, eb, sizeof eb)); goto fail; }
    e->file_open = 1;
    r = avformat_write_header(e->fmt, NULL);
    if (r < 0) { r = enc_fail(e, LM_E_IO, "cannot write the header of '%s': %s", path, averr(r, eb, sizeof eb)); goto fail; }
    *out = e;
    return LM_OK;
fail:
    enc_free(e, 1);
    return r;
}

LM_API int lm_enc_video(lm_enc *e, const uint8_t *rgba, int64_t rgba_len, int stride, int bottom_up, int64_t pts_ns) {
    char eb[256];
    tl_avlog[0] = 0;
    if (!e || !rgba) return fail_into(NULL, LM_E_ARG, "null argument");
    int f = enc_check(e);
    if (f) return f;
    if (stride < e->src_w * 4) return fail_into(NULL, LM_E_ARG, "stride %d is below %d", stride, e->src_w * 4);
    if (rgba_len < (int64_t)stride * (e->src_h - 1) + (int64_t)e->src_w * 4)
        return fail_into(NULL, LM_E_ARG, "a %dx%d frame with stride %d does not fit %lld bytes", e->src_w, e->src_h, stride, (long long)rgba_len);
    int r = av_frame_make_writable(e->vframe);
    if (r < 0) return enc_fail(e, LM_E_NOMEM, "out of memory");
    const uint8_t *src = rgba;
    int src_stride = stride;
    if (bottom_up) {
        /* The top image row is the buffer's last: walk it backwards. */
        src = rgba + (size_t)(e->src_h - 1) * (size_t)stride;
        src_stride = -stride;
    }
    sws_scale(e->sws, &src, &src_stride, 0, e->h, e->vframe->data, e->vframe->linesize);
    int64_t pts = av_rescale_q(pts_ns < 0 ? 0 : pts_ns, (AVRational){1, 1000000000}, e->vc->time_base);
    if (e->have_vpts && pts <= e->last_vpts) {
        pts = e->last_vpts + 1;
        e->nudged++;
    }
    e->last_vpts = pts;
    e->have_vpts = 1;
    e->vframe->pts = pts;
    r = avcodec_send_frame(e->vc, e->vframe);
    if (r < 0) return enc_fail(e, LM_E_ENCODE, "encoding '%s' failed: %s", e->path, averr(r, eb, sizeof eb));
    e->frames_written++;
    return drain(e, e->vc, e->vst, e->vpkt, e->frame_ticks);
}

/* Encodes `n` buffered sample frames (a full codec frame, or the shorter tail at the end). */
static int emit_audio(lm_enc *e, int n) {
    char eb[256];
    int r = av_frame_make_writable(e->aframe);
    if (r < 0) return enc_fail(e, LM_E_NOMEM, "out of memory");
    const int ch = e->channels;
    for (int c = 0; c < ch; c++) {
        float *plane = (float *)e->aframe->extended_data[c];
        for (int i = 0; i < n; i++) plane[i] = e->abuf[(size_t)i * ch + c];
        for (int i = n; i < e->frame_size; i++) plane[i] = 0;
    }
    int small = n < e->frame_size && (e->ac->codec->capabilities & AV_CODEC_CAP_SMALL_LAST_FRAME);
    e->aframe->nb_samples = small ? n : e->frame_size;
    e->aframe->pts = e->a_next_pts;
    e->a_next_pts += e->aframe->nb_samples;
    r = avcodec_send_frame(e->ac, e->aframe);
    e->aframe->nb_samples = e->frame_size;
    if (r < 0) return enc_fail(e, LM_E_ENCODE, "encoding the audio of '%s' failed: %s", e->path, averr(r, eb, sizeof eb));
    memmove(e->abuf, e->abuf + (size_t)n * ch, (size_t)(e->abuf_len - n) * ch * sizeof(float));
    e->abuf_len -= n;
    return drain(e, e->ac, e->ast, e->apkt, e->frame_size);
}

LM_API int lm_enc_audio(lm_enc *e, const float *samples, int64_t samples_len, int frames, int64_t pts_ns) {
    tl_avlog[0] = 0;
    if (!e || (!samples && frames > 0) || frames < 0) return fail_into(NULL, LM_E_ARG, "bad argument");
    if (!e->ac) return fail_into(NULL, LM_E_ARG, "this recording has no audio track");
    if ((int64_t)frames * e->channels > samples_len)
        return fail_into(NULL, LM_E_ARG, "%d frames of %d channels do not fit %lld samples", frames, e->channels, (long long)samples_len);
    int f = enc_check(e);
    if (f) return f;
    const int ch = e->channels;
    if (!e->a_started) {
        int64_t rel = pts_ns;
        if (rel < 0) {
            int64_t skip = av_rescale(-rel, e->ac->sample_rate, 1000000000);
            if (skip >= frames) return LM_OK;  /* wholly before the start of the file */
            samples += skip * ch;
            frames -= (int)skip;
            rel = 0;
        }
        e->a_next_pts = av_rescale(rel, e->ac->sample_rate, 1000000000);
        e->a_started = 1;
    }
    while (frames > 0) {
        int room = e->abuf_cap - e->abuf_len;
        int n = frames < room ? frames : room;
        memcpy(e->abuf + (size_t)e->abuf_len * ch, samples, (size_t)n * ch * sizeof(float));
        e->abuf_len += n;
        samples += (size_t)n * ch;
        frames -= n;
        while (e->abuf_len >= e->frame_size) {
            int r = emit_audio(e, e->frame_size);
            if (r < 0) return r;
        }
    }
    return LM_OK;
}

LM_API int lm_enc_nudged(lm_enc *e) { return e ? e->nudged : 0; }

LM_API int lm_enc_finish(lm_enc *e) {
    char eb[256];
    tl_avlog[0] = 0;
    if (!e) return fail_into(NULL, LM_E_ARG, "null encoder");
    int r = LM_OK;
    if (!enc_check(e) && e->frames_written == 0) enc_fail(e, LM_E_ARG, "no video frame was recorded into '%s'", e->path);
    if (!enc_check(e) && e->ac) {
        /* Silence up to the end of the video: a microphone that delivered late, little or nothing
           (a recording of a frame or two) still leaves the file with its audio track. */
        if (e->have_vpts) {
            const int ch = e->channels;
            int64_t vend = av_rescale(e->last_vpts + e->frame_ticks, e->ac->sample_rate, 90000);
            if (!e->a_started) { e->a_next_pts = 0; e->a_started = 1; }
            int64_t have = e->a_next_pts + e->abuf_len;
            while (have < vend && !enc_check(e)) {
                int64_t n = vend - have;
                int room = e->abuf_cap - e->abuf_len;
                if (n > room) n = room;
                memset(e->abuf + (size_t)e->abuf_len * ch, 0, (size_t)n * ch * sizeof(float));
                e->abuf_len += (int)n;
                have += n;
                while (e->abuf_len >= e->frame_size && !enc_check(e)) emit_audio(e, e->frame_size);
            }
        }
        if (!enc_check(e) && e->abuf_len > 0) emit_audio(e, e->abuf_len);
        if (!enc_check(e)) {
            avcodec_send_frame(e->ac, NULL);
            drain(e, e->ac, e->ast, e->apkt, e->frame_size);
        }
    }
    if (!enc_check(e)) {
        avcodec_send_frame(e->vc, NULL);
        drain(e, e->vc, e->vst, e->vpkt, e->frame_ticks);
    }
    if (!enc_check(e)) {
        pthread_mutex_lock(&e->mux);
        r = av_write_trailer(e->fmt);
        if (r >= 0 && e->fmt->pb->error < 0) r = e->fmt->pb->error;
        pthread_mutex_unlock(&e->mux);
        if (r < 0) enc_fail(e, LM_E_IO, "finishing '%s' failed: %s", e->path, averr(r, eb, sizeof eb));
    }
    if (e->file_open) {
        /* Closing flushes the last buffered bytes: a full disk may only show here. */
        r = avio_closep(&e->fmt->pb);
        e->file_open = 0;
        if (r < 0) enc_fail(e, LM_E_IO, "closing '%s' failed: %s", e->path, averr(r, eb, sizeof eb));
    }
    int failed = enc_check(e);
    if (failed) remove_output(e->path);
    enc_free(e, 0);
    return failed ? failed : LM_OK;
}

LM_API void lm_enc_abort(lm_enc *e) { enc_free(e, 1); }
