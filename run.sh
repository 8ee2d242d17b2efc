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
#   3. starts the local patch server in the background (HTTPS on 127.0.0.1:47443) and stops it again when the
#      client exits;
#   4. starts the client with a settings file that trusts the server's certificate authority and the patch key.
# The signing key and the certificate authority are made on first use in the user's data folder
# (${XDG_DATA_HOME:-~/.local/share}/GameClient), never in the repository, and reused afterwards.
#
# Environment:
#   ARTIFACTS   build output folder (default: ./artifacts)
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")"
ROOT=$PWD
ARTIFACTS=${ARTIFACTS:-$ROOT/artifacts}
CONFIG=Release
PORT=47443
DATA=${XDG_DATA_HOME:-$HOME/.local/share}/GameClient
PATCH_ROOT=$ARTIFACTS/patch-server
SIGNING_KEY=$DATA/patch-signing/manifest-signing-key.pem
PUBLIC_KEY=$DATA/patch-signing/manifest-public-key.pem
CERT_DIR=$DATA/patchserver
RUN_SETTINGS=$DATA/run-settings.json
SERVER_LOG=$DATA/patchserver/server.log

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
  sed -i -E 's/"(verify_)?patch_version": "[^"]*"/"\1patch_version": "'"$version"'"/' "$PATCH_ROOT/game/Android/updateinfo.json"
  # The supplementary metadata of the engine the downloaded game is compiled against.
  cp "$APP_DIR/Engine.dll" "$meta/Engine.dll"
  local out
  out=$(dotnet "$SERVER_DLL" build --out "$PATCH_ROOT/game/Android/packages" --key "$SIGNING_KEY" \
      --package "GameMeta:1.0.1:metadata:$meta" \
      --package "GameCode:$version:code:$game" \
      --package "GameRes:$version:resources:samples/PatchScripts/Content")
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
build samples/PatchScripts/PatchScripts.csproj
APP_DIR=$ARTIFACTS/bin/App/${CONFIG,,}
APP_DLL=$APP_DIR/GameClient.dll
SERVER_DLL=$ARTIFACTS/bin/PatchServer/${CONFIG,,}/PatchServer.dll

mkdir -p "$DATA"
build_patch
trap stop_patch_server EXIT
start_patch_server

# The app trusts exactly this server's authority and this patch key; both come from the user's data folder.
cat >"$RUN_SETTINGS" <<EOF
{
  "trustedAuthorityPemFile": "$CERT_DIR/ca.pem",
  "manifestPublicKeyPemFile": "$PUBLIC_KEY",
  "analyticsServerUrl": "https://127.0.0.1:$PORT/analytics/trk"
}
EOF

say "starting GameClient ${APP_ARGS[*]}"
set +e
"${WRAPPER[@]}" dotnet "$APP_DLL" --settings "$RUN_SETTINGS" "${APP_ARGS[@]}"
rc=$?
set -e
exit "$rc"
