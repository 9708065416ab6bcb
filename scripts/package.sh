#!/usr/bin/env bash
# Builds the downloads a player runs without .NET or a clone, under dist/:
#   wakaremichi-VERSION-linux-x64.tar.gz   compiled ahead of time (Native AOT), with install.sh
#   wakaremichi-VERSION-win-x64.zip        self-contained single program, icon inside
#   wakaremichi-VERSION-osx-arm64.zip      Wakaremichi.app, self-contained, unsigned
#   wakaremichi-VERSION-osx-x64.zip        the same for Intel Macs
#   wakaremichi_VERSION_amd64.deb          the Linux build as a Debian package (with linux-x64)
#   SHA256SUMS                             for all of the above
# Usage: scripts/package.sh [RID...]   (default: all four; RIDs: linux-x64 linux-arm64 win-x64 osx-arm64 osx-x64)
# Native AOT does not cross operating systems, so only the Linux package is AOT here; the README
# says how to build AOT on Windows or macOS.
set -euo pipefail
cd "$(dirname "$0")/.."
. scripts/deps.sh
need_dotnet
install_packages $AOT_PACKAGES $PACKAGE_PACKAGES

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
[ -n "$version" ] || { echo "package.sh: no <Version> in Directory.Build.props" >&2; exit 1; }
work=out/package
rm -rf "$work"
mkdir -p "$work" dist
# The game's id for the desktop: its menu entry, its AppStream file, the window's class, the Mac bundle.
app_id=$(sed -n 's/.*const string Id = "\(.*\)";.*/\1/p' src/Wakaremichi.Desktop/Platform/AppIdentity.cs)
[ -n "$app_id" ] || { echo "package.sh: no AppIdentity.Id in src/Wakaremichi.Desktop/Platform/AppIdentity.cs" >&2; exit 1; }
# The manual page with this version in its title line.
manual() { sed "s/@VERSION@/$version/" packaging/man/wakaremichi.6; }
# The game's licence and the notices of what each download bundles; the font's OFL travels in assets/Fonts.
notices() { cp LICENSE THIRD-PARTY-NOTICES.md "$1/"; }
publish() { dotnet publish "$@" -c Release -nologo -v quiet -p:DebugType=none -p:DebugSymbols=false; }

echo "icons from assets/Sprites/UI/icon.png" >&2
dotnet run --project tools/IconGen -c Release -- assets/Sprites/UI/icon.png "$work/icons" >/dev/null

# Trimmed self-contained builds for the systems AOT cannot reach from here.
self_contained() { # rid outdir [extra publish args...]
  local rid=$1 out=$2; shift 2
  publish src/Wakaremichi.Desktop -r "$rid" --self-contained true -p:PublishSingleFile=true -p:PublishTrimmed=true \
    -p:EnableCompressionInSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=false -o "$out" "$@"
}

# The Debian package, from the unpacked Linux download. The program and its libraries live in
# /usr/lib/wakaremichi (the game finds its data beside its real self, so the folder is private to it
# and holds no library of anyone else's); the data that is the same on every machine in
# /usr/share/games/wakaremichi, as Debian's policy for games says, with a link to it in place of
# assets/; the commands are links in /usr/games, where Debian puts every game's.
# Depends: what the ELF files need, as dpkg-shlibdeps finds it (the C library, its glibc minimum),
# and what the window opens by name at run time, which no tool can see.
# X11: SDL opens libX11 and libXext itself; without the GL loader it draws with its software
# renderer (tests/package/deb-in-debian12.sh shows both), so libgl1 is only recommended. The save's
# checksum is the game's own SHA-256, so OpenSSL is not needed.
DEB_DEPENDS="libx11-6, libxext6"
# OpenGL drawing, sound (a silent game without), the other display servers, and X's optional extensions.
DEB_RECOMMENDS="libgl1, libasound2 | libpulse0, libxcursor1, libxi6, libxrandr2, libxfixes3, libxss1, libwayland-client0, libwayland-cursor0, libwayland-egl1, libxkbcommon0, libegl1, libdecor-0-0"
# CHANGELOG.md as a Debian changelog: one entry per "## VERSION", each paragraph or "- " item a star.
# Each version's date is its release's in the AppStream metainfo (a test keeps the two lists in step).
debian_changelog() {
  local dates
  dates=$(sed -n 's/.*<release version="\([^"]*\)" date="\([^"]*\)".*/\1 \2/p' "packaging/linux/$app_id.metainfo.xml" |
    while read -r v d; do printf '%s=%s\n' "$v" "$(LC_ALL=C date -R -u -d "$d 12:00")"; done)
  awk -v dates="$dates" -v maint="$(sed -n 's/^Maintainer: //p' packaging/debian/control.in)" '
    BEGIN { n = split(dates, d, "\n"); for (i = 1; i <= n; i++) { eq = index(d[i], "="); when_of[substr(d[i], 1, eq - 1)] = substr(d[i], eq + 1) } }
    function flush() { if (item != "") { gsub(/`/, "", item); n = split(item, w, " "); line = "  *"; for (i = 1; i <= n; i++) { if (length(line) + 1 + length(w[i]) > 78) { print line; line = "   " } line = line " " w[i] } print line; item = "" } }
    function close_entry() { flush(); if (open) { print ""; print " -- " maint "  " when; print "" } open = 0 }
    /^## / { close_entry(); when = when_of[$2]; if (when == "") { print "CHANGELOG.md: version " $2 " has no release in the metainfo" > "/dev/stderr"; exit 1 } print "wakaremichi (" $2 ") unstable; urgency=medium"; print ""; open = 1; next }
    !open { next }
    /^- / { flush(); item = substr($0, 3); next }
    /^$/ { flush(); next }
    { sub(/^ +/, ""); item = (item == "" ? $0 : item " " $0) }
    END { close_entry() }' CHANGELOG.md | sed '${/^$/d}'
}
make_deb() { # STAGE: the unpacked Linux download
  local stage=$1 deb=$work/deb root=$work/deb/root
  local lib=usr/lib/wakaremichi share=usr/share/games/wakaremichi doc=usr/share/doc/wakaremichi
  rm -rf "$deb"
  mkdir -p "$root/DEBIAN" "$root/$lib" "$root/$share" "$root/usr/games" "$root/$doc" "$root/usr/share/applications" "$root/usr/share/metainfo" "$root/usr/share/man/man6"
  install -m 755 "$stage/wakaremichi" "$stage/wakaremichi-headless" "$root/$lib/"
  install -m 644 "$stage"/*.so "$root/$lib/"
  # Stripped as Debian's policy asks: the libraries of their symbols, everything of its build notes.
  strip --strip-unneeded --remove-section=.comment --remove-section=.note "$root/$lib"/*.so
  strip --remove-section=.comment "$root/$lib/wakaremichi" "$root/$lib/wakaremichi-headless"
  cp -R "$stage/assets" "$root/$share/assets"
  ln -s ../../share/games/wakaremichi/assets "$root/$lib/assets"
  ln -s ../lib/wakaremichi/wakaremichi "$root/usr/games/wakaremichi"
  ln -s ../lib/wakaremichi/wakaremichi-headless "$root/usr/games/wakaremichi-headless"
  sed 's|^Exec=.*|Exec=/usr/games/wakaremichi|' "packaging/linux/$app_id.desktop" > "$root/usr/share/applications/$app_id.desktop"
  local size_dir
  for size_dir in "$stage"/icons/hicolor/*/apps; do
    mkdir -p "$root/usr/share/icons/hicolor/$(basename "$(dirname "$size_dir")")/apps"
    install -m 644 "$size_dir/wakaremichi.png" "$root/usr/share/icons/hicolor/$(basename "$(dirname "$size_dir")")/apps/"
  done
  install -m 644 "packaging/linux/$app_id.metainfo.xml" "$root/usr/share/metainfo/"
  manual | gzip -9n > "$root/usr/share/man/man6/wakaremichi.6.gz"
  ln -s wakaremichi.6.gz "$root/usr/share/man/man6/wakaremichi-headless.6.gz"
  install -m 644 packaging/debian/copyright THIRD-PARTY-NOTICES.md "$root/$doc/"
  debian_changelog | gzip -9n > "$root/$doc/changelog.gz"
  # The font's licence is in the copyright file; a second copy under /usr/share is not wanted there.
  rm -f "$root/$share/assets/Fonts/OFL.txt"
  find "$root" -type d -exec chmod 755 {} +
  find "$root" -type f ! -perm -u+x -exec chmod 644 {} +
  local shlibs
  mkdir -p "$deb/debian"
  printf 'Source: wakaremichi\n\nPackage: wakaremichi\nArchitecture: amd64\n' > "$deb/debian/control"
  local elf=() f
  for f in "$root/$lib"/wakaremichi "$root/$lib"/wakaremichi-headless "$root/$lib"/*.so; do elf+=(-e "root/$lib/$(basename "$f")"); done
  shlibs=$(cd "$deb" && dpkg-shlibdeps -O -l"root/$lib" "${elf[@]}" 2>shlibdeps.log | sed -n 's/^shlibs:Depends=//p')
  [ -n "$shlibs" ] || { echo "package.sh: dpkg-shlibdeps found nothing" >&2; cat "$deb/shlibdeps.log" >&2; exit 1; }
  sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$(du -sk --exclude=DEBIAN "$root" | cut -f1)/" \
    -e "s/@DEPENDS@/$shlibs, $DEB_DEPENDS/" -e "s/@RECOMMENDS@/$DEB_RECOMMENDS/" packaging/debian/control.in > "$root/DEBIAN/control"
  (cd "$root" && find . -type f ! -path './DEBIAN/*' -printf '%P\0' | LC_ALL=C sort -z | xargs -0 md5sum) > "$root/DEBIAN/md5sums"
  chmod 644 "$root/DEBIAN/control" "$root/DEBIAN/md5sums"
  rm -f "dist/wakaremichi_${version}_amd64.deb"
  dpkg-deb --root-owner-group -Zxz --build "$root" "dist/wakaremichi_${version}_amd64.deb" >/dev/null
  made+=("wakaremichi_${version}_amd64.deb")
}

made=()
for rid in "${rids[@]}"; do
  name=wakaremichi-$version-$rid
  stage=$work/$rid/$name
  mkdir -p "$stage"
  echo "$name" >&2
  case "$rid" in
    linux-x64|linux-arm64)
      case "$(uname -m):$rid" in x86_64:linux-x64|aarch64:linux-arm64) ;; *) echo "package.sh: $rid is built AOT and only on a $rid machine" >&2; exit 1 ;; esac
      publish src/Wakaremichi.Desktop -r "$rid" -p:PublishAot=true -o "$work/$rid/desktop"
      publish src/Wakaremichi.Headless -r "$rid" -p:PublishAot=true -o "$work/$rid/headless"
      cp "$work/$rid/desktop/Wakaremichi.Desktop" "$stage/wakaremichi"
      cp "$work/$rid/headless/wakaremichi-headless" "$stage/wakaremichi-headless"
      cp "$work/$rid/desktop/libSDL3.so" "$stage/"
      cp -R "$work/$rid/desktop/assets" "$stage/assets"
      mkdir -p "$stage/icons"
      cp -R "$work/icons/hicolor" "$stage/icons/hicolor"
      cp "packaging/linux/$app_id.desktop" packaging/linux/install.sh packaging/linux/uninstall.sh "$stage/"
      manual > "$stage/wakaremichi.6"
      chmod 755 "$stage/install.sh" "$stage/uninstall.sh" "$stage/wakaremichi" "$stage/wakaremichi-headless"
      sed "s/@VERSION@/$version/" packaging/linux/README.txt > "$stage/README.txt"
      cp CHANGELOG.md "$stage/"
      notices "$stage"
      desktop-file-validate "$stage/$app_id.desktop"
      archive=dist/$name.tar.gz
      tar -C "$work/$rid" --owner=0 --group=0 -czf "$archive" "$name"
      [ "$rid" = linux-x64 ] && make_deb "$stage"
      ;;
    win-x64)
      self_contained "$rid" "$work/$rid/desktop" -p:WakaremichiWindowsIcon="$PWD/$work/icons/wakaremichi.ico"
      cp "$work/$rid/desktop/Wakaremichi.Desktop.exe" "$stage/wakaremichi.exe"
      cp "$work/$rid/desktop/SDL3.dll" "$stage/"
      cp -R "$work/$rid/desktop/assets" "$stage/assets"
      sed "s/@VERSION@/$version/" packaging/windows/README.txt | sed 's/$/\r/' > "$stage/README.txt"
      cp CHANGELOG.md "$stage/"
      notices "$stage"
      archive=dist/$name.zip
      rm -f "$archive"
      (cd "$work/$rid" && zip -qr -9 "$OLDPWD/$archive" "$name")
      ;;
    osx-arm64|osx-x64)
      self_contained "$rid" "$work/$rid/desktop"
      app=$stage/Wakaremichi.app/Contents
      mkdir -p "$app/MacOS" "$app/Resources"
      # The game reads its data beside its program, so the assets sit in MacOS/ with it.
      cp "$work/$rid/desktop/Wakaremichi.Desktop" "$app/MacOS/wakaremichi"
      cp "$work/$rid/desktop/libSDL3.dylib" "$app/MacOS/"
      cp -R "$work/$rid/desktop/assets" "$app/MacOS/assets"
      chmod 755 "$app/MacOS/wakaremichi"
      cp "$work/icons/wakaremichi.icns" "$app/Resources/"
      # The oldest macOS: SDL3's own minimum, unless a file of the bundle (the .NET apphost and runtime)
      # asks for a newer one, which is then what the bundle declares: a Mac older than that could not
      # start it anyway. tools/macho-minos.py reads every Mach-O's minimum and checks the declaration.
      minos=11.0; [ "$rid" = osx-x64 ] && minos=10.15
      largest=$({ python3 tools/macho-minos.py --print-max "$stage/Wakaremichi.app" 2>/dev/null || true; } | sed -n 's/^largest minimum: //p')
      if [ -n "$largest" ] && [ "$(printf '%s\n%s\n' "$minos" "$largest" | sort -V | tail -1)" != "$minos" ]; then
        echo "package.sh: $rid: a file of the bundle needs macOS $largest, newer than $minos; the bundle declares $largest" >&2
        minos=$largest
      fi
      sed -e "s/@VERSION@/$version/" -e "s/@MINOS@/$minos/" -e "s/@ID@/$app_id/" packaging/macos/Info.plist > "$app/Info.plist"
      python3 tools/macho-minos.py "$stage/Wakaremichi.app" >&2
      printf 'APPL????' > "$app/PkgInfo"
      arch=${rid#osx-}; [ "$arch" = x64 ] && arch="Intel, x86-64" || arch="Apple silicon, arm64"
      sed -e "s/@VERSION@/$version/" -e "s/@ARCH@/$arch/" -e "s/@MINOS@/$minos/" packaging/macos/README.txt > "$stage/README.txt"
      cp CHANGELOG.md "$stage/"
      notices "$stage"
      notices "$app/Resources"
      archive=dist/$name.zip
      rm -f "$archive"
      (cd "$work/$rid" && zip -qr -9 -y "$OLDPWD/$archive" "$name")
      ;;
    *) echo "package.sh: unknown RID '$rid' (linux-x64 linux-arm64 win-x64 osx-arm64 osx-x64)" >&2; exit 64 ;;
  esac
  made+=("$(basename "$archive")")
done

# One list for everything in dist/, made or kept from an earlier run.
(cd dist && rm -f SHA256SUMS && sha256sum wakaremichi-"$version"-* $(ls wakaremichi_"$version"_*.deb 2>/dev/null) > SHA256SUMS)
limit=$((40 * 1024 * 1024))
for a in "${made[@]}"; do
  size=$(stat -c %s "dist/$a")
  printf '%-44s %6.1f MB\n' "dist/$a" "$(awk -v s="$size" 'BEGIN { print s / 1048576 }')"
  [ "$size" -le "$limit" ] || { echo "package.sh: dist/$a is larger than 40 MB" >&2; exit 1; }
done
echo "dist/SHA256SUMS"
