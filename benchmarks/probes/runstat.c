/* runstat: runs a program and prints what it cost, as one line:
 *   SPAWN_NS WALL_MS USER_MS SYS_MS PEAK_RSS_KIB EXIT
 * SPAWN_NS is CLOCK_MONOTONIC just before the program is started (the clock frametap writes), WALL_MS
 * until it has ended; user, system and peak RSS come from wait4's rusage of that one child.
 * usage: runstat PROGRAM [ARG...]   (its own output goes where runstat's goes)
 * build: gcc -O2 -o runstat runstat.c */
#define _GNU_SOURCE
#include <spawn.h>
#include <stdio.h>
#include <time.h>
#include <sys/resource.h>
#include <sys/wait.h>

extern char **environ;

static long long now_ns(void)
{
    struct timespec ts;
    clock_gettime(CLOCK_MONOTONIC, &ts);
    return (long long)ts.tv_sec * 1000000000LL + ts.tv_nsec;
}

int main(int argc, char **argv)
{
    if (argc < 2) { fprintf(stderr, "usage: runstat PROGRAM [ARG...]\n"); return 2; }
    pid_t pid;
    long long t0 = now_ns();
    int err = posix_spawnp(&pid, argv[1], NULL, NULL, argv + 1, environ);
    if (err) { fprintf(stderr, "runstat: cannot start %s\n", argv[1]); return 2; }
    int status;
    struct rusage ru;
    if (wait4(pid, &status, 0, &ru) < 0) { perror("runstat: wait4"); return 2; }
    long long t1 = now_ns();
    int code = WIFEXITED(status) ? WEXITSTATUS(status) : 128 + WTERMSIG(status);
    fprintf(stderr, "%lld %.2f %.2f %.2f %ld %d\n", t0, (t1 - t0) / 1e6,
            ru.ru_utime.tv_sec * 1e3 + ru.ru_utime.tv_usec / 1e3, ru.ru_stime.tv_sec * 1e3 + ru.ru_stime.tv_usec / 1e3,
            ru.ru_maxrss, code);
    return code;
}
