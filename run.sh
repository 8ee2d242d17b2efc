#!/usr/bin/env bash
# Builds the desktop client and runs it in a window.
#
# Usage:
#   ./run.sh [APP OPTIONS]                        run on the current display
#   ./run.sh --headless-screenshot PATH.png [--frames N]
#                                                 render N frames (default 60) and save the last one;
#                                                 uses a virtual X server (xvfb-run) when there is no display
# APP OPTIONS are passed to the client: --frames N, --screenshot PATH.png, --help.
#
# Environment:
#   ARTIFACTS   build output folder (default: ./artifacts)
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")"
ROOT=$PWD
ARTIFACTS=${ARTIFACTS:-$ROOT/artifacts}
CONFIG=Release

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

# Local services the client talks to. Nothing yet: the patch server and the game server will be
# started here (on loopback) and stopped again by stop_local_servers when the client exits.
SERVER_PIDS=()
start_local_servers() {
  :
}
stop_local_servers() {
  local pid
  for pid in "${SERVER_PIDS[@]}"; do kill "$pid" 2>/dev/null || true; done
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

say "building the client ($CONFIG)"
dotnet build src/App/App.csproj -c "$CONFIG" --artifacts-path "$ARTIFACTS" -nologo -v quiet
APP_DLL=$ARTIFACTS/bin/App/${CONFIG,,}/GameClient.dll

trap stop_local_servers EXIT
start_local_servers

say "starting GameClient ${APP_ARGS[*]}"
set +e
"${WRAPPER[@]}" dotnet "$APP_DLL" "${APP_ARGS[@]}"
rc=$?
set -e
exit "$rc"
