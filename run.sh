#!/usr/bin/env bash
# The demo: builds the player and the velkor tool, builds the sample game's two versions into bundles with
# `velkor build`, publishes version 1 inside the app and version 2 on a resource server at 127.0.0.1:7888 (served
# slowly enough to watch), and opens the player on its update screen with a fresh data directory; after the update
# the game starts. The server stops when the player quits. Extra arguments go to the player (try --help).
#
#   ./run.sh --next-version   publishes version 3 (a blue crate, double points, a gold score) on the same server and
#                             opens the player on the data directory of the last run: only what changed is fetched.
set -euo pipefail
cd "$(dirname "$0")"
scripts/ensure-dotnet.sh
export PATH="$HOME/.dotnet:$PATH" DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if ! command -v python3 >/dev/null 2>&1; then
  apt-get update -qq && apt-get install -y -qq python3 >/dev/null
fi
# Published ReadyToRun: the player's code is compiled ahead, so the start does not wait for the JIT.
player=out/player
rid="linux-$(uname -m | sed "s/x86_64/x64/; s/aarch64/arm64/")"
dotnet publish src/Player --nologo -v quiet -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o "$player"

case "${1:-}" in
  -h|--help)
    echo "usage: ./run.sh [--next-version] [player options]"
    echo "  --next-version      publish version 3 on the demo's server and open the player on the last run's data"
    echo "Every other argument goes to the player:"
    dotnet "$player/velkor-player.dll" --help
    exit 0
    ;;
esac

dotnet build src/Tools --nologo -v quiet -c Release
tool=src/Tools/bin/Release/net10.0/Velkor.Tools.dll

next=0
if [ "${1:-}" = "--next-version" ]; then
  next=1
  shift
fi

# The demo's script key, in one place: the build packs the scripts with it and the player's boot loader decrypts
# with it. Handed over in the environment, so it shows in no command line.
VELKOR_SCRIPT_KEY="$(tr -d '\r\n' < game/script.key)"
export VELKOR_SCRIPT_KEY

work=out/sample
# Each version's folder holds its own copy of the script project, so a version's script changes build with it.
build_version() {
  python3 game/make_sample.py --version "$1" --out "$work/game-v$1"
  dotnet "$tool" build "$work/game-v$1" --version "$1" --out "$work/build-v$1" \
    --scripts "$work/game-v$1/HotUpdateScripts/HotUpdateScripts.csproj"
}
if [ "$next" = 1 ]; then
  if [ ! -d "$work/data" ]; then
    echo "run ./run.sh once first: the next version updates the data directory it left" >&2
    exit 2
  fi
  build_version 3
  dotnet "$tool" publish "$work/build-v3" --out "$work/server"
else
  for version in 1 2; do
    build_version "$version"
  done
  dotnet "$tool" publish "$work/build-v1" --out "$work/shipped" --builtin "$player/builtin"
  dotnet "$tool" publish "$work/build-v2" --out "$work/server"
fi

# Started straight from this shell, so $! is the server itself and the trap stops it.
dotnet "$tool" serve "$work/server" --throttle "${VELKOR_THROTTLE_KBPS:-400}" >"$work/server.log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true' EXIT
# The server prints its address once it listens; if it ends first (the port is taken), say why.
until grep -q '^Serving ' "$work/server.log" 2>/dev/null; do
  kill -0 "$server" 2>/dev/null || { cat "$work/server.log" >&2; exit 1; }
  sleep 0.1
done
echo "resource server: http://127.0.0.1:7888/DLC/ (log in $work/server.log)"

if [ "$next" = 0 ]; then
  rm -rf "$work/data"
fi
status=0
dotnet "$player/velkor-player.dll" --data-dir "$work/data" "$@" || status=$?
exit "$status"
