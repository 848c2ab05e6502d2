# Steps the process benchmarks share; sourced by their run.sh right after `set -euo pipefail`.

export PATH="$HOME/.dotnet:$PATH" DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
rid="linux-$(uname -m | sed "s/x86_64/x64/; s/aarch64/arm64/")"

# What is undone when the benchmark ends, however it ends: the processes it started are stopped, then its folders
# removed. Steps and scripts add to the two lists.
stop_at_exit=()
remove_at_exit=()
undo_at_exit() {
    for pid in "${stop_at_exit[@]}"; do
        kill "$pid" 2>/dev/null || true
    done
    [ ${#remove_at_exit[@]} -eq 0 ] || rm -rf "${remove_at_exit[@]}"
}
trap undo_at_exit EXIT

# make_work NAME: a fresh folder for the run in /tmp, removed at its end; sets work.
make_work() {
    work="$(mktemp -d "/tmp/velkor-$1-bench-XXXXXX")"
    remove_at_exit+=("$work")
}

# publish_ready_to_run PROJECT OUT: the way ./run.sh ships the player, compiled ahead so the start does not wait
# for the JIT.
publish_ready_to_run() {
    dotnet publish -c Release "$1" -r "$rid" --self-contained false -p:PublishReadyToRun=true -v quiet -nologo -o "$2" >/dev/null
}

# start_velkor_serve TOOL FOLDER LOG: `velkor serve` on a loopback port the system picks; sets serve_pid and
# serve_url (the server's root address) once it listens, and stops the benchmark if it does not start. The server
# is stopped when the benchmark ends.
start_velkor_serve() {
    dotnet "$1" serve "$2" --port 0 >"$3" 2>&1 &
    serve_pid=$!
    stop_at_exit+=("$serve_pid")
    serve_url=""
    for _ in $(seq 100); do
        serve_url="$(grep -o 'http://[0-9.:]*/' "$3" | head -1 || true)"
        [ -n "$serve_url" ] && return 0
        sleep 0.1
    done
    echo "velkor serve did not start:"
    cat "$3"
    exit 1
}

# publish_sample_game NAME: the sample game's version 1, built with its scripts and packed with the demo's key
# (handed over in the environment, as ./run.sh does, so the player opens them again), built into the player that
# lies in $work/player and served by `velkor serve` (serve_url); sets tool.
publish_sample_game() {
    dotnet build -c Release "$repo/src/Tools" -v quiet -nologo >/dev/null
    tool="$repo/src/Tools/bin/Release/net10.0/Velkor.Tools.dll"
    VELKOR_SCRIPT_KEY="$(tr -d '\r\n' < "$repo/game/script.key")"
    export VELKOR_SCRIPT_KEY
    # The sample's folder must lie in the repository, where its script project finds the engine.
    mkdir -p "$repo/out"
    local sample
    sample="$(mktemp -d "$repo/out/$1-bench-XXXXXX")"
    remove_at_exit+=("$sample")
    python3 "$repo/game/make_sample.py" --version 1 --out "$sample/game" >/dev/null
    dotnet "$tool" build "$sample/game" --version 1 --out "$work/build" --scripts "$sample/game/HotUpdateScripts/HotUpdateScripts.csproj" >/dev/null
    dotnet "$tool" publish "$work/build" --version 1 --out "$work/shipped" --builtin "$work/player/builtin" >/dev/null
    dotnet "$tool" publish "$work/build" --version 1 --out "$work/server" >/dev/null
    start_velkor_serve "$tool" "$work/server" "$work/serve.log"
}
