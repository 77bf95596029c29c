#!/usr/bin/env bash
# Builds the player downloads of one version from this work tree (CI runs it on a clean clone):
#
#   out/release/flipbox-VERSION-linux-x64/         + .tar.gz  native (ahead-of-time) executable, no .NET needed
#   out/release/flipbox-VERSION-windows-x64/       + .zip     self-contained, flipbox.exe
#   out/release/flipbox-VERSION-macos-arm64/FlipBox.app + .tar.gz   self-contained application bundle
#   out/release/flipbox-VERSION-macos-x64/FlipBox.app   + .tar.gz
#
# Each holds the game's assets and fonts and the licences of everything it ships. The Linux one also
# holds the menu entry, the icon at the theme sizes (drawn by the game itself, under a virtual display
# when there is none), the AppStream metadata and install.sh, which puts them in the user's folders.
#
#   tools/release.sh VERSION [OUT]        VERSION like 1.2.0 or 1.2.0-rc.1; OUT default out/release
#   RELEASE_TARGETS="linux" tools/release.sh 1.2.0     only some of: linux windows macos
#
# Needs: the .NET SDK, a C compiler and linker (clang or gcc) for the native build, python3, and
# xvfb-run when there is no display.
set -euo pipefail

version="${1:-}"
if [[ ! "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$ ]]; then
  echo "usage: tools/release.sh VERSION [OUT]   (VERSION like 1.2.0 or 1.2.0-rc.1)" >&2
  exit 2
fi
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$(mkdir -p "${2:-$root/out/release}" && cd "${2:-$root/out/release}" && pwd)"
targets="${RELEASE_TARGETS:-linux windows macos}"
id=com.flipbox.game
project="$root/src/Desktop/Desktop.csproj"
commit="$(git -C "$root" rev-parse HEAD 2>/dev/null || echo unknown)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

step() { echo "release: $*"; }

# One publish per system, one after the other (the intermediate folders are per system; the
# restore's package list is the project's own and names the last system published).
publish() {
  local rid="$1" dest="$2"; shift 2
  dotnet publish "$project" -c Release -r "$rid" -o "$dest" -nologo -v quiet \
    -p:Version="$version" -p:SourceRevisionId="$commit" -p:FlipBoxReadyToRun=false "$@"
  find "$dest" \( -name '*.pdb' -o -name '*.dbg' -o -name '*.dSYM' \) -prune -exec rm -rf {} +
}

# licences DEST RID: the licence files of every package the build used (or, where a package ships
# none, its declared licence), the runtime's, and the fonts'.
licences() {
  local dest="$1" rid="$2"
  mkdir -p "$dest"
  python3 "$root/tools/release/licences.py" "$root/src/Desktop/obj/project.assets.json" "$rid" "$dest"
  mkdir -p "$dest/fonts"
  cp "$root/src/Game/Assets/Fonts/"*.txt "$dest/fonts/"
}

for t in $targets; do
  case "$t" in linux|windows|macos) ;; *) echo "release: unknown target '$t' (linux windows macos)" >&2; exit 2 ;; esac
done

# ------------------------------------------------------------------ Linux x64, native
if [[ " $targets " == *" linux "* ]]; then
  name="flipbox-$version-linux-x64"
  dir="$out/$name"
  rm -rf "$dir" "$dir.tar.gz"
  step "$name (native build)"
  linker=gcc
  command -v clang >/dev/null 2>&1 && linker=clang
  publish linux-x64 "$dir" -p:PublishAot=true -p:CppCompilerAndLinker="$linker" -p:StripSymbols=true
  [ -x "$dir/flipbox" ] || { echo "release: no native executable was built" >&2; exit 1; }
  licences "$dir/LICENSES" linux-x64

  step "$name: icon drawn by the game"
  icons="$work/icons"
  iconrun=(env -u DOTNET_ROOT "$dir/flipbox" --render-icon "$icons")
  if [ -n "${DISPLAY:-}" ]; then "${iconrun[@]}" >/dev/null
  else "$root/tools/xvfb.sh" "-screen 0 1280x1024x24" "${iconrun[@]}" >/dev/null 2>&1
  fi
  for png in "$icons"/*.png; do
    size="$(basename "$png" .png)"
    mkdir -p "$dir/share/icons/hicolor/${size}x${size}/apps"
    cp "$png" "$dir/share/icons/hicolor/${size}x${size}/apps/$id.png"
  done
  [ -f "$dir/share/icons/hicolor/256x256/apps/$id.png" ] || { echo "release: the icon was not drawn" >&2; exit 1; }

  mkdir -p "$dir/share/applications" "$dir/share/metainfo"
  cp "$root/tools/release/$id.desktop" "$dir/share/applications/"
  sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(date -u +%Y-%m-%d)/" \
    "$root/tools/release/$id.metainfo.xml" > "$dir/share/metainfo/$id.metainfo.xml"
  cp "$root/tools/release/install.sh" "$dir/install.sh"
  chmod +x "$dir/install.sh" "$dir/flipbox"
  cat > "$dir/README.txt" <<EOF
FlipBox $version for Linux (x86-64)

Play without installing:   ./flipbox
Install for this user:     ./install.sh      (menu entry, icon, and the command ~/.local/bin/flipbox)
Remove again:              ./install.sh --uninstall

Needs a desktop with OpenGL 3.3 (any current Linux desktop); nothing else to install.
flipbox --help lists the command-line options. Licences of everything included are in LICENSES/.
EOF
  tar -C "$out" -czf "$dir.tar.gz" "$name"
fi

# ------------------------------------------------------------------ Windows x64
if [[ " $targets " == *" windows "* ]]; then
  name="flipbox-$version-windows-x64"
  dir="$out/$name"
  rm -rf "$dir" "$dir.zip"
  step "$name"
  publish win-x64 "$dir" --self-contained true -p:PublishReadyToRun=true
  licences "$dir/LICENSES" win-x64
  printf 'FlipBox %s for Windows (x64)\r\n\r\nStart flipbox.exe. Nothing else to install.\r\nLicences of everything included are in LICENSES\\.\r\n' "$version" > "$dir/README.txt"
  python3 "$root/tools/release/archive.py" zip "$dir.zip" "$out" "$name"
fi

# ------------------------------------------------------------------ macOS arm64 and x64
if [[ " $targets " == *" macos "* ]]; then
  icns="$work/flipbox.icns"
  if [ -d "$out/flipbox-$version-linux-x64/share/icons" ]; then
    python3 "$root/tools/release/archive.py" icns "$icns" "$out/flipbox-$version-linux-x64/share/icons/hicolor"
  fi
  for arch in arm64 x64; do
    name="flipbox-$version-macos-$arch"
    dir="$out/$name"
    rm -rf "$dir" "$dir.tar.gz"
    step "$name"
    app="$dir/FlipBox.app/Contents"
    publish "osx-$arch" "$app/MacOS" --self-contained true -p:PublishReadyToRun=true
    licences "$dir/LICENSES" "osx-$arch"
    sed "s/@VERSION@/$version/g" "$root/tools/release/Info.plist" > "$app/Info.plist"
    mkdir -p "$app/Resources"
    [ -f "$icns" ] && cp "$icns" "$app/Resources/flipbox.icns"
    printf 'FlipBox %s for macOS (%s)\n\nMove FlipBox.app to Applications and open it. The first time, macOS may refuse an app\nfrom the internet that is not notarised: Control-click FlipBox.app, choose Open, then Open again.\nLicences of everything included are in LICENSES/.\n' "$version" "$arch" > "$dir/README.txt"
    tar -C "$out" -czf "$dir.tar.gz" "$name"
  done
fi

step "done: $(cd "$out" && ls -d flipbox-"$version"-* | tr '\n' ' ')"
