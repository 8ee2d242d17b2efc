#!/usr/bin/env bash
# Builds everything and runs a cold start of the desktop client against a local patch server.
#
# What it does:
#   1. checks that no other run serves from the same data or build folder and that its ports are free (nothing is
#      built or written before that);
#   2. builds the client, the patch server, the game server and the sample game (samples/PatchScripts), one line each
#      (the full output goes to a log file named in the line);
#   3. builds the sample patch with the patch builder: the game assembly (code), the engine's metadata and the
#      game's resources, signed with the patch signing key, next to serverstate.json and updateinfo.json;
#   4. starts the local patch server in the background (HTTPS on 127.0.0.1, which also takes the crash reports)
#      and two local game servers (tools/GameServer, echo and push services): one for plain connections (TCP, UDP on
#      the same port, WebSocket) and one for stable connections (TCP, WebSocket); all of them stop again when the
#      client exits;
#   5. starts the client with a settings file that trusts the patch server's certificate authority and the patch key,
#      and names the crash collector and the game servers (the lobby's "连接服务器" panel connects to them).
# The signing key and the certificate authority are made on first use in the user's data folder
# (${XDG_DATA_HOME:-~/.local/share}/GameClient), never in the repository, and reused afterwards.
# The game servers speak plain TCP and ws:// by default. With GAME_SERVER_TLS=true they run inside TLS (and wss://;
# UDP stays as it is) under the game servers' certificate authority, made on first use in the same data folder
# (gameserver/ca.pem), and the client is told to trust it besides the patch server's (nothing else).
# They do not compress what they send, so a client with compression off reads them too; compressed client frames are
# always taken.
set -euo pipefail

usage() {
  cat <<'EOF'
Usage: ./run.sh [OPTIONS]

Builds the client, the servers and the sample patch, starts a local patch server and two game servers on
127.0.0.1, and runs a cold start of the client in a window. The servers stop when the window closes.

Options:
  --headless-screenshot PATH.png   render the frames under a virtual X server (xvfb-run) when there is no
                                   display, save the last one as PATH.png and quit (default 60 frames)
  --frames N                       quit the client after N frames
  --screenshot PATH.png            save the last frame as PATH.png, then quit
  -h, --help                       show this text and exit (nothing is built)

Environment:
  PATCH_PORT            the patch server's HTTPS port (default 47443)
  GAME_PORT             the plain game server's TCP port, and its UDP port (default 47600)
  GAME_STABLE_PORT      the stable game server's TCP port (default 47601)
  GAME_WS_PORT          the plain game server's WebSocket port (default 47602)
  GAME_STABLE_WS_PORT   the stable game server's WebSocket port (default 47603)
  GAME_SERVER_TLS       "true" runs the game servers inside TLS and wss:// (default: plain TCP and ws://)
  ARTIFACTS             build output folder (default: ./artifacts); the build logs go to its run-logs/
  XDG_DATA_HOME         parent of the user's data folder GameClient (default: ~/.local/share); it holds the
                        client's log GameClient.log, the servers' logs (patchserver/server.log,
                        gameserver/plain.log, gameserver/stable.log), the patch signing key and the authorities

Example: PATCH_PORT=48443 GAME_PORT=48600 ./run.sh
EOF
}

cd "$(dirname "${BASH_SOURCE[0]}")"
ROOT=$PWD
ARTIFACTS=${ARTIFACTS:-$ROOT/artifacts}
CONFIG=Release
PATCH_PORT=${PATCH_PORT:-47443}
GAME_PORT=${GAME_PORT:-47600}
GAME_STABLE_PORT=${GAME_STABLE_PORT:-47601}
GAME_WS_PORT=${GAME_WS_PORT:-47602}
GAME_STABLE_WS_PORT=${GAME_STABLE_WS_PORT:-47603}
GAME_SERVER_TLS=${GAME_SERVER_TLS:-false}
DATA=${XDG_DATA_HOME:-$HOME/.local/share}/GameClient
PATCH_ROOT=$ARTIFACTS/patch-server
BUILD_LOGS=$ARTIFACTS/run-logs
SIGNING_KEY=$DATA/patch-signing/manifest-signing-key.pem
PUBLIC_KEY=$DATA/patch-signing/manifest-public-key.pem
CERT_DIR=$DATA/patchserver
RUN_SETTINGS=$DATA/run-settings.json
SERVER_LOG=$DATA/patchserver/server.log
GAME_LOG_DIR=$DATA/gameserver
TRUST_BUNDLE=$DATA/run-trusted-authorities.pem

say() { printf '== %s\n' "$*"; }
fail() { printf 'error: %s\n' "$1" >&2; shift; local line; for line in "$@"; do printf '  %s\n' "$line" >&2; done; exit 1; }

require_dotnet_10() {
  if command -v dotnet >/dev/null 2>&1 && dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then
    return
  fi
  echo "error: the .NET 10 SDK is required, and 'dotnet --list-sdks' lists no 10.x SDK." >&2
  echo "  Install it from https://dotnet.microsoft.com/download/dotnet/10.0," >&2
  echo "  or with your system's package manager (for example: apt-get install dotnet-sdk-10.0)." >&2
  exit 1
}

# The ports, by the variable that sets each; GAME_PORT is taken for UDP too.
PORT_VARIABLES=(PATCH_PORT GAME_PORT GAME_STABLE_PORT GAME_WS_PORT GAME_STABLE_WS_PORT)

check_port_values() {
  local name value other
  local -A owner=()
  for name in "${PORT_VARIABLES[@]}"; do
    value=${!name}
    if [[ ! $value =~ ^[0-9]{1,5}$ ]] || (( 10#$value < 1 || 10#$value > 65535 )); then
      echo "error: $name must be a port number from 1 to 65535 (got '$value')" >&2
      exit 2
    fi
    printf -v "$name" '%d' "$((10#$value))"
    other=${owner[${!name}]:-}
    if [[ -n $other ]]; then
      echo "error: $name and $other are both ${!name}; give each port variable its own port" >&2
      exit 2
    fi
    owner[${!name}]=$name
  done
}

# Whether something on this machine already answers on 127.0.0.1:PORT (tcp) or holds the UDP port.
port_taken() {
  local port=$1 protocol=$2
  if [[ $protocol == tcp ]]; then
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null
  else
    # A UDP port answers nothing, so only the socket table tells; without ss this one is left to the server's start.
    command -v ss >/dev/null 2>&1 && [[ -n $(ss -Hlun "sport = :$port" 2>/dev/null) ]]
  fi
}

# Every port is checked before anything is built, and every taken one is named.
check_ports() {
  local name taken=() example=
  # The example moves each taken port by 1000, once per variable.
  suggest() { [[ $example == *"$1="* ]] || example+="$1=$(( ${!1} < 64535 ? ${!1} + 1000 : ${!1} - 1000 )) "; }
  for name in "${PORT_VARIABLES[@]}"; do
    if port_taken "${!name}" tcp; then taken+=("${!name} (TCP, set by $name)"); suggest "$name"; fi
  done
  if port_taken "$GAME_PORT" udp; then taken+=("$GAME_PORT (UDP, set by GAME_PORT)"); suggest GAME_PORT; fi
  (( ${#taken[@]} == 0 )) && return 0
  local port
  for port in "${taken[@]}"; do echo "error: port $port on 127.0.0.1 is taken" >&2; done
  echo "  Stop whatever listens there (an earlier ./run.sh?), or give this run other ports, for example" >&2
  echo "  ${example}./run.sh   (./run.sh --help lists the port variables)" >&2
  exit 1
}

# One lock per folder a run writes to (the data folder: key, authorities, settings; the build folder: programs and the
# patch folder). The lock is held on an open file for as long as the script or a server it started lives, so a run
# that is still serving is never overwritten, and one that ended, however it ended, leaves nothing to clean up.
hold_lock() {
  local folder=$1 what=$2 file fd holder=
  file=$folder/run.lock
  mkdir -p "$folder"
  if command -v flock >/dev/null 2>&1; then
    exec {fd}>>"$file"
    if ! flock -n "$fd"; then
      holder=$(head -n 1 "$file" 2>/dev/null || true)
      fail "another ./run.sh${holder:+ (pid $holder)} or a server it started is still serving from $what $folder." \
        "Close its window (or stop it) and try again; a second run at the same time needs its own XDG_DATA_HOME," \
        "ARTIFACTS and ports (./run.sh --help)."
    fi
    printf '%s\n' "$$" >"$file"
    LOCK_FDS+=("$fd")
  else
    holder=$(head -n 1 "$file" 2>/dev/null || true)
    if [[ $holder =~ ^[0-9]+$ && $holder != "$$" ]] && kill -0 "$holder" 2>/dev/null; then
      fail "another ./run.sh (pid $holder) is still serving from $what $folder." \
        "Close its window (or stop it) and try again; a second run at the same time needs its own XDG_DATA_HOME," \
        "ARTIFACTS and ports (./run.sh --help)."
    fi
    printf '%s\n' "$$" >"$file"
  fi
}
LOCK_FDS=()

# Runs a command with the run's locks closed, so a helper it leaves behind (the build servers) holds none of them.
without_locks() {
  (
    for fd in "${LOCK_FDS[@]}"; do exec {fd}>&-; done
    exec "$@"
  )
}

# Prints the tail of a failed step's log and where the whole of it is, then stops.
fail_with_log() {
  local what=$1 log=$2
  echo >&2
  tail -n 40 "$log" >&2
  echo >&2
  fail "$what failed; its full output is in $log"
}

build() {
  local project=$1 log
  log=$BUILD_LOGS/$(basename "$project" .csproj).log
  mkdir -p "$BUILD_LOGS"
  say "building $project ($CONFIG; log: $log)"
  without_locks dotnet build "$project" -c "$CONFIG" --artifacts-path "$ARTIFACTS" -nologo -v quiet >"$log" 2>&1 ||
    fail_with_log "the build of $project" "$log"
}

# Writes the patch folder: the server's files, then the three packages of the sample game.
build_patch() {
  local game=$ARTIFACTS/bin/PatchScripts/${CONFIG,,}
  local meta=$ARTIFACTS/patch-build/meta
  local log=$BUILD_LOGS/patch.log
  mkdir -p "$BUILD_LOGS" "$PATCH_ROOT" "$meta" "$(dirname "$SIGNING_KEY")"
  chmod 700 "$(dirname "$SIGNING_KEY")"
  # A changed game must reach clients that cached the previous build, so the patch version carries a hash of the
  # game's code and content; an unchanged game keeps its version and clients download nothing.
  local hash version
  hash=$(cat "$game/PatchScripts.dll" $(find samples/PatchScripts/Content -type f | sort) | sha256sum | cut -c1-8)
  version=1.0.1-$hash
  say "building the sample patch $version into $PATCH_ROOT (log: $log)"
  cp -R samples/PatchScripts/Server/. "$PATCH_ROOT/"
  # The supplementary metadata of the engine the downloaded game is compiled against.
  cp "$APP_DIR/Engine.dll" "$meta/Engine.dll"
  without_locks dotnet "$SERVER_DLL" build --out "$PATCH_ROOT/game/Android/packages" --key "$SIGNING_KEY" \
      --package "GameMeta:1.0.1:metadata:$meta" \
      --package "GameCode:$version:code:$game" \
      --package "GameRes:$version:resources:samples/PatchScripts/Content" \
      --update-info "$PATCH_ROOT/game/Android/updateinfo.json" --patch-version "$version" \
      --resource-url "$PATCH_URL/game/Android/packages" --app-url "$PATCH_URL/game/Android/app" \
      --service-url "$PATCH_URL/game/help.html" >"$log" 2>&1 ||
    fail_with_log "the build of the sample patch" "$log"
  sed -n '/-----BEGIN PUBLIC KEY-----/,/-----END PUBLIC KEY-----/p' "$log" >"$PUBLIC_KEY"
  grep -q 'BEGIN PUBLIC KEY' "$PUBLIC_KEY" || fail "the patch builder printed no public key (see $log)"
}

SERVER_PID=
start_patch_server() {
  mkdir -p "$CERT_DIR"
  say "starting the patch server on https://127.0.0.1:$PATCH_PORT/ (log: $SERVER_LOG)"
  dotnet "$SERVER_DLL" --root "$PATCH_ROOT" --port "$PATCH_PORT" --cert-dir "$CERT_DIR" --inbox "$CERT_DIR/inbox" >"$SERVER_LOG" 2>&1 &
  SERVER_PID=$!
  local i
  for ((i = 0; i < 150; i++)); do
    if grep -q '^Serving ' "$SERVER_LOG" 2>/dev/null; then return; fi
    if ! kill -0 "$SERVER_PID" 2>/dev/null; then
      cat "$SERVER_LOG" >&2
      fail "the patch server stopped during its start (log: $SERVER_LOG)"
    fi
    sleep 0.2
  done
  fail "the patch server did not start within 30 s (see $SERVER_LOG)"
}

GAME_PIDS=()
GAME_AUTHORITIES=()
# Starts one game server in the background: start_game_server PORT WEBSOCKET_PORT LOG [OPTIONS...]
start_game_server() {
  local port=$1 ws_port=$2 log=$3; shift 3
  local options=(--port "$port" --ws "$ws_port" "$@")
  [[ $GAME_SERVER_TLS == true ]] && options+=(--tls)
  say "starting the game server on 127.0.0.1:$port (${options[*]:2}; log: $log)"
  dotnet "$GAME_SERVER_DLL" "${options[@]}" >"$log" 2>&1 &
  local pid=$! i pem
  GAME_PIDS+=("$pid")
  for ((i = 0; i < 150; i++)); do
    # The program's last start-up line; with TLS the authority's file is written before it.
    if grep -q '^Press Ctrl+C to stop' "$log" 2>/dev/null; then
      if [[ $GAME_SERVER_TLS == true ]]; then
        pem=$(sed -n 's/^CA certificate (PEM): //p' "$log")
        [[ -n $pem && -f $pem ]] || fail "the game server on port $port named no certificate authority (see $log)"
        [[ " ${GAME_AUTHORITIES[*]} " == *" $pem "* ]] || GAME_AUTHORITIES+=("$pem")
      fi
      return
    fi
    if ! kill -0 "$pid" 2>/dev/null; then
      cat "$log" >&2
      fail "the game server on port $port stopped during its start (log: $log)"
    fi
    sleep 0.2
  done
  fail "the game server on port $port did not start within 30 s (see $log)"
}

# Asks a server to stop and waits for it; one that is still there after 2 s is killed (a game server with a WebSocket
# endpoint leaves SIGTERM to its web host and stays up).
stop_process() {
  local pid=$1 i
  kill -0 "$pid" 2>/dev/null || return 0
  kill "$pid" 2>/dev/null || true
  for ((i = 0; i < 10; i++)); do
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.2
  done
  kill -0 "$pid" 2>/dev/null && kill -KILL "$pid" 2>/dev/null
  wait "$pid" 2>/dev/null || true
}

stop_servers() {
  local pid
  for pid in "${GAME_PIDS[@]}"; do stop_process "$pid"; done
  [[ -n $SERVER_PID ]] && stop_process "$SERVER_PID"
  return 0
}

# The whole run is one function, read before any of it runs: a run.sh changed on disk while a run is going (a pull, a
# checkout) cannot change what that run does next.
main() {
  HEADLESS=false
  APP_ARGS=()
  while (( $# > 0 )); do
    case $1 in
      -h|--help)
        usage
        exit 0
        ;;
      --headless-screenshot)
        [[ $# -ge 2 ]] || { echo "error: --headless-screenshot needs a PATH.png" >&2; exit 2; }
        HEADLESS=true
        APP_ARGS+=(--screenshot "$2")
        shift 2
        ;;
      *)
        APP_ARGS+=("$1")
        shift
        ;;
    esac
  done

  if [[ $GAME_SERVER_TLS != true && $GAME_SERVER_TLS != false ]]; then
    echo "error: GAME_SERVER_TLS must be true or false (got '$GAME_SERVER_TLS')" >&2
    exit 2
  fi
  check_port_values
  # Where the client reaches the patch folder; the patch builder writes it into updateinfo.json.
  PATCH_URL=https://127.0.0.1:$PATCH_PORT

  hold_lock "$DATA" "the data folder"
  hold_lock "$ARTIFACTS" "the build folder"
  check_ports

  WRAPPER=()
  if [[ -z ${DISPLAY:-} ]]; then
    if [[ $HEADLESS != true ]]; then
      fail "no display (DISPLAY is unset). Run this from a desktop session, or use" \
        "./run.sh --headless-screenshot shot.png   to render frames under a virtual X server."
    fi
    # As root on Debian, the virtual X server and the libraries a window loads are installed as the tests install them.
    bash ./test.sh --install-window-packages
    command -v xvfb-run >/dev/null 2>&1 ||
      fail "--headless-screenshot without a display needs xvfb-run (Debian: apt-get install xvfb)."
    WRAPPER=(xvfb-run -a -s "-screen 0 1024x768x24")
  fi
  require_dotnet_10

  build src/App/App.csproj
  build tools/PatchServer/PatchServer.csproj
  build tools/GameServer/GameServer.csproj
  build samples/PatchScripts/PatchScripts.csproj
  APP_DIR=$ARTIFACTS/bin/App/${CONFIG,,}
  APP_DLL=$APP_DIR/GameClient.dll
  SERVER_DLL=$ARTIFACTS/bin/PatchServer/${CONFIG,,}/PatchServer.dll
  GAME_SERVER_DLL=$ARTIFACTS/bin/GameServer/${CONFIG,,}/GameServer.dll

  build_patch
  trap stop_servers EXIT
  start_patch_server
  mkdir -p "$GAME_LOG_DIR"
  start_game_server "$GAME_PORT" "$GAME_WS_PORT" "$GAME_LOG_DIR/plain.log" --udp
  start_game_server "$GAME_STABLE_PORT" "$GAME_STABLE_WS_PORT" "$GAME_LOG_DIR/stable.log" --stable

  # The app trusts exactly these authorities (the patch server's, and with TLS the game servers' of this run) and this
  # patch key; all come from the user's data folder or from this run.
  cat "$CERT_DIR/ca.pem" "${GAME_AUTHORITIES[@]}" >"$TRUST_BUNDLE"
  GAME_SCHEME= WS_SCHEME=ws://
  if [[ $GAME_SERVER_TLS == true ]]; then GAME_SCHEME=tls:// WS_SCHEME=wss://; fi
  cat >"$RUN_SETTINGS" <<EOF
{
  "trustedAuthorityPemFile": "$TRUST_BUNDLE",
  "manifestPublicKeyPemFile": "$PUBLIC_KEY",
  "analyticsServerUrl": "https://127.0.0.1:$PATCH_PORT/analytics/trk",
  "crashServerUrl": "https://127.0.0.1:$PATCH_PORT/crash/game",
  "gameServers": {
    "tcp": "${GAME_SCHEME}127.0.0.1:$GAME_PORT",
    "tcpStable": "${GAME_SCHEME}127.0.0.1:$GAME_STABLE_PORT",
    "web": "${WS_SCHEME}127.0.0.1:$GAME_WS_PORT/",
    "webStable": "${WS_SCHEME}127.0.0.1:$GAME_STABLE_WS_PORT/",
    "udp": "127.0.0.1:$GAME_PORT"
  }
}
EOF

  # Mesa's software rasteriser (Xvfb, or a machine without a GPU) starts one thread per core, and drawing the lobby
  # 60 times a second those threads mostly wait on each other: 15 of them took 6 to 8 cores in the idle lobby where
  # 2 take under 2. Other drivers ignore the variable; set it to choose another count.
  export LP_NUM_THREADS=${LP_NUM_THREADS:-2}
  say "starting GameClient ${APP_ARGS[*]} (log: $DATA/GameClient.log)"
  set +e
  "${WRAPPER[@]}" dotnet "$APP_DLL" --settings "$RUN_SETTINGS" "${APP_ARGS[@]}"
  rc=$?
  set -e
  return "$rc"
}

main "$@"; exit $?
