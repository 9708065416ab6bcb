#!/usr/bin/env bash
# The Debian package as a player on a bare Debian 12 gets it: a minimal system made by debootstrap
# (--variant=minbase, no fonts, no X, no sound), the .deb installed with `apt install ./…deb`, the
# game started by an ordinary user (--version; a real window on this machine's X server, which the
# system reaches through its socket), a save made, the package removed and purged, the save still
# there. First it asks SDL alone, through tests/package/sdl-probe.c, what it can do with nothing,
# with libX11 only, and with each further library, to show which of them a bare system needs.
# Needs root, network to this machine's Debian mirror, gcc and Xvfb (started when there is no
# DISPLAY). Takes a few minutes (the base system is kept in /var/tmp for the next run).
# Usage: tests/package/deb-in-debian12.sh [DEB]   (default: dist/wakaremichi_VERSION_amd64.deb, built when missing)
# Ends with "deb12: N passed, N failed".
set -u
cd "$(dirname "$0")/../.."
. scripts/deps.sh
[ "$(id -u)" -eq 0 ] || { echo "deb-in-debian12.sh: needs root (debootstrap, chroot)" >&2; exit 1; }
install_packages debootstrap gcc libc6-dev xvfb xauth

pass=0
failed=0
ok() { echo "ok - $1"; pass=$((pass + 1)); }
bad() { echo "FAILED - $1"; [ -n "${2:-}" ] && printf '%s\n' "$2" | sed 's/^/    /' | tail -40; failed=$((failed + 1)); }
say() { printf '%s\n' "$1" | sed 's/^/    /'; }

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
deb=${1:-dist/wakaremichi_${version}_amd64.deb}
if [ ! -f "$deb" ]; then
  scripts/package.sh linux-x64 >&2 || { echo "deb-in-debian12.sh: scripts/package.sh failed" >&2; exit 1; }
fi
deb=$(readlink -f "$deb")

# The mirror this machine's own apt uses (deb822 .sources or a one-line sources.list).
mirror=$(cat /etc/apt/sources.list.d/*.sources 2>/dev/null | awk '/^URIs:/ { for (i = 2; i <= NF; i++) if ($i !~ /security/) { print $i; exit } }')
[ -n "$mirror" ] || mirror=$(awk '$1 == "deb" && $2 !~ /security/ && $3 ~ /^bookworm/ { print $2; exit }' /etc/apt/sources.list 2>/dev/null)
[ -n "$mirror" ] || mirror=http://deb.debian.org/debian
echo "Debian 12 from $mirror"

base=/var/tmp/wakaremichi-debian12-minbase.tar
if [ ! -s "$base" ]; then
  made=$(mktemp -d /var/tmp/wakaremichi-debootstrap.XXXXXX)
  if ! debootstrap --variant=minbase bookworm "$made" "$mirror" >/tmp/wakaremichi-debootstrap.log 2>&1; then
    echo "deb-in-debian12.sh: debootstrap failed (see /tmp/wakaremichi-debootstrap.log)" >&2; rm -rf "$made"; exit 1
  fi
  tar -C "$made" -cf "$base.part" . && mv "$base.part" "$base"
  rm -rf "$made"
fi
roots=()
trap 'rm -rf "${roots[@]}"; [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null' EXIT
# A fresh copy of the base system in $root.
fresh() {
  root=$(mktemp -d /var/tmp/wakaremichi-debian12.XXXXXX)
  roots+=("$root")
  tar -C "$root" -xf "$base"
  cp /etc/resolv.conf "$root/etc/resolv.conf"
}
fresh
start_xvfb 121 140 1280x1024x24 /tmp/wakaremichi-deb12-xvfb.log || { echo "deb-in-debian12.sh: no Xvfb would start" >&2; exit 1; }
x_socket=/tmp/.X11-unix

# A command inside the system, as USER (root or player), with a clean environment and the X
# server's socket; the mounts live in a private namespace and go with it.
inside() {
  local user=$1; shift
  local home=/root; [ "$user" = root ] || home=/home/$user
  unshare -m sh -c 'r=$1; x=$2; shift 2; mount --rbind /dev "$r/dev" && mount -t proc proc "$r/proc" && mkdir -p "$r$x" && mount --bind "$x" "$r$x" && exec chroot --userspec="$@"' \
    - "$root" "$x_socket" "$user:$user" "$root" /usr/bin/env -i PATH=/usr/local/sbin:/usr/local/bin:/usr/sbin:/usr/bin:/sbin:/bin:/usr/games HOME="$home" LANG=C.UTF-8 \
    DISPLAY="$DISPLAY" DEBIAN_FRONTEND=noninteractive "$@"
}

out=$(inside root apt-get update -qq 2>&1) && ok "apt-get update in the minimal Debian 12" || { bad "apt-get update" "$out"; echo "deb12: $pass passed, $failed failed"; exit 1; }
glibc=$(inside root dpkg-query -W -f='${Version}' libc6)
say "libc6 $glibc; fonts: $(inside root sh -c 'ls /usr/share/fonts 2>/dev/null | wc -l') font folders; fontconfig: $(inside root sh -c 'command -v fc-match || echo none')"

# What SDL can do with what: nothing but the C library, then one library more each time.
gcc -O1 -o "$root/usr/local/bin/sdl-probe" tests/package/sdl-probe.c -ldl
mkdir -p "$root/opt/probe"
dpkg-deb --fsys-tarfile "$deb" | tar -x -C "$root/opt/probe" ./usr/lib/wakaremichi/libSDL3.so
probe=/opt/probe/usr/lib/wakaremichi/libSDL3.so
echo "SDL3 on a bare system, one library added at a time:"
for add in "" libx11-6 libxext6 libgl1; do
  if [ -n "$add" ]; then
    inside root apt-get install -y -qq --no-install-recommends "$add" >/dev/null 2>&1 || bad "apt-get install $add"
  fi
  say "${add:-(nothing)}: $(inside root sdl-probe "$probe" 2>&1 | tr '\n' ' ')"
done

# The package itself, as a player installs it, on a fresh copy; apt brings in what it depends on
# (and no recommends).
fresh
inside root apt-get update -qq >/dev/null 2>&1
cp "$deb" "$root/tmp/"
out=$(inside root apt-get install -y --no-install-recommends "/tmp/$(basename "$deb")" 2>&1)
if [ $? -eq 0 ]; then
  ok "apt install ./$(basename "$deb") (no recommends)"
  say "$(printf '%s\n' "$out" | awk '/^The following NEW packages/ { on = 1 } on && /^[0-9]+ upgraded/ { print; exit } on && /^[A-Z]/ && !/^The following NEW/ { on = 0 } on')"
else
  bad "apt install ./$(basename "$deb")" "$out"
fi
# A player of their own (minbase has no useradd).
echo 'player:x:1000:1000:Player:/home/player:/bin/sh' >> "$root/etc/passwd"
echo 'player:x:1000:' >> "$root/etc/group"
mkdir -p "$root/home/player" && chown 1000:1000 "$root/home/player"

v=$(inside player wakaremichi --version 2>&1)
[[ "$v" =~ ^wakaremichi\ ${version//./\\.}\ \(commit\ ([0-9a-f]{7,}|nogit)\)$ ]] && ok "wakaremichi --version: $v" || bad "wakaremichi --version" "$v"

# A save where a player's is (the runner always names its folder), made by the runner from the package.
printf 'go\nframes 5\nleft\ngo\nframes 30\nleft\ngo\nframes 30\n' > "$root/tmp/walk.txt"
out=$(inside player wakaremichi-headless --seed 42 --data-dir /home/player/.local/share/wakaremichi --script /tmp/walk.txt 2>&1)
save=$root/home/player/.local/share/wakaremichi/prefs.txt
[ -s "$save" ] && ok "wakaremichi-headless played a script and saved to ~/.local/share/wakaremichi" || bad "the runner's save" "$(printf '%s\n' "$out" | tail -c 600)"
cp "$save" "$root/tmp/save-before.txt" 2>/dev/null

# A real start in a window with a data folder, and the first screens photographed.
mkdir -p "$root/home/player/data"
printf 'frames 40\nscreenshot startup\n' > "$root/tmp/shot.txt"
inside root chown -R player:player /home/player/data
err=$(inside player wakaremichi --data-dir /home/player/data --exit-after-frames 30 2>&1 >/dev/null)
code=$?
log=$root/home/player/data/log.txt
if [ "$code" -eq 0 ] && [ -z "$err" ] && grep -q 'window: first frame' "$log"; then
  ok "the installed game starts in a window, draws and exits 0, silent on the terminal"
else
  bad "the installed game's start (exit $code)" "$err
$(cat "$log" 2>/dev/null)"
fi
say "$(grep -E '^(font|audio|window: first frame)' "$log" | head -4)"
err=$(inside player wakaremichi --data-dir /home/player/data --replay /tmp/shot.txt --replay-from-launch --exit-after-replay --screenshot-dir /home/player/data 2>&1 >/dev/null)
shot=$root/home/player/data/startup.png
if [ -s "$shot" ]; then
  mkdir -p out && cp "$shot" out/deb12-startup.png && ok "the first screen, drawn in the minimal system: out/deb12-startup.png"
else
  bad "the first screen's screenshot" "$err"
fi

# Removing the package (and purging it) takes the program and leaves the player's files.
out=$(inside root apt-get remove -y wakaremichi 2>&1) && out2=$(inside root dpkg --purge wakaremichi 2>&1)
if [ $? -eq 0 ] && [ ! -e "$root/usr/lib/wakaremichi" ] && [ ! -e "$root/usr/games/wakaremichi" ] && [ ! -e "$root/usr/share/games/wakaremichi" ] \
  && [ ! -e "$root/usr/share/applications/io.github.wakaremichi.Wakaremichi.desktop" ]; then
  ok "apt-get remove and purge take the program, its data and its menu entry"
else
  bad "apt-get remove / purge" "$out
${out2:-}"
fi
cmp -s "$save" "$root/tmp/save-before.txt" && [ -s "$root/home/player/data/log.txt" ] && ok "the player's save (and the data folder) are left as they were" || bad "the player's save after removal" "$(ls -la "$(dirname "$save")" 2>&1)"

echo "deb12: $pass passed, $failed failed"
[ "$failed" -eq 0 ]
