/* Opens SDL3 as the game's package ships it and asks it for what the game needs from it: a window,
 * a renderer that presents a frame, and sound. Prints one line a part, e.g.
 *   video x11 | window yes | renderer opengl | audio (none: ...)
 * and exits 0 when the window and a renderer came up. Built and run by deb-in-debian12.sh, to find
 * which of the libraries SDL opens by name a bare system really needs. Usage: sdl-probe LIBSDL3 */
#include <dlfcn.h>
#include <stdbool.h>
#include <stdint.h>
#include <stdio.h>

#define SDL_INIT_AUDIO 0x10u
#define SDL_INIT_VIDEO 0x20u

int main(int argc, char **argv)
{
    if (argc < 2) { fprintf(stderr, "usage: sdl-probe LIBSDL3\n"); return 64; }
    void *sdl = dlopen(argv[1], RTLD_NOW | RTLD_LOCAL);
    if (!sdl) { printf("load %s\n", dlerror()); return 2; }
    bool (*init)(uint32_t) = (bool (*)(uint32_t))dlsym(sdl, "SDL_InitSubSystem");
    const char *(*error)(void) = (const char *(*)(void))dlsym(sdl, "SDL_GetError");
    const char *(*video)(void) = (const char *(*)(void))dlsym(sdl, "SDL_GetCurrentVideoDriver");
    const char *(*audio)(void) = (const char *(*)(void))dlsym(sdl, "SDL_GetCurrentAudioDriver");
    void *(*window)(const char *, int, int, uint64_t) = (void *(*)(const char *, int, int, uint64_t))dlsym(sdl, "SDL_CreateWindow");
    void *(*renderer)(void *, const char *) = (void *(*)(void *, const char *))dlsym(sdl, "SDL_CreateRenderer");
    const char *(*renderer_name)(void *) = (const char *(*)(void *))dlsym(sdl, "SDL_GetRendererName");
    bool (*clear)(void *) = (bool (*)(void *))dlsym(sdl, "SDL_RenderClear");
    bool (*present)(void *) = (bool (*)(void *))dlsym(sdl, "SDL_RenderPresent");
    if (!init || !error || !video || !audio || !window || !renderer || !renderer_name || !clear || !present) { printf("symbols missing\n"); return 2; }

    int ok = 0;
    if (!init(SDL_INIT_VIDEO)) { printf("video (none: %s)", error()); }
    else {
        printf("video %s", video());
        void *w = window("sdl-probe", 270, 480, 0);
        if (!w) { printf(" | window (none: %s)", error()); }
        else {
            printf(" | window yes");
            void *r = renderer(w, NULL);
            if (!r) { printf(" | renderer (none: %s)", error()); }
            else {
                bool drawn = clear(r) && present(r);
                printf(" | renderer %s%s", renderer_name(r), drawn ? "" : " (present failed)");
                ok = drawn;
            }
        }
    }
    if (!init(SDL_INIT_AUDIO)) { printf(" | audio (none: %s)\n", error()); }
    else { printf(" | audio %s\n", audio()); }
    return ok ? 0 : 1;
}
