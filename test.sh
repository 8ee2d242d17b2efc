#!/usr/bin/env bash
# Builds everything in Release and runs every test project.
#
# Test projects marked <NeedsDisplay>true</NeedsDisplay> open real windows: they run on $DISPLAY, or
# under a virtual X server (xvfb-run) when there is none. Without either they skip themselves, except
# under CI=true, where a missing display is a failure.
#
# Environment:
#   ARTIFACTS   build output folder (default: ./artifacts); give each concurrent run its own
#   CI          "true" on the CI machine
#
# "./test.sh --install-window-packages" only installs what a window needs headless (as root on Debian) and exits.
#
# The last line printed is the summary: "N passed, N failed, N skipped".
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")"
ROOT=$PWD
ARTIFACTS=${ARTIFACTS:-$ROOT/artifacts}
RESULTS=$ARTIFACTS/test-results
CONFIG=Release
CI=${CI:-}

# What a window needs on a Debian-like machine with no desktop: the virtual X server, the GL driver
# (Mesa's software rasteriser), the X11 libraries the window layer loads at run time, and ALSA; and
# xdotool, which the input tests drive the window with.
WINDOW_PACKAGES=(
  xvfb xauth xdotool
  libgl1 libglx-mesa0 libgl1-mesa-dri
  libx11-6 libx11-xcb1 libxcursor1 libxext6 libxi6 libxinerama1 libxrandr2 libxrender1
  libasound2
)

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

install_window_packages() {
  command -v dpkg-query >/dev/null 2>&1 || return 0
  local missing=() package
  for package in "${WINDOW_PACKAGES[@]}"; do
    dpkg-query -W -f='${Status}' "$package" 2>/dev/null | grep -q 'install ok installed' || missing+=("$package")
  done
  (( ${#missing[@]} == 0 )) && return 0
  if [[ $(id -u) -ne 0 ]] || ! command -v apt-get >/dev/null 2>&1; then
    say "window packages missing (${missing[*]}); install them as root to open windows headless"
    return 0
  fi
  say "installing ${missing[*]}"
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}"
}

# A silent ALSA device, so the audio path opens and runs under the virtual X server.
write_silent_alsa_config() {
  local file=$ARTIFACTS/alsa-silent.conf
  printf '</usr/share/alsa/alsa.conf>\npcm.!default { type null }\n' >"$file"
  echo "$file"
}

# run.sh opens its window under the same virtual X server, so it installs the same packages through this.
if [[ ${1:-} == --install-window-packages ]]; then
  install_window_packages
  exit 0
fi

PASSED=0 FAILED=0 SKIPPED=0 BROKEN=()

# Runs one test project (optionally behind a wrapper command) and adds its counts to the totals.
run_test_project() {
  local project=$1; shift
  local name log rc counts f=0 p=0 s=0
  name=$(basename "$project" .csproj)
  log=$RESULTS/$name.log
  say "testing $name${*:+ (under $1)}"
  set +e
  "$@" dotnet test "$project" -c "$CONFIG" --no-build --artifacts-path "$ARTIFACTS" \
      --results-directory "$RESULTS/$name" --blame-hang-timeout 10m --blame-hang-dump-type none \
      -nologo 2>&1 | tee "$log"
  rc=${PIPESTATUS[0]}
  set -e
  # VSTest ends each project with: "Passed!  - Failed: 0, Passed: 12, Skipped: 1, Total: 13, ..."
  counts=$(sed -nE 's/.*- Failed: *([0-9]+), Passed: *([0-9]+), Skipped: *([0-9]+), Total:.*/\1 \2 \3/p' "$log" | tail -n 1)
  if [[ -n $counts ]]; then
    read -r f p s <<<"$counts"
    FAILED=$((FAILED + f)) PASSED=$((PASSED + p)) SKIPPED=$((SKIPPED + s))
  fi
  if [[ $rc -ne 0 && $f -eq 0 ]]; then
    # The run failed without a failing test: a crash, a hang or a missing build. Count it as a failure.
    FAILED=$((FAILED + 1))
    BROKEN+=("$name (exit $rc)")
  fi
}

require_dotnet_10
mkdir -p "$RESULTS"
if [[ -z ${DISPLAY:-} ]]; then install_window_packages; fi

build() {
  say "building $1 ($CONFIG)"
  if ! dotnet build "$1" -c "$CONFIG" --artifacts-path "$ARTIFACTS" -nologo -v quiet; then
    echo
    say "the build of $1 failed, so no test ran"
    echo "0 passed, 1 failed, 0 skipped"
    exit 1
  fi
}

build GameClient.slnx

# Benchmarks and test projects missing from the solution are built too (benchmarks are never run here).
mapfile -t EXTRA < <(find bench tests -name '*.csproj' 2>/dev/null | sort | while read -r p; do
  grep -qF "Path=\"$p\"" GameClient.slnx || echo "$p"
done)
for project in "${EXTRA[@]}"; do build "$project"; done

# A test project is one that references the test SDK.
mapfile -t TEST_PROJECTS < <(find tests -name '*.csproj' | sort | xargs -r grep -l 'Include="Microsoft.NET.Test.Sdk"')
WINDOW_PROJECTS=()
for project in "${TEST_PROJECTS[@]}"; do
  if grep -q '<NeedsDisplay>true</NeedsDisplay>' "$project"; then
    WINDOW_PROJECTS+=("$project")
  else
    run_test_project "$project"
  fi
done

if (( ${#WINDOW_PROJECTS[@]} > 0 )); then
  WRAPPER=()
  if [[ -n ${DISPLAY:-} ]]; then
    say "window tests on DISPLAY=$DISPLAY"
  elif command -v xvfb-run >/dev/null 2>&1; then
    export ALSA_CONFIG_PATH
    ALSA_CONFIG_PATH=$(write_silent_alsa_config)
    WRAPPER=(xvfb-run -a -s "-screen 0 1024x768x24")
  elif [[ $CI == true ]]; then
    say "no DISPLAY and no xvfb-run under CI: the window tests will fail"
  else
    say "no DISPLAY and no xvfb-run: the window tests are skipped (install xvfb to run them)"
  fi
  for project in "${WINDOW_PROJECTS[@]}"; do
    run_test_project "$project" "${WRAPPER[@]}"
  done
fi

echo
if (( ${#BROKEN[@]} > 0 )); then
  say "test runs that failed without a failing test: ${BROKEN[*]}"
fi
echo "$PASSED passed, $FAILED failed, $SKIPPED skipped"
(( FAILED == 0 ))
