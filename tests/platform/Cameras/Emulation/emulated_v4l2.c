/*
 * An emulated V4L2 capture device for the tests, loaded in place of libc for the webcam library's native
 * calls (see QUORBEL_WEBCAM_LIBC). A device node is a regular file under /dev whose text describes the
 * device; opening it gives a real descriptor of that file, and the calls on such a descriptor (ioctl,
 * mmap, poll, close) are answered here. Every other descriptor and every other function goes to libc.
 *
 * The description, one "key value" pair a line:
 *   name TEXT                        the card name (default "Emulated Camera")
 *   fault none|ebusy|eacces          ebusy: buffers cannot be had (another program streams);
 *                                    eacces: the node cannot be opened (no access rights)
 *   fps N                            frame rate of every mode (default 30)
 *   frame FOURCC WIDTH HEIGHT PATH   one mode; its frames are the bytes of PATH (YUYV or MJPG), sent as
 *                                    they are: a file shorter than the mode needs gives short frames
 * A node whose file is removed while streaming answers the next dequeue with ENODEV.
 */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <errno.h>
#include <fcntl.h>
#include <linux/videodev2.h>
#include <poll.h>
#include <pthread.h>
#include <stdarg.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/mman.h>
#include <sys/stat.h>
#include <time.h>
#include <unistd.h>

#define MAX_DEVICES 16
#define MAX_MODES 8
#define MAX_BUFFERS 8

struct mode {
    uint32_t fourcc;
    uint32_t width, height;
    unsigned char *data;
    size_t size;
};

struct device {
    int fd; /* -1: free slot */
    char path[256];
    char name[32];
    int busy;
    unsigned fps;
    struct mode modes[MAX_MODES];
    int mode_count;
    int current; /* chosen mode */
    size_t buffer_size;
    unsigned buffer_count;
    unsigned char *buffers[MAX_BUFFERS];
    int queued[MAX_BUFFERS];
    unsigned next_buffer;
    int streaming;
    uint64_t next_frame_ns;
    uint32_t sequence;
};

static struct device devices[MAX_DEVICES];
static pthread_mutex_t lock = PTHREAD_MUTEX_INITIALIZER;
static int initialised;

static int (*real_open)(const char *, int, ...);
static int (*real_close)(int);
static int (*real_ioctl)(int, unsigned long, ...);
static void *(*real_mmap)(void *, size_t, int, int, int, off_t);
static int (*real_munmap)(void *, size_t);
static int (*real_poll)(struct pollfd *, nfds_t, int);
static int (*real_access)(const char *, int);

static void init(void)
{
    if (initialised) return;
    void *libc = dlopen("libc.so.6", RTLD_NOW | RTLD_NOLOAD);
    if (!libc) libc = dlopen("libc.so.6", RTLD_NOW);
    real_open = dlsym(libc, "open");
    real_close = dlsym(libc, "close");
    real_ioctl = dlsym(libc, "ioctl");
    real_mmap = dlsym(libc, "mmap");
    real_munmap = dlsym(libc, "munmap");
    real_poll = dlsym(libc, "poll");
    real_access = dlsym(libc, "access");
    for (int i = 0; i < MAX_DEVICES; i++) devices[i].fd = -1;
    initialised = 1;
}

static uint64_t now_ns(void)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return (uint64_t)t.tv_sec * 1000000000u + (uint64_t)t.tv_nsec;
}

static int is_emulated_path(const char *path)
{
    return path && strncmp(path, "/dev/video", 10) == 0;
}

static unsigned char *read_all(const char *path, size_t *size)
{
    FILE *f = fopen(path, "rb");
    if (!f) return NULL;
    fseek(f, 0, SEEK_END);
    long n = ftell(f);
    fseek(f, 0, SEEK_SET);
    unsigned char *data = n > 0 ? malloc((size_t)n) : NULL;
    if (data && fread(data, 1, (size_t)n, f) != (size_t)n) { free(data); data = NULL; }
    fclose(f);
    *size = data ? (size_t)n : 0;
    return data;
}

/*
 * Reads the description; returns 0, or an errno for a node that is no device (or refuses access). The
 * device is cleared first, whatever the outcome, so the caller may free its modes after any return: a
 * node can vanish between the app's look at /dev and this read.
 */
static int describe(const char *path, struct device *d)
{
    memset(d, 0, sizeof *d);
    d->fd = -1;
    FILE *f = fopen(path, "r");
    if (!f) return ENOENT;
    snprintf(d->path, sizeof d->path, "%s", path);
    snprintf(d->name, sizeof d->name, "Emulated Camera");
    d->fps = 30;
    int refuse = 0;
    char line[1024];
    while (fgets(line, sizeof line, f)) {
        line[strcspn(line, "\r\n")] = 0;
        char key[32], fourcc[8], file[900];
        unsigned w, h;
        if (sscanf(line, "name %31[^\n]", d->name) == 1) continue;
        if (sscanf(line, "fps %u", &d->fps) == 1) continue;
        if (sscanf(line, "fault %31s", key) == 1) {
            d->busy = strcmp(key, "ebusy") == 0;
            refuse = strcmp(key, "eacces") == 0;
            continue;
        }
        if (sscanf(line, "frame %4s %u %u %899s", fourcc, &w, &h, file) == 4 && d->mode_count < MAX_MODES) {
            struct mode *m = &d->modes[d->mode_count];
            m->fourcc = v4l2_fourcc(fourcc[0], fourcc[1], fourcc[2], fourcc[3]);
            m->width = w;
            m->height = h;
            m->data = read_all(file, &m->size);
            if (m->data) d->mode_count++;
        }
    }
    fclose(f);
    if (d->fps == 0) d->fps = 30;
    return refuse ? EACCES : 0;
}

static struct device *find(int fd)
{
    if (fd < 0) return NULL;
    for (int i = 0; i < MAX_DEVICES; i++)
        if (devices[i].fd == fd) return &devices[i];
    return NULL;
}

static void release(struct device *d)
{
    for (unsigned i = 0; i < d->buffer_count; i++) real_munmap(d->buffers[i], d->buffer_size);
    for (int i = 0; i < d->mode_count; i++) free(d->modes[i].data);
    d->fd = -1;
}

int open(const char *path, int flags, ...)
{
    pthread_mutex_lock(&lock);
    init();
    pthread_mutex_unlock(&lock);
    va_list args;
    va_start(args, flags);
    mode_t mode = (flags & (O_CREAT | O_TMPFILE)) ? va_arg(args, mode_t) : 0;
    va_end(args);
    if (!is_emulated_path(path)) return real_open(path, flags, mode);

    struct device d;
    int problem = describe(path, &d);
    if (problem) {
        for (int i = 0; i < d.mode_count; i++) free(d.modes[i].data);
        errno = problem;
        return -1;
    }
    int fd = real_open(path, O_RDONLY | O_CLOEXEC);
    if (fd < 0) return -1;
    pthread_mutex_lock(&lock);
    for (int i = 0; i < MAX_DEVICES; i++) {
        if (devices[i].fd != -1) continue;
        devices[i] = d;
        devices[i].fd = fd;
        pthread_mutex_unlock(&lock);
        return fd;
    }
    pthread_mutex_unlock(&lock);
    real_close(fd);
    errno = EMFILE;
    return -1;
}

int access(const char *path, int how)
{
    pthread_mutex_lock(&lock);
    init();
    pthread_mutex_unlock(&lock);
    if (is_emulated_path(path)) {
        struct device d;
        int problem = describe(path, &d);
        for (int i = 0; i < d.mode_count; i++) free(d.modes[i].data);
        if (problem) { errno = problem; return -1; }
        return 0;
    }
    return real_access(path, how);
}

int close(int fd)
{
    init();
    pthread_mutex_lock(&lock);
    struct device *d = find(fd);
    if (d) release(d);
    pthread_mutex_unlock(&lock);
    return real_close(fd);
}

static int fail(int code)
{
    errno = code;
    return -1;
}

static int frame_due(struct device *d, uint64_t now)
{
    return d->streaming && now >= d->next_frame_ns;
}

static int gone(struct device *d)
{
    struct stat s;
    return stat(d->path, &s) != 0;
}

static int device_ioctl(struct device *d, unsigned long request, void *arg)
{
    switch (request) {
    case VIDIOC_QUERYCAP: {
        struct v4l2_capability *c = arg;
        memset(c, 0, sizeof *c);
        snprintf((char *)c->driver, sizeof c->driver, "emulated");
        snprintf((char *)c->card, sizeof c->card, "%s", d->name);
        snprintf((char *)c->bus_info, sizeof c->bus_info, "emulated:%s", d->path + 5);
        c->version = 0x00060100;
        c->capabilities = V4L2_CAP_VIDEO_CAPTURE | V4L2_CAP_STREAMING | V4L2_CAP_DEVICE_CAPS;
        c->device_caps = V4L2_CAP_VIDEO_CAPTURE | V4L2_CAP_STREAMING;
        return 0;
    }
    case VIDIOC_ENUM_FMT: {
        struct v4l2_fmtdesc *f = arg;
        if (f->type != V4L2_BUF_TYPE_VIDEO_CAPTURE) return fail(EINVAL);
        uint32_t seen[MAX_MODES];
        unsigned count = 0;
        for (int i = 0; i < d->mode_count; i++) {
            int known = 0;
            for (unsigned j = 0; j < count; j++) known |= seen[j] == d->modes[i].fourcc;
            if (known) continue;
            if (count == f->index) {
                uint32_t index = f->index;
                memset(f, 0, sizeof *f);
                f->index = index;
                f->type = V4L2_BUF_TYPE_VIDEO_CAPTURE;
                f->pixelformat = d->modes[i].fourcc;
                f->flags = d->modes[i].fourcc == V4L2_PIX_FMT_MJPEG ? V4L2_FMT_FLAG_COMPRESSED : 0;
                snprintf((char *)f->description, sizeof f->description, "%s",
                         f->pixelformat == V4L2_PIX_FMT_MJPEG ? "Motion-JPEG" : "YUYV 4:2:2");
                return 0;
            }
            seen[count++] = d->modes[i].fourcc;
        }
        return fail(EINVAL);
    }
    case VIDIOC_ENUM_FRAMESIZES: {
        struct v4l2_frmsizeenum *s = arg;
        unsigned count = 0;
        for (int i = 0; i < d->mode_count; i++) {
            if (d->modes[i].fourcc != s->pixel_format) continue;
            if (count++ != s->index) continue;
            s->type = V4L2_FRMSIZE_TYPE_DISCRETE;
            s->discrete.width = d->modes[i].width;
            s->discrete.height = d->modes[i].height;
            return 0;
        }
        return fail(EINVAL);
    }
    case VIDIOC_ENUM_FRAMEINTERVALS: {
        struct v4l2_frmivalenum *v = arg;
        if (v->index != 0) return fail(EINVAL);
        for (int i = 0; i < d->mode_count; i++) {
            struct mode *m = &d->modes[i];
            if (m->fourcc != v->pixel_format || m->width != v->width || m->height != v->height) continue;
            v->type = V4L2_FRMIVAL_TYPE_DISCRETE;
            v->discrete.numerator = 1;
            v->discrete.denominator = d->fps;
            return 0;
        }
        return fail(EINVAL);
    }
    case VIDIOC_G_FMT:
    case VIDIOC_TRY_FMT:
    case VIDIOC_S_FMT: {
        struct v4l2_format *f = arg;
        if (f->type != V4L2_BUF_TYPE_VIDEO_CAPTURE) return fail(EINVAL);
        int chosen = request == VIDIOC_G_FMT ? d->current : -1;
        for (int i = 0; chosen < 0 && i < d->mode_count; i++) {
            struct mode *m = &d->modes[i];
            if (m->fourcc == f->fmt.pix.pixelformat && m->width == f->fmt.pix.width && m->height == f->fmt.pix.height) chosen = i;
        }
        if (chosen < 0) return fail(EINVAL);
        if (request == VIDIOC_S_FMT) {
            if (d->streaming || d->buffer_count) return fail(EBUSY);
            d->current = chosen;
        }
        struct mode *m = &d->modes[chosen];
        f->fmt.pix.width = m->width;
        f->fmt.pix.height = m->height;
        f->fmt.pix.pixelformat = m->fourcc;
        f->fmt.pix.field = V4L2_FIELD_NONE;
        f->fmt.pix.bytesperline = m->fourcc == V4L2_PIX_FMT_YUYV ? m->width * 2 : 0;
        f->fmt.pix.sizeimage = m->width * m->height * 2;
        f->fmt.pix.colorspace = V4L2_COLORSPACE_SRGB;
        return 0;
    }
    case VIDIOC_REQBUFS: {
        struct v4l2_requestbuffers *r = arg;
        if (r->type != V4L2_BUF_TYPE_VIDEO_CAPTURE || r->memory != V4L2_MEMORY_MMAP) return fail(EINVAL);
        if (d->busy) return fail(EBUSY);
        if (d->streaming) return fail(EBUSY);
        for (unsigned i = 0; i < d->buffer_count; i++) real_munmap(d->buffers[i], d->buffer_size);
        d->buffer_count = 0;
        if (r->count == 0) return 0;
        unsigned count = r->count > MAX_BUFFERS ? MAX_BUFFERS : r->count;
        struct mode *m = &d->modes[d->current];
        size_t page = (size_t)sysconf(_SC_PAGESIZE);
        size_t size = (size_t)m->width * m->height * 2;
        if (m->size > size) size = m->size;
        d->buffer_size = (size + page - 1) / page * page;
        for (unsigned i = 0; i < count; i++) {
            void *b = real_mmap(NULL, d->buffer_size, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
            if (b == MAP_FAILED) return fail(ENOMEM);
            d->buffers[i] = b;
            d->queued[i] = 0;
            d->buffer_count = i + 1;
        }
        d->next_buffer = 0;
        r->count = count;
        return 0;
    }
    case VIDIOC_QUERYBUF:
    case VIDIOC_QBUF:
    case VIDIOC_DQBUF: {
        struct v4l2_buffer *b = arg;
        if (b->type != V4L2_BUF_TYPE_VIDEO_CAPTURE || b->memory != V4L2_MEMORY_MMAP) return fail(EINVAL);
        if (request == VIDIOC_DQBUF) {
            if (gone(d)) return fail(ENODEV);
            if (!d->streaming) return fail(EINVAL);
            uint64_t now = now_ns();
            if (!frame_due(d, now)) return fail(EAGAIN);
            unsigned index = d->buffer_count;
            for (unsigned k = 0; k < d->buffer_count; k++) {
                unsigned i = (d->next_buffer + k) % d->buffer_count;
                if (d->queued[i]) { index = i; break; }
            }
            if (index == d->buffer_count) return fail(EAGAIN);
            struct mode *m = &d->modes[d->current];
            memcpy(d->buffers[index], m->data, m->size);
            d->queued[index] = 0;
            d->next_buffer = (index + 1) % d->buffer_count;
            uint64_t period = 1000000000u / d->fps;
            d->next_frame_ns += period;
            if (d->next_frame_ns < now) d->next_frame_ns = now + period; /* a slow reader drops frames */
            memset(b, 0, sizeof *b);
            b->index = index;
            b->type = V4L2_BUF_TYPE_VIDEO_CAPTURE;
            b->memory = V4L2_MEMORY_MMAP;
            b->bytesused = (uint32_t)m->size;
            b->length = (uint32_t)d->buffer_size;
            b->m.offset = index * (uint32_t)d->buffer_size;
            b->flags = V4L2_BUF_FLAG_MAPPED | V4L2_BUF_FLAG_DONE | V4L2_BUF_FLAG_TIMESTAMP_MONOTONIC;
            b->sequence = d->sequence++;
            b->timestamp.tv_sec = (long)(now / 1000000000u);
            b->timestamp.tv_usec = (long)(now % 1000000000u / 1000u);
            return 0;
        }
        if (b->index >= d->buffer_count) return fail(EINVAL);
        if (request == VIDIOC_QBUF) d->queued[b->index] = 1;
        b->length = (uint32_t)d->buffer_size;
        b->m.offset = b->index * (uint32_t)d->buffer_size;
        b->flags = V4L2_BUF_FLAG_MAPPED | (d->queued[b->index] ? V4L2_BUF_FLAG_QUEUED : 0);
        return 0;
    }
    case VIDIOC_STREAMON:
        if (d->buffer_count == 0) return fail(EINVAL);
        d->streaming = 1;
        d->next_frame_ns = now_ns() + 1000000000u / d->fps;
        return 0;
    case VIDIOC_STREAMOFF:
        d->streaming = 0;
        for (unsigned i = 0; i < d->buffer_count; i++) d->queued[i] = 0;
        return 0;
    default:
        return fail(ENOTTY);
    }
}

int ioctl(int fd, unsigned long request, ...)
{
    va_list args;
    va_start(args, request);
    void *arg = va_arg(args, void *);
    va_end(args);
    init();
    pthread_mutex_lock(&lock);
    struct device *d = find(fd);
    if (!d) {
        pthread_mutex_unlock(&lock);
        return real_ioctl(fd, request, arg);
    }
    int result = device_ioctl(d, request, arg);
    int code = errno;
    pthread_mutex_unlock(&lock);
    errno = code;
    return result;
}

void *mmap(void *addr, size_t length, int prot, int flags, int fd, off_t offset)
{
    init();
    pthread_mutex_lock(&lock);
    struct device *d = find(fd);
    if (!d) {
        pthread_mutex_unlock(&lock);
        return real_mmap(addr, length, prot, flags, fd, offset);
    }
    void *result = MAP_FAILED;
    if (d->buffer_size && offset % (off_t)d->buffer_size == 0 && (size_t)(offset / (off_t)d->buffer_size) < d->buffer_count && length <= d->buffer_size)
        result = d->buffers[offset / (off_t)d->buffer_size];
    pthread_mutex_unlock(&lock);
    if (result == MAP_FAILED) errno = EINVAL;
    return result;
}

int munmap(void *addr, size_t length)
{
    init();
    pthread_mutex_lock(&lock);
    for (int i = 0; i < MAX_DEVICES; i++)
        for (unsigned j = 0; devices[i].fd != -1 && j < devices[i].buffer_count; j++)
            if (devices[i].buffers[j] == addr) {
                pthread_mutex_unlock(&lock);
                return 0; /* the buffers belong to the device until it is closed */
            }
    pthread_mutex_unlock(&lock);
    return real_munmap(addr, length);
}

/* Emulated descriptors are taken out of the real poll; they are ready when a frame is due or the node is gone. */
int poll(struct pollfd *fds, nfds_t count, int timeout)
{
    init();
    struct pollfd copy[16];
    if (count > 16) return real_poll(fds, count, timeout);
    for (;;) {
        int emulated = 0, ready = 0;
        uint64_t now = now_ns(), wake = UINT64_MAX;
        pthread_mutex_lock(&lock);
        for (nfds_t i = 0; i < count; i++) {
            copy[i] = fds[i];
            copy[i].revents = 0;
            struct device *d = find(fds[i].fd);
            if (!d) continue;
            emulated = 1;
            copy[i].fd = -1;
            if (gone(d)) { copy[i].revents = POLLIN | POLLERR; ready++; }
            else if (frame_due(d, now)) { copy[i].revents = POLLIN; ready++; }
            else if (d->streaming && d->next_frame_ns < wake) wake = d->next_frame_ns;
        }
        pthread_mutex_unlock(&lock);
        if (!emulated) return real_poll(fds, count, timeout);
        /* Sleep until the next frame, but never long, so a vanished node is seen soon. */
        int wait = ready ? 0 : 50;
        if (!ready && wake != UINT64_MAX) {
            uint64_t ms = (wake - now + 999999) / 1000000;
            if (ms < (uint64_t)wait) wait = (int)ms;
        }
        if (timeout >= 0 && timeout < wait) wait = timeout;
        int r = real_poll(copy, count, wait);
        if (r < 0) return r;
        int total = 0;
        now = now_ns();
        pthread_mutex_lock(&lock);
        for (nfds_t i = 0; i < count; i++) {
            struct device *d = find(fds[i].fd);
            if (d && copy[i].revents == 0 && (gone(d) || frame_due(d, now))) copy[i].revents = POLLIN;
            fds[i].revents = copy[i].revents;
            if (fds[i].revents) total++;
        }
        pthread_mutex_unlock(&lock);
        if (total > 0 || timeout == 0) return total;
        if (timeout > 0) {
            timeout -= wait;
            if (timeout <= 0) return 0;
        }
    }
}
