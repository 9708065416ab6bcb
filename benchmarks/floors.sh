# Sourced by the benchmark scripts: the floors of ../shared/bench (reference windows that are not part of the game).
#   find_floors          sets FLOORS_DIR: $FLOORS, else ../shared/bench beside this checkout, else beside the main
#                        checkout of a worktree; fails with a clear message when none is there
#   build_floors OUT     Native AOT builds of bare-window, bare-window-60 and bare-sdl-window into OUT/NAME/NAME,
#                        from copies outside the repository (they name their own package versions, which the
#                        repository's central package management would refuse)
#   floor_font GAME_DIR  sets FONT, FACE and FONT_FROM: the face the game draws with (its bundled one when the
#                        build has it, else fontconfig's sans-serif:lang=ja, which the game then uses too)
find_floors() {
  local root c
  root=$(pwd)
  FLOORS_DIR=""
  local candidates=("$root/../shared/bench" "$(cd "$(git rev-parse --git-common-dir 2>/dev/null || echo .)/.." 2>/dev/null && pwd)/../shared/bench")
  [ -n "${FLOORS:-}" ] && candidates=("$FLOORS")
  for c in "${candidates[@]}"; do
    if [ -f "$c/bare-window/Program.cs" ] && [ -f "$c/bare-window-60/Program.cs" ] && [ -f "$c/bare-sdl-window/Program.cs" ]; then
      FLOORS_DIR=$(cd "$c" && pwd)
      return 0
    fi
  done
  echo "The floors (bare-window, bare-window-60, bare-sdl-window) are missing: they are looked for in ../shared/bench" >&2
  echo "beside $root${FLOORS:+ and in FLOORS=$FLOORS}; set FLOORS=DIR to the folder that holds them." >&2
  return 1
}

build_floors() {
  local out=$1 src p rid=linux-x64
  case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; esac
  src=$(mktemp -d)
  for p in bare-window bare-window-60 bare-sdl-window; do
    cp -r "$FLOORS_DIR/$p" "$src/"
    chmod -R u+w "$src/$p"
    dotnet publish "$src/$p" -c Release -r "$rid" -p:PublishAot=true -p:DebugType=none -p:DebugSymbols=false \
      -o "$out/$p" -nologo -v quiet >/dev/null || { rm -rf "$src"; echo "the floor $p did not build" >&2; return 1; }
  done
  rm -rf "$src"
}

floor_font() {
  if [ -f "$1/assets/Fonts/NotoSansCJKjp-Subset.otf" ]; then
    FONT=$1/assets/Fonts/NotoSansCJKjp-Subset.otf; FACE=0; FONT_FROM="the game's bundled face"
  else
    FONT=$(fc-match -f '%{file}' 'sans-serif:lang=ja'); FACE=$(fc-match -f '%{index}' 'sans-serif:lang=ja')
    FONT_FROM="fontconfig's sans-serif:lang=ja, which the game uses too (this build bundles no face)"
  fi
}
