#!/usr/bin/env bash
# The player downloads, checked as a player gets them: builds the release of this work tree, unpacks
# the Linux archive into an empty folder and runs it with no .NET SDK on PATH and no DOTNET_ROOT
# (600 frames headless, a short soak, a screenshot under a virtual display that must not be blank,
# its --version and the log's first line), installs it into a throwaway home and removes it again,
# validates the menu entry and the AppStream metadata where their validators are installed, and
# checks that the Windows and macOS archives hold the executable and the window library of their
# system, built for the right processor.
#
#   tools/release-check.sh [VERSION]     default 0.0.0-check
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
version="${1:-0.0.0-check}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
fail() { echo "release-check: $*" >&2; exit 1; }

bash "$root/tools/release.sh" "$version" "$work/out"
commit="$(git -C "$root" rev-parse HEAD | cut -c1-12)"
expect="flipbox $version (commit $commit)"

# ------------------------------------------------------------------ Linux: unpacked, without .NET
mkdir "$work/unpacked"
tar -C "$work/unpacked" -xzf "$work/out/flipbox-$version-linux-x64.tar.gz"
app="$work/unpacked/flipbox-$version-linux-x64"
clean_path=""
IFS=: read -ra dirs <<< "$PATH"
for d in "${dirs[@]}"; do
  [ -n "$d" ] && [ ! -e "$d/dotnet" ] && clean_path="${clean_path:+$clean_path:}$d"
done
bare=(env -u DOTNET_ROOT -u DOTNET_ROOT_X64 -u DOTNET_HOST_PATH PATH="$clean_path")
"${bare[@]}" sh -c 'command -v dotnet' >/dev/null 2>&1 && fail "dotnet is still on the cleaned PATH"

got="$("${bare[@]}" "$app/flipbox" --version)"
[ "$got" = "$expect" ] || fail "--version printed '$got', expected '$expect'"

data="$work/data-headless"
"${bare[@]}" "$app/flipbox" --headless --frames 600 --data-dir "$data" || fail "headless run exited $?"
first="$(head -n 1 "$data/Player.log")"
[ "$first" = "$expect" ] || fail "the log's first line is '$first', expected '$expect'"
if grep -q "Exception" "$data/Player.log"; then grep "Exception" "$data/Player.log" | head -5; fail "the headless run logged exceptions"; fi

"${bare[@]}" "$app/flipbox" --soak 40 --seed 11 --data-dir "$work/data-soak" > "$work/soak.txt" || { cat "$work/soak.txt"; fail "the soak failed"; }

shot="$work/shot.png"
run=("${bare[@]}" "$app/flipbox" --screenshot "$shot" --frames 300 --data-dir "$work/data-window")
if [ -n "${DISPLAY:-}" ]; then "${run[@]}"; else "$root/tools/xvfb.sh" "-screen 0 1280x1024x24" "${run[@]}"; fi
python3 "$root/tools/png_not_blank.py" "$shot"
grep "Start-up: first frame" "$work/data-window/Player.log" || true

# ------------------------------------------------------------------ Linux: install and remove
home="$work/home"
mkdir -p "$home"
inst=(env HOME="$home" XDG_DATA_HOME="$home/share" XDG_BIN_HOME="$home/bin")
"${inst[@]}" sh "$app/install.sh" >/dev/null
id=com.flipbox.game
for f in "share/$id/flipbox" "share/$id/Assets/LevelData.txt" "share/applications/$id.desktop" \
         "share/metainfo/$id.metainfo.xml" "share/icons/hicolor/48x48/apps/$id.png" \
         "share/icons/hicolor/256x256/apps/$id.png" "bin/flipbox"; do
  [ -e "$home/$f" ] || fail "install.sh did not put $f in place"
done
grep -qx "Exec=\"$home/share/$id/flipbox\"" "$home/share/applications/$id.desktop" || fail "the installed menu entry does not name the program"
if command -v desktop-file-validate >/dev/null 2>&1; then
  desktop-file-validate "$home/share/applications/$id.desktop"
else
  echo "release-check: desktop-file-validate not installed, menu entry not validated"
fi
if command -v appstreamcli >/dev/null 2>&1; then
  appstreamcli validate --no-net --explain "$home/share/metainfo/$id.metainfo.xml"
else
  echo "release-check: appstreamcli not installed, metadata not validated"
fi
got="$(cd / && "${bare[@]}" "$home/bin/flipbox" --version)"
[ "$got" = "$expect" ] || fail "the installed command printed '$got'"
"${bare[@]}" "$home/bin/flipbox" --headless --frames 60 --data-dir "$work/data-installed" || fail "the installed program did not run"
"${inst[@]}" sh "$app/install.sh" --uninstall >/dev/null
left="$(find "$home" -name "$id*" -o -name flipbox | head -3)"
[ -z "$left" ] || fail "install.sh --uninstall left $left"

# ------------------------------------------------------------------ Windows and macOS archives
python3 - "$work/out" "$version" <<'PY'
import io, struct, sys, tarfile, zipfile
out, version = sys.argv[1], sys.argv[2]

def pe_machine(data):
    if data[:2] != b"MZ":
        return None
    off = struct.unpack_from("<I", data, 0x3C)[0]
    if data[off:off + 4] != b"PE\0\0":
        return None
    return {0x8664: "x64", 0x14C: "x86", 0xAA64: "arm64"}.get(struct.unpack_from("<H", data, off + 4)[0], "?")

def macho_cpu(data):
    if struct.unpack_from("<I", data, 0)[0] != 0xFEEDFACF:
        return None
    return {0x01000007: "x64", 0x0100000C: "arm64"}.get(struct.unpack_from("<I", data, 4)[0], "?")

problems = []
name = "flipbox-%s-windows-x64" % version
with zipfile.ZipFile("%s/%s.zip" % (out, name)) as z:
    files = set(z.namelist())
    for f in ("flipbox.exe", "raylib.dll", "libHarfBuzzSharp.dll", "Assets/LevelData.txt"):
        if "%s/%s" % (name, f) not in files:
            problems.append("%s.zip has no %s" % (name, f))
    for f in ("flipbox.exe", "raylib.dll"):
        p = "%s/%s" % (name, f)
        if p in files and pe_machine(z.read(p)) != "x64":
            problems.append("%s is not a Windows x64 file" % p)

for arch in ("arm64", "x64"):
    name = "flipbox-%s-macos-%s" % (version, arch)
    with tarfile.open("%s/%s.tar.gz" % (out, name)) as t:
        members = {m.name: m for m in t.getmembers()}
        base = "%s/FlipBox.app/Contents" % name
        for f in ("MacOS/flipbox", "MacOS/libraylib.dylib", "MacOS/libHarfBuzzSharp.dylib", "MacOS/Assets/LevelData.txt", "Info.plist"):
            if "%s/%s" % (base, f) not in members:
                problems.append("%s.tar.gz has no %s" % (name, f))
        exe = members.get(base + "/MacOS/flipbox")
        if exe is not None and not exe.mode & 0o100:
            problems.append("%s: flipbox is not executable" % name)
        for f in ("MacOS/flipbox", "MacOS/libraylib.dylib"):
            m = members.get("%s/%s" % (base, f))
            if m is not None:
                cpu = macho_cpu(t.extractfile(m).read(64))
                if cpu != arch:
                    problems.append("%s/%s is %s, not macOS %s" % (name, f, cpu, arch))

if problems:
    print("\n".join(problems))
    sys.exit("release-check: the Windows or macOS archives are incomplete")
print("release-check: Windows x64 and macOS arm64/x64 archives hold the executable and the window library")
PY

echo "release-check: ok ($version)"
