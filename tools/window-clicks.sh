# Sourced by tools/wine-check.sh and tools/window-check.sh. With the game running in a window titled
# 分かれ道 on its consent screen, writing its log to $data/log.txt, window_clicks agrees to the consent
# (a screenshot of the title goes to $tmp/title.png) and then, through XTest:
#   20 clicks of 0 ms on the title's ? button, each of which must open the help (Esc closes it);
#   clicks held 120 ms and 300 ms on the help's close and on the settings' mute, each taken once;
#   10 Alt+Enter at once, each of which must toggle full screen and none open a panel.
# It prints what it counted, one line each.

count() { local n; n=$(grep -ac "$1" "$data/log.txt" 2>/dev/null); echo "${n:-0}"; }
waitlog() { for _ in $(seq 200); do [ "$(count "$1")" -ge "${2:-1}" ] && return 0; sleep 0.1; done; return 1; }

window_clicks() {
  waitlog "first frame" || { echo "window-clicks: the game drew no frame"; return 1; }
  sleep 1
  local w x y held n panels
  # Wine's window is found by its title; xdotool matches names in its own C locale, where no Japanese
  # title matches on X11, so the Linux check finds the window by its class (WINDOW_SEARCH).
  w=$(xdotool search ${WINDOW_SEARCH:---name 分かれ道} | head -1)
  [ -n "$w" ] || { echo "window-clicks: no window found (xdotool search ${WINDOW_SEARCH:---name 分かれ道})"; return 1; }
  eval "$(xdotool getwindowgeometry --shell "$w")"
  # Canvas coordinates (540×960, y up from the middle) to the screen's, through the letterbox.
  at() { python3 -c "
w,h=$WIDTH,$HEIGHT; s=min(w/540,h/960); ox=(w-540*s)/2; oy=(h-960*s)/2
print($X+int(ox+($1+270)*s), $Y+int(oy+(480-($2))*s))"; }
  click() { read -r x y < <(at "$1" "$2"); xdotool mousemove "$x" "$y"; sleep 0.2; xdotool mousedown 1; [ "$3" != 0 ] && sleep "$3"; xdotool mouseup 1; }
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
  n=$(count "window: full screen\|window: windowed"); panels=$(count "window: help[[:space:]]*$\|window: settings[[:space:]]*$")
  for _ in $(seq 10); do xdotool key alt+Return; done
  sleep 1.5
  echo "10 Alt+Enter: $(( $(count 'window: full screen\|window: windowed') - n )) toggles, $(( $(count 'window: help[[:space:]]*$\|window: settings[[:space:]]*$') - panels )) panels opened"
}
