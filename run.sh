#!/usr/bin/env bash
# The demo: builds the player and the velkor tool, builds the sample game's two versions into bundles with
# `velkor build`, publishes version 1 inside the app and version 2 on a resource server at 127.0.0.1:7888 (served
# slowly enough to watch), and opens the player on its update screen with a fresh data directory. The server stops when the player quits. Extra arguments go to
# the player (try --help).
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
dotnet build src/Tools --nologo -v quiet -c Release
tool=src/Tools/bin/Release/net10.0/Velkor.Tools.dll

# The demo's script key, in one place: the build packs the scripts with it and the player's boot loader decrypts
# with it. Handed over in the environment, so it shows in no command line.
VELKOR_SCRIPT_KEY="$(tr -d '\r\n' < game/script.key)"
export VELKOR_SCRIPT_KEY

work=out/sample
for version in 1 2; do
  python3 game/make_sample.py --version "$version" --out "$work/game-v$version"
  dotnet "$tool" build "$work/game-v$version" --version "$version" --out "$work/build-v$version" \
    --scripts game/HotUpdateScripts/HotUpdateScripts.csproj
done
dotnet "$tool" publish "$work/build-v1" --out "$work/shipped" --builtin "$player/builtin"
dotnet "$tool" publish "$work/build-v2" --out "$work/server"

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

rm -rf "$work/data"
status=0
dotnet "$player/velkor-player.dll" --data-dir "$work/data" "$@" || status=$?
exit "$status"
