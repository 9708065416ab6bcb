# Sourced by tools/wine-check.sh and tools/window-check.sh. With the game running in a window titled
# 分かれ道 on its consent screen, writing its log to $data/log.txt, window_clicks agrees to the consent
# (a screenshot of the title goes to $tmp/title.png) and then, through XTest:
#   20 clicks of 0 ms on the title's ? button, each of which must open the help (Esc closes it);
#   clicks held 120 ms and 300 ms on the help's close and on the settings' mute, each taken once;
#   clicks held 120 ms and 300 ms on every button of the help and the settings, each of which must do
#   what it does: a line in the log, a change in settings.json, or (the help's page turns) a new picture;
#   10 Alt+Enter at once, each of which must toggle full screen and none open a panel;
#   the title's start held 300 ms, then Esc and the quit dialog's No held 120 ms and 300 ms, each of
#   which must be a "dialog no" in the recording the game writes to $recording (its --record).
# It prints what it counted, one line each. window_quit, after that, ends the game by the dialog's Yes
# held 300 ms. window_card HELD, with a game started on card_script (the tour as far as the house's
# rewarded card, its countdown run out), presses the card's close button for HELD seconds: the card
# must go.

count() { local n; n=$(grep -ac "$1" "$data/log.txt" 2>/dev/null); echo "${n:-0}"; }
waitlog() { for _ in $(seq 200); do [ "$(count "$1")" -ge "${2:-1}" ] && return 0; sleep 0.1; done; return 1; }

# Canvas coordinates (540×960, y up from the middle) to the screen's, through the letterbox; the
# window's place and size are read each time, as the settings change them.
at() { eval "$(xdotool getwindowgeometry --shell "$w")"; python3 -c "
w,h=$WIDTH,$HEIGHT; s=min(w/540,h/960); ox=(w-540*s)/2; oy=(h-960*s)/2
print($X+int(ox+($1+270)*s), $Y+int(oy+(480-($2))*s))"; }
click() { local x y; read -r x y < <(at "$1" "$2"); xdotool mousemove "$x" "$y"; sleep 0.2; xdotool mousedown 1; [ "$3" != 0 ] && sleep "$3"; xdotool mouseup 1; }
# A canvas rectangle (left, top, right, bottom) of the screen, as a picture.
picture_of() {
  local x0 y0 x1 y1
  read -r x0 y0 < <(at "$1" "$2"); read -r x1 y1 < <(at "$3" "$4")
  import -window root -crop "$((x1 - x0))x$((y1 - y0))+$x0+$y0" "$5" 2>/dev/null
}
# Whether two pictures differ in any pixel.
pictures_differ() { [ "$(compare -metric AE "$1" "$2" /dev/null 2>&1 | cut -d' ' -f1)" != 0 ]; }
# A press held HELD seconds at canvas X Y, with the pointer resting there first (so that the button's
# hover light is in both pictures): whether the canvas rectangle L T R B looks different after it.
press_changes() {
  local x y
  read -r x y < <(at "$1" "$2"); xdotool mousemove "$x" "$y"; sleep 0.4
  picture_of "$4" "$5" "$6" "$7" "$tmp/press-before.png"
  xdotool mousedown 1; sleep "$3"; xdotool mouseup 1; sleep 0.8
  picture_of "$4" "$5" "$6" "$7" "$tmp/press-after.png"
  pictures_differ "$tmp/press-before.png" "$tmp/press-after.png"
}
# The game's windows on the screen. Wine's window is found by its title; xdotool matches names in its
# own C locale, where no Japanese title matches on X11, so the Linux check finds the window by its
# class (WINDOW_SEARCH). Only a window on the screen counts: one of a copy that has just ended may
# linger unmapped.
game_windows() { xdotool search --onlyvisible ${WINDOW_SEARCH:---name 分かれ道} 2>/dev/null; }
find_window() {
  w=$(game_windows | head -1)
  [ -n "$w" ] || { echo "window-clicks: no window found (xdotool search ${WINDOW_SEARCH:---name 分かれ道})"; return 1; }
}
# Ends the copy in $game and waits until its window is gone, so that the next copy's is not mistaken for it.
end_game() {
  kill "$game" 2>/dev/null; wait "$game" 2>/dev/null; game=""
  for _ in $(seq 50); do [ -z "$(game_windows)" ] && break; sleep 0.1; done
}

window_clicks() {
  waitlog "first frame" || { echo "window-clicks: the game drew no frame"; return 1; }
  sleep 1
  local x y held n panels
  find_window || return 1
  click 0 -300 0; sleep 1
  import -window root "$tmp/title.png"
  for i in $(seq 20); do
    read -r x y < <(at 220 420); xdotool mousemove "$x" "$y"; xdotool click 1
    waitlog "window: help[[:space:]]*$" "$i" || break
    xdotool key Escape
    waitlog "window: help closed" "$i" || break
  done
  echo "0 ms clicks on the title's ?: $(count 'window: help[[:space:]]*$') of 20 opened the help"
  for held in 0.12 0.3; do
    xdotool key F1; sleep 0.5; n=$(count "window: help closed")
    click 120 -380 "$held"; sleep 0.8
    echo "help's close held ${held} s: $(( $(count 'window: help closed') - n )) of 1 closed it"
    xdotool key F2; sleep 0.5; n=$(count "audio: muted\|audio: unmuted")
    click 120 210 "$held"; sleep 0.8
    echo "settings' mute held ${held} s: $(( $(count 'audio: muted\|audio: unmuted') - n )) of 1 changed it"
    xdotool key Escape; sleep 0.3
  done
  every_button || return 1
  n=$(count "window: full screen\|window: windowed"); panels=$(count "window: help[[:space:]]*$\|window: settings[[:space:]]*$")
  for _ in $(seq 10); do xdotool key alt+Return; done
  sleep 1.5
  echo "10 Alt+Enter: $(( $(count 'window: full screen\|window: windowed') - n )) toggles, $(( $(count 'window: help[[:space:]]*$\|window: settings[[:space:]]*$') - panels )) panels opened"
  sleep 1
  click 0 -160 0.3; sleep 2.5
  for held in 0.12 0.3; do
    # Counted once the dialog is up: an Esc that closed a dialog left open would be a "no" of its own.
    xdotool key Escape; sleep 0.8
    n=$(grep -ac '^dialog no' "$recording" 2>/dev/null)
    click 100 -60 "$held"; sleep 0.8
    echo "the title's start held 0.3 s, then the quit dialog's No held ${held} s: $(( $(grep -ac '^dialog no' "$recording" 2>/dev/null) - ${n:-0} )) of 1 taken"
  done
}

# The quit dialog's Yes, held 300 ms, on the game screen: the game must end by itself, with 0.
window_quit() {
  local code
  xdotool key Escape; sleep 0.8
  click -100 -60 0.3
  for _ in $(seq 100); do kill -0 "$game" 2>/dev/null || break; sleep 0.1; done
  if kill -0 "$game" 2>/dev/null; then echo "the quit dialog's Yes held 0.3 s: the game is still running"; return 1; fi
  wait "$game"; code=$?; game=""
  echo "the quit dialog's Yes held 0.3 s: the game ended with $code"
}

# Every button of the help and the settings, held 120 ms and then 300 ms. Each button is pressed
# where it stands on the canvas; the window's full screen, the ads and the pause are pressed twice,
# so that each round ends as it began but for the volumes, the scale and the gauge.
every_button() {
  local held taken all missed name bx by before after
  # Whatever a settings button changes: its log line, or settings.json itself (gauge, flashes), which
  # the first change writes.
  local changed='settings: .* saved to\|window: [0-9]*×[0-9]*[[:space:]]*$\|window: full screen\|window: windowed\|audio: muted\|audio: unmuted'
  state() { echo "$(count "$changed") $(find "$data" -name settings.json -exec cat {} + 2>/dev/null | md5sum)"; }
  for held in 0.12 0.3; do
    taken=0; all=0; missed=""
    xdotool key F1; sleep 0.5
    for b in "helpNext 170 -300" "helpPrevious -170 -300"; do
      read -r name bx by <<< "$b"; all=$((all + 1))
      # The help's page alone, without the notices that come and go around it.
      if press_changes "$bx" "$by" "$held" -250 390 250 -260; then taken=$((taken + 1)); else missed="$missed $name"; fi
    done
    # The help's own two: its settings button opens the settings, and the settings' close ends the round.
    all=$((all + 1)); before=$(count 'window: settings[[:space:]]*$')
    click -120 -385 "$held"; sleep 0.6
    if [ "$(count 'window: settings[[:space:]]*$')" -gt "$before" ]; then taken=$((taken + 1)); else missed="$missed helpSettings"; xdotool key F2; sleep 0.5; fi
    for b in "effectsDown 40 350" "effectsUp 200 350" "musicDown 40 280" "musicUp 200 280" "muteButton 120 210" \
      "fullscreenButton 120 140" "fullscreenButton 120 140" "scale0 50 70" "scale1 120 70" "scale2 190 70" \
      "pauseUnfocusedButton 120 0" "pauseUnfocusedButton 120 0" "gaugeButton 120 -70" "softFlashesButton 120 -140" \
      "adsButton 120 -210" "adsButton 120 -210"; do
      read -r name bx by <<< "$b"; all=$((all + 1))
      before=$(state); click "$bx" "$by" "$held"; sleep 0.8
      after=$(state)
      if [ "$after" != "$before" ]; then taken=$((taken + 1)); else missed="$missed $name"; fi
    done
    all=$((all + 1)); before=$(count 'window: settings closed')
    click 0 -390 "$held"; sleep 0.6
    if [ "$(count 'window: settings closed')" -gt "$before" ]; then taken=$((taken + 1)); else missed="$missed settingsClose"; xdotool key Escape; sleep 0.3; fi
    # The settings were opened from the help, so closing them has brought the help back: its close ends the round.
    all=$((all + 1)); before=$(count 'window: help closed')
    click 120 -385 "$held"; sleep 0.6
    if [ "$(count 'window: help closed')" -gt "$before" ]; then taken=$((taken + 1)); else missed="$missed helpClose"; xdotool key Escape; sleep 0.3; fi
    echo "every button of the help and the settings held ${held} s: $taken of $all did what it does${missed:+ (missed:$missed)}"
  done
}

# The tour's script as far as the house's rewarded card with its countdown run out, for window_card.
card_script() {
  awk '/^screenshot rewarded-done/ { exit } !/^screenshot/' tools/tour/tour.txt > "$1"
}

window_card() {
  local held=$1 n=0
  for _ in $(seq 600); do [ "$(count "replay: done")" -ge 1 ] && break; sleep 0.1; done
  [ "$(count "replay: done")" -ge 1 ] || { echo "window-clicks: the replay to the card did not end in 60 s"; return 1; }
  sleep 1
  find_window || return 1
  [ "$(game_windows | wc -l)" = 1 ] || { echo "window-clicks: more than one game window is on the screen"; return 1; }
  # The close button, pressed; the card's picture (its upper part) must give way to the screen under it.
  press_changes 0 -440 "$held" -150 350 150 100 && n=1
  cp "$tmp/press-before.png" "$tmp/card-before.png"; cp "$tmp/press-after.png" "$tmp/card-after.png"
  echo "the house card's close held ${held} s: $n of 1 closed it"
}
