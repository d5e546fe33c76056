#!/usr/bin/env bash
# Builds everything, runs the headless suite, then the window smoke tests under a virtual display.
# Ends with one line of totals: "N passed, N failed, N skipped".
set -u
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

if ! command -v xvfb-run >/dev/null 2>&1; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "xvfb-run missing: installing xvfb"
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth) >/dev/null 2>&1 \
      || echo "could not install xvfb; the window tests will fail"
  else
    echo "xvfb-run missing and not root: install the xvfb package to run the window tests"
  fi
fi

passed=0; failed=0; skipped=0; status=0
logs=$(mktemp -d)

tally() { # $1 = log of one dotnet test run
  local line
  line=$(grep -E "(Passed|Failed)!.*Total:" "$1" | tail -n 1)
  if [ -z "$line" ]; then failed=$((failed + 1)); status=1; return; fi
  local f p s
  f=$(sed -E 's/.*Failed: *([0-9]+).*/\1/' <<<"$line")
  p=$(sed -E 's/.*Passed: *([0-9]+).*/\1/' <<<"$line")
  s=$(sed -E 's/.*Skipped: *([0-9]+).*/\1/' <<<"$line")
  passed=$((passed + p)); failed=$((failed + f)); skipped=$((skipped + s))
}

if ! dotnet build PebbleTown.slnx -c Release -nologo -v quiet; then
  echo "build failed"
  echo "0 passed, 1 failed, 0 skipped"
  exit 1
fi

dotnet test tests/PebbleTown.Tests/PebbleTown.Tests.csproj -c Release --no-build -nologo 2>&1 | tee "$logs/headless.log"
[ "${PIPESTATUS[0]}" = "0" ] || status=1
tally "$logs/headless.log"

if command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1920x1080x24" dotnet test tests/PebbleTown.Desktop.Tests/PebbleTown.Desktop.Tests.csproj -c Release --no-build -nologo 2>&1 | tee "$logs/desktop.log"
  [ "${PIPESTATUS[0]}" = "0" ] || status=1
  tally "$logs/desktop.log"
else
  failed=$((failed + 1)); status=1
fi

rm -rf "$logs"
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
