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
