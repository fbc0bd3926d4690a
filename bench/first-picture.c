/* Start of a windowed program to its first painted picture, as the X server sees it.
 *
 *   first-picture [-t SECONDS] [-m MS] [-o FILE.ppm] -- COMMAND [ARG...]
 *
 * Starts COMMAND on $DISPLAY (no window manager needed) and watches the root window for the first
 * top-level window that maps. From then on it reads the window's pixels back as fast as the server
 * answers and sorts each read into "blank" (one colour all over: a mapped window with nothing of
 * the program's own on it yet) or "painted". It prints, in milliseconds after the start:
 *   map=T first_painted=T blank_reads=N blank_ms=T reads=N
 * where blank_ms is how long the window showed one colour after it mapped. -m waits that long
 * after the first painted read and then ends the program (default 300 ms); -t gives up after
 * SECONDS (default 10); -o saves the first painted read as a PPM picture. Build: cc -O2 -o first-picture first-picture.c -lX11
 */
#include <X11/Xlib.h>
#include <X11/Xutil.h>
#include <signal.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/wait.h>
#include <time.h>
#include <unistd.h>

static double now_ms(void)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return t.tv_sec * 1e3 + t.tv_nsec / 1e6;
}

static int ignore_errors(Display *d, XErrorEvent *e)
{
    (void)d;
    (void)e;
    return 0;
}

/* One colour all over, sampled on a 64x36 grid. */
static int is_blank(XImage *img)
{
    unsigned long first = XGetPixel(img, 0, 0);
    for (int gy = 0; gy < 36; gy++)
        for (int gx = 0; gx < 64; gx++)
        {
            int x = (int)((gx + 0.5) * img->width / 64), y = (int)((gy + 0.5) * img->height / 36);
            if ((XGetPixel(img, x, y) & 0xffffff) != (first & 0xffffff)) return 0;
        }
    return 1;
}

static void save_ppm(XImage *img, const char *path)
{
    FILE *f = fopen(path, "wb");
    if (!f) return;
    fprintf(f, "P6\n%d %d\n255\n", img->width, img->height);
    for (int y = 0; y < img->height; y++)
        for (int x = 0; x < img->width; x++)
        {
            unsigned long p = XGetPixel(img, x, y);
            unsigned char rgb[3] = {(p >> 16) & 255, (p >> 8) & 255, p & 255};
            fwrite(rgb, 1, 3, f);
        }
    fclose(f);
}

int main(int argc, char **argv)
{
    double timeout_s = 10, linger_ms = 300;
    const char *save = NULL;
    int i = 1;
    for (; i < argc; i++)
    {
        if (!strcmp(argv[i], "-t") && i + 1 < argc) timeout_s = atof(argv[++i]);
        else if (!strcmp(argv[i], "-m") && i + 1 < argc) linger_ms = atof(argv[++i]);
        else if (!strcmp(argv[i], "-o") && i + 1 < argc) save = argv[++i];
        else if (!strcmp(argv[i], "--")) { i++; break; }
        else break;
    }
    if (i >= argc) { fprintf(stderr, "usage: first-picture [-t S] [-m MS] -- COMMAND...\n"); return 2; }
    Display *d = XOpenDisplay(NULL);
    if (!d) { fprintf(stderr, "first-picture: no display\n"); return 2; }
    XSetErrorHandler(ignore_errors);
    Window root = DefaultRootWindow(d);
    XSelectInput(d, root, SubstructureNotifyMask);
    XSync(d, False);

    double t0 = now_ms();
    pid_t pid = fork();
    if (pid == 0)
    {
        execvp(argv[i], argv + i);
        _exit(127);
    }
    Window win = 0;
    double t_map = -1, t_painted = -1, blank_since = -1, blank_ms = 0;
    int blank_reads = 0, reads = 0;
    while (now_ms() - t0 < timeout_s * 1e3)
    {
        while (XPending(d))
        {
            XEvent e;
            XNextEvent(d, &e);
            if (e.type == MapNotify && !win && !e.xmap.override_redirect)
            {
                win = e.xmap.window;
                t_map = now_ms() - t0;
            }
        }
        if (!win)
        {
            if (waitpid(pid, NULL, WNOHANG) == pid) break;
            usleep(200);
            continue;
        }
        XWindowAttributes a;
        if (!XGetWindowAttributes(d, win, &a) || a.map_state != IsViewable) { usleep(200); continue; }
        XImage *img = XGetImage(d, win, 0, 0, a.width, a.height, AllPlanes, ZPixmap);
        double t = now_ms() - t0;
        if (!img) continue;
        reads++;
        int blank = is_blank(img);
        if (t_painted < 0)
        {
            if (blank)
            {
                blank_reads++;
                if (blank_since < 0) blank_since = t_map;
            }
            else
            {
                if (save) save_ppm(img, save);
                t_painted = t;
                if (blank_since >= 0) blank_ms = t - blank_since;
            }
        }
        XDestroyImage(img);
        if (t_painted >= 0 && t - t_painted > linger_ms) break;
    }
    printf("map=%.1f first_painted=%.1f blank_reads=%d blank_ms=%.1f reads=%d\n", t_map, t_painted, blank_reads, blank_ms, reads);
    kill(pid, SIGTERM);
    usleep(100000);
    kill(pid, SIGKILL);
    waitpid(pid, NULL, 0);
    XCloseDisplay(d);
    return t_painted < 0;
}
