#!/usr/bin/env bash
# Starts the built game (Release) in a window under Xvfb with its embedded server, checks that its first screen is
# (the sign-in screen) drawn, then stops it with SIGTERM and checks that it and its server exit cleanly. A private data folder and a free
# server address keep it apart from any other game or server on the machine. Needs Xvfb, xdotool and ImageMagick.
set -euo pipefail
cd "$(dirname "$0")/.."

game=src/Kavelo.Desktop/bin/Release/net10.0/Kavelo.Desktop
[ -x "$game" ] || { echo "No built game at $game: run 'dotnet build src/Kavelo.Desktop -c Release' first"; exit 1; }

work=$(mktemp -d /tmp/kavelo-startup.XXXXXX)
xvfb_pid="" game_pid=""
cleanup() {
    [ -z "$game_pid" ] || kill -KILL "$game_pid" 2>/dev/null || true
    [ -z "$xvfb_pid" ] || kill "$xvfb_pid" 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT
fail() {
    echo "Start-up check failed: $1"
    for log in "$work"/data/logs/*.log; do
        [ -f "$log" ] && { echo "--- $log"; tail -40 "$log"; }
    done
    exit 1
}

# A port of 127.0.0.1 where nothing answers now.
port=""
for _ in $(seq 1 50); do
    candidate=$((20000 + RANDOM % 30000))
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$candidate") 2>/dev/null; then
        port=$candidate
        break
    fi
done
[ -n "$port" ] || fail "no free port found"

# Xvfb picks a free display itself and writes its number once it accepts clients.
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" >"$work/xvfb.log" 2>&1 &
xvfb_pid=$!
for _ in $(seq 1 60); do
    [ -s "$work/display" ] && break
    kill -0 "$xvfb_pid" 2>/dev/null || fail "Xvfb did not start: $(cat "$work/xvfb.log")"
    sleep 0.5
done
[ -s "$work/display" ] || fail "Xvfb did not start within 30 s"
export DISPLAY=":$(head -1 "$work/display")"

mkdir -p "$work/data"
SDL_AUDIO_DRIVER=dummy KAVELO_DataFolder="$work/data" KAVELO_ServerAddress="http://127.0.0.1:$port" \
    "$game" >"$work/game.out" 2>&1 &
game_pid=$!

# The embedded server is up once the game says so in its log; the window then shows the sign-in screen.
game_log="$work/data/logs/game.log"
for _ in $(seq 1 120); do
    kill -0 "$game_pid" 2>/dev/null || fail "the game ended early: $(cat "$work/game.out")"
    grep -qs "Started the embedded server at http://127.0.0.1:$port" "$game_log" && break
    sleep 0.5
done
grep -qs "Started the embedded server" "$game_log" || fail "the embedded server did not start"
server_pid=$(pgrep -P "$game_pid" -f -- --embedded-server) || fail "no embedded server process under the game"
exec 3<>"/dev/tcp/127.0.0.1/$port" || fail "the embedded server does not accept connections"
printf 'GET /health HTTP/1.0\r\nHost: 127.0.0.1\r\n\r\n' >&3
head -1 <&3 | grep -q " 200 " || fail "the embedded server does not answer /health"
exec 3>&-

window=$(xdotool search --sync --onlyvisible --pid "$game_pid" 2>/dev/null | head -1) || true
[ -n "$window" ] || fail "the game shows no window"
# Past the splash, the start-up router opens the sign-in screen for a player who has not signed in.
for _ in $(seq 1 60); do
    grep -qs "Scene 'login' opened" "$game_log" && break
    sleep 0.5
done
grep -qs "Scene 'login' opened" "$game_log" || fail "the sign-in screen did not open"
# A blank or cleared window has one or two colours; the drawn screen has hundreds.
colours=0
for _ in $(seq 1 20); do
    import -window root "$work/screen.png"
    colours=$(identify -format '%k' "$work/screen.png")
    [ "$colours" -gt 64 ] && break
    sleep 0.5
done
[ "$colours" -gt 64 ] || fail "the window stays blank ($colours colours)"
if [ -n "${KAVELO_STARTUP_SCREENSHOT:-}" ]; then
    cp "$work/screen.png" "$KAVELO_STARTUP_SCREENSHOT"
fi

kill -TERM "$game_pid"
code=0
for _ in $(seq 1 60); do
    kill -0 "$game_pid" 2>/dev/null || break
    sleep 0.5
done
if kill -0 "$game_pid" 2>/dev/null; then
    fail "the game did not exit within 30 s of SIGTERM"
fi
wait "$game_pid" || code=$?
game_pid=""
[ "$code" -eq 0 ] || fail "the game exited with code $code after SIGTERM"
if kill -0 "$server_pid" 2>/dev/null; then
    fail "the embedded server (process $server_pid) outlived the game"
fi
grep -qs "Embedded server stopped" "$work/data/logs/embedded-server.log" || fail "the embedded server did not shut down cleanly"
echo "Start-up check: window $window with $colours colours, server at port $port, clean exit on SIGTERM"
