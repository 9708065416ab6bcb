#!/usr/bin/env bash
# Builds the downloads a player runs without .NET or a clone, under dist/:
#   wakaremichi-VERSION-linux-x64.tar.gz   compiled ahead of time (Native AOT), with install.sh
#   wakaremichi-VERSION-win-x64.zip        self-contained single program, icon inside
#   wakaremichi-VERSION-osx-arm64.zip      Wakaremichi.app, self-contained, unsigned
#   wakaremichi-VERSION-osx-x64.zip        the same for Intel Macs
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
publish() { dotnet publish "$@" -c Release -nologo -v quiet -p:DebugType=none -p:DebugSymbols=false; }

echo "icons from assets/Sprites/UI/icon.png" >&2
dotnet run --project tools/IconGen -c Release -- assets/Sprites/UI/icon.png "$work/icons" >/dev/null

# Trimmed self-contained builds for the systems AOT cannot reach from here.
self_contained() { # rid outdir [extra publish args...]
  local rid=$1 out=$2; shift 2
  publish src/Wakaremichi.Desktop -r "$rid" --self-contained true -p:PublishSingleFile=true -p:PublishTrimmed=true \
    -p:EnableCompressionInSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=false -o "$out" "$@"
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
      cp packaging/linux/wakaremichi.desktop packaging/linux/install.sh packaging/linux/uninstall.sh "$stage/"
      chmod 755 "$stage/install.sh" "$stage/uninstall.sh" "$stage/wakaremichi" "$stage/wakaremichi-headless"
      sed "s/@VERSION@/$version/" packaging/linux/README.txt > "$stage/README.txt"
      cp CHANGELOG.md "$stage/"
      desktop-file-validate "$stage/wakaremichi.desktop"
      archive=dist/$name.tar.gz
      tar -C "$work/$rid" --owner=0 --group=0 -czf "$archive" "$name"
      ;;
    win-x64)
      self_contained "$rid" "$work/$rid/desktop" -p:WakaremichiWindowsIcon="$PWD/$work/icons/wakaremichi.ico"
      cp "$work/$rid/desktop/Wakaremichi.Desktop.exe" "$stage/wakaremichi.exe"
      cp "$work/$rid/desktop/SDL3.dll" "$stage/"
      cp -R "$work/$rid/desktop/assets" "$stage/assets"
      sed "s/@VERSION@/$version/" packaging/windows/README.txt | sed 's/$/\r/' > "$stage/README.txt"
      cp CHANGELOG.md "$stage/"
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
      sed "s/@VERSION@/$version/" packaging/macos/Info.plist > "$app/Info.plist"
      printf 'APPL????' > "$app/PkgInfo"
      arch=${rid#osx-}; [ "$arch" = x64 ] && arch="Intel, x86-64" || arch="Apple silicon, arm64"
      sed -e "s/@VERSION@/$version/" -e "s/@ARCH@/$arch/" packaging/macos/README.txt > "$stage/README.txt"
      cp CHANGELOG.md "$stage/"
      archive=dist/$name.zip
      rm -f "$archive"
      (cd "$work/$rid" && zip -qr -9 -y "$OLDPWD/$archive" "$name")
      ;;
    *) echo "package.sh: unknown RID '$rid' (linux-x64 linux-arm64 win-x64 osx-arm64 osx-x64)" >&2; exit 64 ;;
  esac
  made+=("$(basename "$archive")")
done

# One list for everything in dist/, made or kept from an earlier run.
(cd dist && rm -f SHA256SUMS && sha256sum wakaremichi-"$version"-* > SHA256SUMS)
limit=$((40 * 1024 * 1024))
for a in "${made[@]}"; do
  size=$(stat -c %s "dist/$a")
  printf '%-44s %6.1f MB\n' "dist/$a" "$(awk -v s="$size" 'BEGIN { print s / 1048576 }')"
  [ "$size" -le "$limit" ] || { echo "package.sh: dist/$a is larger than 40 MB" >&2; exit 1; }
done
echo "dist/SHA256SUMS"
