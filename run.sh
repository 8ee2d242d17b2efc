#!/usr/bin/env bash
# Builds everything and runs a cold start of the desktop client against a local patch server.
#
# Usage:
#   ./run.sh [APP OPTIONS]                        run on the current display
#   ./run.sh --headless-screenshot PATH.png [--frames N]
#                                                 render N frames (default 60) and save the last one;
#                                                 uses a virtual X server (xvfb-run) when there is no display
# APP OPTIONS are passed to the client: --frames N, --screenshot PATH.png, --help.
#
# What it does:
#   1. builds the client, the patch server and the sample game (samples/PatchScripts);
#   2. builds the sample patch with the patch builder: the game assembly (code), the engine's metadata and the
#      game's resources, signed with the patch signing key, next to serverstate.json and updateinfo.json;
#   3. starts the local patch server in the background (HTTPS on 127.0.0.1:47443, which also takes the crash reports)
#      and two local game servers (tools/GameServer, echo and push services): one for plain connections (TCP on
#      127.0.0.1:47600, UDP on the same port, WebSocket on 47602) and one for stable connections (TCP on 47601,
#      WebSocket on 47603); all of them stop again when the client exits;
#   4. starts the client with a settings file that trusts the patch server's certificate authority and the patch key,
#      and names the crash collector and the game servers (the lobby's "连接服务器" panel connects to them).
# The signing key and the certificate authority are made on first use in the user's data folder
# (${XDG_DATA_HOME:-~/.local/share}/GameClient), never in the repository, and reused afterwards.
# The game servers speak plain TCP and ws:// by default. With GAME_SERVER_TLS=true they run inside TLS (and wss://;
# UDP stays as it is) under the game servers' certificate authority, made on first use in the same data folder
# (gameserver/ca.pem), and the client is told to trust it besides the patch server's (nothing else).
# They do not compress what they send, so a client with compression off reads them too; compressed client frames are
# always taken.
#
# Environment:
#   ARTIFACTS         build output folder (default: ./artifacts)
#   GAME_SERVER_TLS   "true" runs the game servers inside TLS (default: plain TCP)
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")"
ROOT=$PWD
ARTIFACTS=${ARTIFACTS:-$ROOT/artifacts}
CONFIG=Release
PORT=47443
# Where the client reaches the patch folder; the patch builder writes it into updateinfo.json.
PATCH_URL=https://127.0.0.1:$PORT
GAME_PORT=47600
GAME_STABLE_PORT=47601
GAME_WS_PORT=47602
GAME_STABLE_WS_PORT=47603
GAME_SERVER_TLS=${GAME_SERVER_TLS:-false}
DATA=${XDG_DATA_HOME:-$HOME/.local/share}/GameClient
PATCH_ROOT=$ARTIFACTS/patch-server
SIGNING_KEY=$DATA/patch-signing/manifest-signing-key.pem
PUBLIC_KEY=$DATA/patch-signing/manifest-public-key.pem
CERT_DIR=$DATA/patchserver
RUN_SETTINGS=$DATA/run-settings.json
SERVER_LOG=$DATA/patchserver/server.log
GAME_LOG_DIR=$DATA/gameserver
TRUST_BUNDLE=$DATA/run-trusted-authorities.pem

say() { printf '== %s\n' "$*"; }

require_dotnet_10() {
  if command -v dotnet >/dev/null 2>&1 && dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then
    return
  fi
  echo "error: the .NET 10 SDK is required, and 'dotnet --list-sdks' lists no 10.x SDK." >&2
  echo "  Install it from https://dotnet.microsoft.com/download/dotnet/10.0," >&2
  echo "  or with your system's package manager (for example: apt-get install dotnet-sdk-10.0)." >&2
  exit 1
}

build() {
  say "building $1 ($CONFIG)"
  dotnet build "$1" -c "$CONFIG" --artifacts-path "$ARTIFACTS" -nologo -v quiet
}

# Writes the patch folder: the server's files, then the three packages of the sample game.
build_patch() {
  local game=$ARTIFACTS/bin/PatchScripts/${CONFIG,,}
  local meta=$ARTIFACTS/patch-build/meta
  say "building the sample patch into $PATCH_ROOT"
  mkdir -p "$PATCH_ROOT" "$meta" "$(dirname "$SIGNING_KEY")"
  chmod 700 "$(dirname "$SIGNING_KEY")"
  # A changed game must reach clients that cached the previous build, so the patch version carries a hash of the
  # game's code and content; an unchanged game keeps its version and clients download nothing.
  local hash version
  hash=$(cat "$game/PatchScripts.dll" $(find samples/PatchScripts/Content -type f | sort) | sha256sum | cut -c1-8)
  version=1.0.1-$hash
  cp -R samples/PatchScripts/Server/. "$PATCH_ROOT/"
  # The supplementary metadata of the engine the downloaded game is compiled against.
  cp "$APP_DIR/Engine.dll" "$meta/Engine.dll"
  local out
  out=$(dotnet "$SERVER_DLL" build --out "$PATCH_ROOT/game/Android/packages" --key "$SIGNING_KEY" \
      --package "GameMeta:1.0.1:metadata:$meta" \
      --package "GameCode:$version:code:$game" \
      --package "GameRes:$version:resources:samples/PatchScripts/Content" \
      --update-info "$PATCH_ROOT/game/Android/updateinfo.json" --patch-version "$version" \
      --resource-url "$PATCH_URL/game/Android/packages" --app-url "$PATCH_URL/game/Android/app" \
      --service-url "$PATCH_URL/game/help.html")
  printf '%s\n' "$out" | sed '/^Public key/,$d'
  printf '%s\n' "$out" | sed -n '/-----BEGIN PUBLIC KEY-----/,/-----END PUBLIC KEY-----/p' >"$PUBLIC_KEY"
  grep -q 'BEGIN PUBLIC KEY' "$PUBLIC_KEY" || { echo "error: the patch builder printed no public key" >&2; exit 1; }
  echo "Public key (handed to the app): $PUBLIC_KEY"
}

SERVER_PID=
start_patch_server() {
  if (exec 3<>"/dev/tcp/127.0.0.1/$PORT") 2>/dev/null; then
    echo "error: port $PORT on 127.0.0.1 is taken; stop whatever listens there (an earlier ./run.sh?) and try again." >&2
    exit 1
  fi
  mkdir -p "$CERT_DIR"
  say "starting the patch server on https://127.0.0.1:$PORT/ (log: $SERVER_LOG)"
  dotnet "$SERVER_DLL" --root "$PATCH_ROOT" --port "$PORT" --cert-dir "$CERT_DIR" --inbox "$CERT_DIR/inbox" >"$SERVER_LOG" 2>&1 &
  SERVER_PID=$!
  local i
  for ((i = 0; i < 150; i++)); do
    if grep -q '^Serving ' "$SERVER_LOG" 2>/dev/null; then return; fi
    if ! kill -0 "$SERVER_PID" 2>/dev/null; then
      cat "$SERVER_LOG" >&2
      echo "error: the patch server stopped during its start" >&2
      exit 1
    fi
    sleep 0.2
  done
  echo "error: the patch server did not start within 30 s (see $SERVER_LOG)" >&2
  exit 1
}

stop_patch_server() {
  if [[ -n $SERVER_PID ]] && kill -0 "$SERVER_PID" 2>/dev/null; then
    kill "$SERVER_PID" 2>/dev/null || true
    wait "$SERVER_PID" 2>/dev/null || true
  fi
}

GAME_PIDS=()
GAME_AUTHORITIES=()
# Starts one game server in the background: start_game_server PORT WEBSOCKET_PORT LOG [OPTIONS...]
start_game_server() {
  local port=$1 ws_port=$2 log=$3; shift 3
  local taken
  for taken in "$port" "$ws_port"; do
    if (exec 3<>"/dev/tcp/127.0.0.1/$taken") 2>/dev/null; then
      echo "error: port $taken on 127.0.0.1 is taken; stop whatever listens there (an earlier ./run.sh?) and try again." >&2
      exit 1
    fi
  done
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
        [[ -n $pem && -f $pem ]] || { echo "error: the game server on port $port named no certificate authority (see $log)" >&2; exit 1; }
        [[ " ${GAME_AUTHORITIES[*]} " == *" $pem "* ]] || GAME_AUTHORITIES+=("$pem")
      fi
      return
    fi
    if ! kill -0 "$pid" 2>/dev/null; then
      cat "$log" >&2
      echo "error: the game server on port $port stopped during its start" >&2
      exit 1
    fi
    sleep 0.2
  done
  echo "error: the game server on port $port did not start within 30 s (see $log)" >&2
  exit 1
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
  stop_patch_server
}

HEADLESS=false
APP_ARGS=()
while (( $# > 0 )); do
  case $1 in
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

require_dotnet_10
if [[ $GAME_SERVER_TLS != true && $GAME_SERVER_TLS != false ]]; then
  echo "error: GAME_SERVER_TLS must be true or false (got '$GAME_SERVER_TLS')" >&2
  exit 2
fi

WRAPPER=()
if [[ -z ${DISPLAY:-} ]]; then
  if [[ $HEADLESS != true ]]; then
    echo "error: no display (DISPLAY is unset). Run this from a desktop session, or use" >&2
    echo "  ./run.sh --headless-screenshot shot.png   to render frames under a virtual X server." >&2
    exit 1
  fi
  if ! command -v xvfb-run >/dev/null 2>&1; then
    echo "error: --headless-screenshot without a display needs xvfb-run (Debian: apt-get install xvfb)." >&2
    exit 1
  fi
  # No sound card under the virtual X server: a silent ALSA device keeps the audio path quiet.
  mkdir -p "$ARTIFACTS"
  export ALSA_CONFIG_PATH=$ARTIFACTS/alsa-silent.conf
  printf '</usr/share/alsa/alsa.conf>\npcm.!default { type null }\n' >"$ALSA_CONFIG_PATH"
  WRAPPER=(xvfb-run -a -s "-screen 0 1024x768x24")
fi

build src/App/App.csproj
build tools/PatchServer/PatchServer.csproj
build tools/GameServer/GameServer.csproj
build samples/PatchScripts/PatchScripts.csproj
APP_DIR=$ARTIFACTS/bin/App/${CONFIG,,}
APP_DLL=$APP_DIR/GameClient.dll
SERVER_DLL=$ARTIFACTS/bin/PatchServer/${CONFIG,,}/PatchServer.dll
GAME_SERVER_DLL=$ARTIFACTS/bin/GameServer/${CONFIG,,}/GameServer.dll

mkdir -p "$DATA"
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
  "analyticsServerUrl": "https://127.0.0.1:$PORT/analytics/trk",
  "crashServerUrl": "https://127.0.0.1:$PORT/crash/game",
  "gameServers": {
    "tcp": "${GAME_SCHEME}127.0.0.1:$GAME_PORT",
    "tcpStable": "${GAME_SCHEME}127.0.0.1:$GAME_STABLE_PORT",
    "web": "${WS_SCHEME}127.0.0.1:$GAME_WS_PORT/",
    "webStable": "${WS_SCHEME}127.0.0.1:$GAME_STABLE_WS_PORT/",
    "udp": "127.0.0.1:$GAME_PORT"
  }
}
EOF

say "starting GameClient ${APP_ARGS[*]}"
set +e
"${WRAPPER[@]}" dotnet "$APP_DLL" --settings "$RUN_SETTINGS" "${APP_ARGS[@]}"
rc=$?
set -e
exit "$rc"
