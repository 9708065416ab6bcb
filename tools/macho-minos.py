#!/usr/bin/env python3
"""Checks a Mac app bundle against the oldest macOS it declares: reads LSMinimumSystemVersion from
Contents/Info.plist and the minimum of every Mach-O file inside the bundle (LC_BUILD_VERSION's minos,
or LC_VERSION_MIN_MACOSX's version; each slice of a universal file), prints them, and exits 1 when
any file asks for a newer macOS than the bundle declares (or declares nothing).
Usage: tools/macho-minos.py [--print-max] Wakaremichi.app [...]"""
import os
import plistlib
import struct
import sys

LC_VERSION_MIN_MACOSX = 0x24
LC_BUILD_VERSION = 0x32
PLATFORM_MACOS = 1
CPU = {0x01000007: "x86_64", 0x0100000C: "arm64"}


def version(packed):
    return (packed >> 16, (packed >> 8) & 0xFF, packed & 0xFF)


def text(v):
    return ".".join(str(p) for p in (v if v[2] else v[:2]))


def slices(data):
    """(cpu name, offset) of each thin Mach-O in the file, or [] when it is none."""
    if len(data) < 8:
        return []
    magic_be = struct.unpack_from(">I", data)[0]
    if magic_be in (0xCAFEBABE, 0xCAFEBABF):  # universal: big-endian header, 32- or 64-bit entries
        count = struct.unpack_from(">I", data, 4)[0]
        if count == 0 or count > 16:  # a Java class file shares the magic
            return []
        wide = magic_be == 0xCAFEBABF
        out = []
        for i in range(count):
            if wide:
                cpu, _, offset = struct.unpack_from(">iiQ", data, 8 + 32 * i)
            else:
                cpu, _, offset = struct.unpack_from(">iiI", data, 8 + 20 * i)
            out += [(CPU.get(cpu & 0xFFFFFFFF, hex(cpu)), offset)]
        return out
    magic_le = struct.unpack_from("<I", data)[0]
    if magic_le in (0xFEEDFACF, 0xFEEDFACE):
        cpu = struct.unpack_from("<i", data, 4)[0]
        return [(CPU.get(cpu & 0xFFFFFFFF, hex(cpu)), 0)]
    return []


def minimum(data, offset):
    magic = struct.unpack_from("<I", data, offset)[0]
    header = 32 if magic == 0xFEEDFACF else 28
    ncmds = struct.unpack_from("<I", data, offset + 16)[0]
    at = offset + header
    found = None
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, at)
        if cmd == LC_BUILD_VERSION:
            platform, minos = struct.unpack_from("<II", data, at + 8)
            if platform == PLATFORM_MACOS:
                found = version(minos)
        elif cmd == LC_VERSION_MIN_MACOSX and found is None:
            found = version(struct.unpack_from("<I", data, at + 8)[0])
        at += size
    return found


def check(app, print_max):
    plist_path = os.path.join(app, "Contents", "Info.plist")
    declared_text = None
    if os.path.exists(plist_path):
        with open(plist_path, "rb") as f:
            declared_text = plistlib.load(f).get("LSMinimumSystemVersion")
    declared = tuple(int(p) for p in (declared_text or "0").split(".")) + (0, 0)
    declared = declared[:3]
    worst = (0, 0, 0)
    bad = []
    for folder, _, files in os.walk(app):
        for name in sorted(files):
            path = os.path.join(folder, name)
            if os.path.islink(path):
                continue
            with open(path, "rb") as f:
                data = f.read()
            for cpu, offset in slices(data):
                v = minimum(data, offset)
                rel = os.path.relpath(path, app)
                if v is None:
                    print(f"{rel} ({cpu}): no minimum macOS version")
                    bad.append(rel)
                    continue
                worst = max(worst, v)
                over = v > declared
                print(f"{rel} ({cpu}): macOS {text(v)}{'  <- newer than the bundle declares' if over else ''}")
                if over:
                    bad.append(rel)
    if print_max:
        print(f"largest minimum: {text(worst)}")
    if not declared_text:
        print(f"{plist_path}: no LSMinimumSystemVersion")
        return False
    print(f"{app}: declares macOS {declared_text}; {'every Mach-O honours it' if not bad else f'{len(bad)} file(s) ask for more'}")
    return not bad


def main(argv):
    print_max = "--print-max" in argv
    apps = [a for a in argv if a != "--print-max"]
    if not apps:
        print(__doc__.strip(), file=sys.stderr)
        return 64
    return 0 if all([check(a, print_max) for a in apps]) else 1


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
