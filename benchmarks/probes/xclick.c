/* xclick: moves the pointer or clicks through the XTest extension, and says when, on CLOCK_MONOTONIC (the clock
 * frametap writes), so a click and the frames a window presents after it are on one time line.
 *   xclick move X Y        pointer to X,Y of the screen
 *   xclick click [HOLD_MS] button 1 down and up (0 ms: both at once); prints the press's time in ns
 * build: gcc -O2 -o xclick xclick.c -lX11 -lXtst */
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>
#include <unistd.h>
#include <X11/Xlib.h>
#include <X11/extensions/XTest.h>

static long long now_ns(void)
{
    struct timespec ts;
    clock_gettime(CLOCK_MONOTONIC, &ts);
    return (long long)ts.tv_sec * 1000000000LL + ts.tv_nsec;
}

int main(int argc, char **argv)
{
    Display *d = XOpenDisplay(NULL);
    if (!d) { fprintf(stderr, "xclick: no display\n"); return 2; }
    int ev, er, maj, min;
    if (!XTestQueryExtension(d, &ev, &er, &maj, &min)) { fprintf(stderr, "xclick: the X server has no XTest\n"); return 2; }
    if (argc == 4 && strcmp(argv[1], "move") == 0) {
        XTestFakeMotionEvent(d, -1, atoi(argv[2]), atoi(argv[3]), CurrentTime);
        XSync(d, False);
    } else if (argc >= 2 && strcmp(argv[1], "click") == 0) {
        int hold = argc > 2 ? atoi(argv[2]) : 0;
        XSync(d, False);
        long long t = now_ns();
        XTestFakeButtonEvent(d, 1, True, CurrentTime);
        if (hold > 0) { XSync(d, False); usleep(hold * 1000); }
        XTestFakeButtonEvent(d, 1, False, CurrentTime);
        XSync(d, False);
        printf("%lld\n", t);
    } else {
        fprintf(stderr, "usage: xclick move X Y | xclick click [HOLD_MS]\n");
        return 2;
    }
    XCloseDisplay(d);
    return 0;
}
