/* slowfsync: a disk whose every fsync and fdatasync takes SLOWFSYNC_MS milliseconds longer (500 by default).
 * usage: gcc -O2 -shared -fPIC -o slowfsync.so slowfsync.c -ldl
 *        LD_PRELOAD=$PWD/slowfsync.so PROGRAM ...
 * The sleep comes first, then the real call, so the data is on the disk when the call returns, as before.
 * With SLOWFSYNC_LOG=FILE a line "NS TID fsync|fdatasync MAIN" is appended for every call (CLOCK_MONOTONIC
 * at its start; MAIN is 1 on the process's main thread): which thread waited for the disk. */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <fcntl.h>
#include <stdio.h>
#include <stdlib.h>
#include <time.h>
#include <unistd.h>
#include <sys/syscall.h>

static long delay_ms(void)
{
    static long ms = -1;
    if (ms < 0) { const char *p = getenv("SLOWFSYNC_MS"); ms = p ? atol(p) : 500; if (ms < 0) ms = 0; }
    return ms;
}

static void note(const char *what)
{
    static int fd = -2;
    if (fd == -2) { const char *p = getenv("SLOWFSYNC_LOG"); fd = p ? open(p, O_WRONLY | O_CREAT | O_APPEND, 0644) : -1; }
    if (fd < 0) return;
    struct timespec ts;
    clock_gettime(CLOCK_MONOTONIC, &ts);
    long tid = syscall(SYS_gettid);
    char line[96];
    int n = snprintf(line, sizeof line, "%lld %ld %s %d\n", (long long)ts.tv_sec * 1000000000LL + ts.tv_nsec, tid, what, tid == getpid());
    if (write(fd, line, n) < 0) { /* ignore */ }
}

static void slow(const char *what)
{
    note(what);
    long ms = delay_ms();
    struct timespec t = { ms / 1000, (ms % 1000) * 1000000L };
    /* The raw call, so a tap on nanosleep (frametap) does not take this for a wait of the frame loop. */
    while (syscall(SYS_nanosleep, &t, &t) != 0) { }
}

int fsync(int fd)
{
    static int (*real)(int);
    if (!real) real = (int (*)(int))dlsym(RTLD_NEXT, "fsync");
    slow("fsync");
    return real(fd);
}

int fdatasync(int fd)
{
    static int (*real)(int);
    if (!real) real = (int (*)(int))dlsym(RTLD_NEXT, "fdatasync");
    slow("fdatasync");
    return real(fd);
}
