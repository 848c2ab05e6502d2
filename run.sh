#!/usr/bin/env bash
# The demo: builds the player (out/player/velkor-player.dll) and the velkor tool, builds the sample game's two
# versions into bundles with `velkor build`, publishes version 1 inside the app and version 2 on a resource server
# at 127.0.0.1:7888 (served slowly enough to watch), and opens the player on its update screen with a fresh data
# directory; after the update the game starts. The server stops when the player quits. Options of the demo come
# first; the arguments after them go to the player (try --help).
#
#   ./run.sh --port N         serves on port N instead of 7888 (0: a free one) and points the player at it
#   ./run.sh --next-version   publishes version 3 (a blue crate, double points, a gold score) on the same server and
#                             opens the player on the data directory of the last run: only what changed is fetched
#   ./run.sh --game DIR       builds the game folder DIR (laid out as game/make_sample.py does, below this folder)
#                             as the version after the one the server holds, publishes it there and opens the player
#                             on the last run's data directory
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
    echo "usage: ./run.sh [--port N] [--next-version | --game DIR] [player options]"
    echo "  --port N            serve on port N instead of 7888 (0: any free port); the player is pointed at it"
    echo "  --next-version      publish version 3 on the demo's server and open the player on the last run's data"
    echo "  --game DIR          build the game folder DIR as the server's next version, publish and open it the same way"
    echo "                      (lay one out with: python3 game/make_sample.py --version 3 --out out/my-game)"
    echo "The player is $player/velkor-player.dll; every other argument goes to it:"
    dotnet "$player/velkor-player.dll" --help
    exit 0
    ;;
esac

dotnet build src/Tools --nologo -v quiet -c Release
tool=src/Tools/bin/Release/net10.0/Velkor.Tools.dll

port=7888
mode=first
game=
while [ $# -gt 0 ]; do
  case "$1" in
    --port)
      [[ "${2:-}" =~ ^[0-9]+$ ]] && [ "$2" -le 65535 ] || { echo "--port takes a port number, 0 to 65535" >&2; exit 2; }
      port=$2
      shift 2
      ;;
    --next-version) mode=next; shift ;;
    --game)
      [ -d "${2:-}/Assets/HotUpdateResources" ] || { echo "--game takes a game folder holding Assets/HotUpdateResources" >&2; exit 2; }
      mode=game
      game=$2
      shift 2
      ;;
    *) break ;;
  esac
done

# The demo's script key, in one place: the build packs the scripts with it and the player's boot loader decrypts
# with it. Handed over in the environment, so it shows in no command line.
VELKOR_SCRIPT_KEY="$(tr -d '\r\n' < game/script.key)"
export VELKOR_SCRIPT_KEY

work=out/sample
# The demo's keys, made on first use: a root (whose public half the player built here pins) that vouches for a
# release key, which signs every release the demo publishes. So the demo runs signed end to end, as a studio's
# releases would; a player given other releases refuses them and says why.
keys=out/keys
if [ ! -f "$keys/release.key" ]; then
  rm -rf "$keys" && mkdir -p "$keys"
  dotnet "$tool" keygen --role root "$keys/root.key" >/dev/null
  dotnet "$tool" keygen "$keys/release.key" >/dev/null
  dotnet "$tool" trust "$keys/trust" --root "$keys/root.key" --release-key "$keys/release.key.pub" >/dev/null
fi
mkdir -p "$player/trust"
cp "$keys/root.key.pub" "$player/trust/root.pub"
signed=(--sign "$keys/release.key" --trust "$keys/trust")
# Each version's folder holds its own copy of the script project, so a version's script changes build with it.
build_version() {
  python3 game/make_sample.py --version "$1" --out "$work/game-v$1"
  dotnet "$tool" build "$work/game-v$1" --version "$1" --out "$work/build-v$1" \
    --scripts "$work/game-v$1/HotUpdateScripts/HotUpdateScripts.csproj"
}
# The version the server folder holds now, 0 for none: its version list begins with it (32 bits, little-endian).
published() {
  python3 -c 'import struct, sys; print(struct.unpack("<i", open(sys.argv[1], "rb").read(4))[0])' \
    "$work/server/DLC/Linux/ver" 2>/dev/null || echo 0
}
if [ "$mode" != first ] && [ ! -d "$work/data" ]; then
  echo "run ./run.sh once first: a next version updates the data directory it left" >&2
  exit 2
fi
if [ "$mode" = next ]; then
  # A newer version published there (with --game, say) is kept: the demo's version 3 would replace it.
  if [ "$(published)" -gt 3 ]; then
    echo "the server already holds version $(published), newer than the sample's 3: serving it as it is"
  else
    build_version 3
    dotnet "$tool" publish "$work/build-v3" --out "$work/server" "${signed[@]}"
  fi
elif [ "$mode" = game ]; then
  version=$(( $(published) + 1 ))
  scripts=()
  if [ -f "$game/HotUpdateScripts/HotUpdateScripts.csproj" ]; then
    scripts=(--scripts "$game/HotUpdateScripts/HotUpdateScripts.csproj")
  fi
  dotnet "$tool" build "$game" --version "$version" --out "$work/build-game" "${scripts[@]}"
  dotnet "$tool" publish "$work/build-game" --out "$work/server" "${signed[@]}"
  echo "published $game as version $version"
else
  for version in 1 2; do
    build_version "$version"
  done
  dotnet "$tool" publish "$work/build-v1" --out "$work/shipped" --builtin "$player/builtin"
  dotnet "$tool" publish "$work/build-v2" --out "$work/server" "${signed[@]}"
fi

# Started straight from this shell, so $! is the server itself and the trap stops it.
dotnet "$tool" serve "$work/server" --port "$port" --throttle "${VELKOR_THROTTLE_KBPS:-400}" >"$work/server.log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true' EXIT
# The server prints its address once it listens; if it ends first (the port is taken), say why.
until grep -q '^Serving ' "$work/server.log" 2>/dev/null; do
  kill -0 "$server" 2>/dev/null || { cat "$work/server.log" >&2; exit 1; }
  sleep 0.1
done
address="$(sed -n 's/^Serving .* at \(http[^ ,]*\).*/\1/p' "$work/server.log" | head -n 1)"
address="${address%/}/DLC/"
echo "resource server: $address (log in $work/server.log)"

if [ "$mode" = first ]; then
  rm -rf "$work/data"
fi
status=0
dotnet "$player/velkor-player.dll" --data-dir "$work/data" --server "$address" "$@" || status=$?
exit "$status"
