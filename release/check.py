#!/usr/bin/env python3
"""Checks one release archive's layout: the executable, the runtime, raylib's native library built for
that system and processor, the icon, and on macOS the bundle. Exits 1 with what is wrong."""
import io, plistlib, stat, struct, sys, tarfile, zipfile

MACHO_CPU = {"osx-arm64": 0x0100000C, "osx-x64": 0x01000007}
LC_CODE_SIGNATURE = 0x1D


def fail(msg):
    print(f"check: {archive}: {msg}", file=sys.stderr)
    sys.exit(1)


def macho(data, rid, what):
    if len(data) < 32 or struct.unpack("<I", data[:4])[0] != 0xFEEDFACF:
        fail(f"{what} is not a 64-bit Mach-O file")
    cpu, ncmds = struct.unpack("<i", data[4:8])[0] & 0xFFFFFFFF, struct.unpack("<I", data[16:20])[0]
    if cpu != MACHO_CPU[rid]:
        fail(f"{what} is built for CPU {cpu:#x}, not {rid}")
    off, cmds = 32, set()
    for _ in range(ncmds):
        cmd, size = struct.unpack("<II", data[off:off + 8])
        cmds.add(cmd)
        off += size
    # Apple silicon runs no code without at least an ad-hoc signature.
    if rid == "osx-arm64" and LC_CODE_SIGNATURE not in cmds:
        fail(f"{what} is not signed (Apple silicon will refuse it)")


def elf_x64(data, what):
    if data[:4] != b"\x7fELF" or data[4] != 2 or struct.unpack("<H", data[18:20])[0] != 0x3E:
        fail(f"{what} is not an x86-64 ELF file")


def pe_x64(data, what):
    if data[:2] != b"MZ":
        fail(f"{what} is not a Windows executable")
    pe = struct.unpack("<I", data[0x3C:0x40])[0]
    if data[pe:pe + 4] != b"PE\0\0" or struct.unpack("<H", data[pe + 4:pe + 6])[0] != 0x8664:
        fail(f"{what} is not built for x64")


LICENSES = ("licenses/NOTICES.txt", "licenses/DejaVu-LICENSE.txt", "licenses/dotnet-LICENSE.txt", "licenses/dotnet-THIRD-PARTY-NOTICES.txt")

archive, rid = sys.argv[1], sys.argv[2]
icon256 = open("release/icons/brinewake.png", "rb").read()

if rid.startswith("linux"):
    with tarfile.open(archive) as t:
        members = {m.name: m for m in t.getmembers()}
        top = archive.rsplit("/", 1)[-1][: -len(".tar.gz")]
        def read(name):
            m = members.get(f"{top}/{name}") or fail(f"{top}/{name} is missing")
            return m, t.extractfile(m).read()
        m, exe = read("Brinewake")
        if not m.mode & stat.S_IXUSR:
            fail("Brinewake is not executable")
        elf_x64(exe, "Brinewake")
        elf_x64(read("libraylib.so")[1], "libraylib.so")
        elf_x64(read("libcoreclr.so")[1], "libcoreclr.so")
        read("Brinewake.Desktop.dll")
        if read("brinewake.png")[1] != icon256:
            fail("brinewake.png is not the game's icon")
        m, _ = read("install-desktop-entry.sh")
        if not m.mode & stat.S_IXUSR:
            fail("install-desktop-entry.sh is not executable")
        read("brinewake.desktop.in")
        for name in LICENSES:
            read(name)
elif rid.startswith("win"):
    with zipfile.ZipFile(archive) as z:
        top = archive.rsplit("/", 1)[-1][: -len(".zip")]
        def read(name):
            try:
                return z.read(f"{top}/{name}")
            except KeyError:
                fail(f"{top}/{name} is missing")
        exe = read("Brinewake.exe")
        pe_x64(exe, "Brinewake.exe")
        # A windowed program: a console window beside the game is not what a player expects.
        pe = struct.unpack("<I", exe[0x3C:0x40])[0]
        if struct.unpack("<H", exe[pe + 24 + 68:pe + 24 + 70])[0] != 2:
            fail("Brinewake.exe is a console program, not a windowed one")
        # The .ico's images go into the executable's resources as they are.
        if icon256 not in exe:
            fail("Brinewake.exe does not carry the game's icon")
        pe_x64(read("raylib.dll"), "raylib.dll")
        pe_x64(read("coreclr.dll"), "coreclr.dll")
        read("Brinewake.Desktop.dll")
        for name in LICENSES:
            read(name)
else:
    with zipfile.ZipFile(archive) as z:
        base = "Brinewake.app/Contents/"
        def info(name):
            try:
                return z.getinfo(base + name)
            except KeyError:
                fail(f"{base}{name} is missing")
        plist = plistlib.loads(z.read(info("Info.plist")))
        exe_name = plist.get("CFBundleExecutable") or fail("Info.plist names no executable")
        for key in ("CFBundleIdentifier", "CFBundleShortVersionString", "CFBundleIconFile"):
            plist.get(key) or fail(f"Info.plist lacks {key}")
        exe = info("MacOS/" + exe_name)
        if not (exe.external_attr >> 16) & stat.S_IXUSR:
            fail(f"MacOS/{exe_name} is not executable")
        macho(z.read(exe), rid, f"MacOS/{exe_name}")
        macho(z.read(info("MacOS/libraylib.dylib")), rid, "libraylib.dylib")
        macho(z.read(info("MacOS/libcoreclr.dylib")), rid, "libcoreclr.dylib")
        info("MacOS/Brinewake.Desktop.dll")
        icns = z.read(info("Resources/" + plist["CFBundleIconFile"]))
        if icns[:4] != b"icns" or icon256 not in icns:
            fail("the bundle's icon is not the game's")
        info("PkgInfo")
        for name in LICENSES:
            info("MacOS/" + name)
print(f"check: {archive.rsplit('/', 1)[-1]}: layout, native libraries, icon and licences as they should be")
