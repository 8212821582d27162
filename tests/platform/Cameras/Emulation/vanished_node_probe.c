/*
 * Asks the emulated V4L2 library (preloaded) about a /dev/video node that is not there, as happens when a
 * camera is unplugged between the app's look at /dev and its open or access: each call must fail with
 * ENOENT and leave the process standing. The stack is filled with non-zero bytes before each call, as a
 * busy program's would be, so that anything the library reads before setting it holds garbage.
 * Prints "ok" and exits 0, or names the call that went wrong and exits 1.
 */
#include <errno.h>
#include <fcntl.h>
#include <stdio.h>
#include <string.h>
#include <unistd.h>

static void __attribute__((noinline)) dirty_stack(void)
{
    volatile unsigned char junk[256 * 1024];
    for (size_t i = 0; i < sizeof junk; i++) junk[i] = 0x41;
}

int main(int argc, char **argv)
{
    if (argc != 2) return 2;
    for (int i = 0; i < 200; i++) {
        dirty_stack();
        errno = 0;
        if (access(argv[1], R_OK | W_OK) != -1 || errno != ENOENT) {
            printf("access: %s\n", strerror(errno));
            return 1;
        }
        dirty_stack();
        errno = 0;
        if (open(argv[1], O_RDWR) != -1 || errno != ENOENT) {
            printf("open: %s\n", strerror(errno));
            return 1;
        }
    }
    puts("ok");
    return 0;
}
