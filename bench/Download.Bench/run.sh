#!/usr/bin/env bash
# The download benchmark: three files of MB megabytes through the download manager against three parallel curls, and
# 5,000 files of 4 KB and 20,000 of 1 KB against `curl --parallel --parallel-max 3`, from nginx (sendfile) and from
# `velkor serve`, at 30, 60, 144 and 240 Hz, each case in a fresh process; then the added cost of checking a signed
# release's digests on the big files.
#   [SERVERS="nginx serve"] [RATES="30 60 144 240"] [CASES="big 4k 1k"] bench/Download.Bench/run.sh [MB per file, default 256] [rounds, default 5]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
megabytes="${1:-256}"
rounds="${2:-5}"
. "$repo/bench/Shared/steps.sh"

if ! command -v nginx >/dev/null && [ ! -x /usr/sbin/nginx ]; then
    if [ "$(id -u)" = 0 ]; then
        DEBIAN_FRONTEND=noninteractive apt-get install -y -q nginx-light >/dev/null
    else
        sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -q nginx-light >/dev/null
    fi
fi
nginx_bin="$(command -v nginx || echo /usr/sbin/nginx)"

dotnet build -c Release "$here" -v quiet -nologo >/dev/null
bench="$here/bin/Release/net10.0/Download.Bench.dll"
tool="$here/bin/Release/net10.0/Velkor.Tools.dll"

root="$(mktemp -d /tmp/velkor-download-bench-XXXXXX)"
chmod 755 "$root" # nginx started as root serves as an unprivileged user
[ -n "${KEEP:-}" ] || remove_at_exit+=("$root")
dotnet "$bench" prepare "$root" "$megabytes"

# nginx in the foreground of its own process, on a loopback port the system picks now.
port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')"
mkdir -p "$root/nginx"
cat >"$root/nginx/nginx.conf" <<CONF
daemon off;
worker_processes 1;
pid $root/nginx/nginx.pid;
error_log $root/nginx/error.log;
events { worker_connections 64; }
http {
    access_log off;
    sendfile on;
    tcp_nopush on;
    client_body_temp_path $root/nginx;
    proxy_temp_path $root/nginx;
    fastcgi_temp_path $root/nginx;
    uwsgi_temp_path $root/nginx;
    scgi_temp_path $root/nginx;
    server {
        listen 127.0.0.1:$port;
        root $root/served;
    }
}
CONF
"$nginx_bin" -c "$root/nginx/nginx.conf" -p "$root/nginx" &
nginx_pid=$!
stop_at_exit+=("$nginx_pid")

start_velkor_serve "$tool" "$root/served" "$root/serve.log"
for _ in $(seq 100); do
    curl -sf -o /dev/null "http://127.0.0.1:$port/a.bundle" -r 0-0 && break
    sleep 0.1
done

# CPU time (user + system, in clock ticks) a server process has used so far.
cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
nginx_worker="$(pgrep -P "$nginx_pid" | head -1)"
tick_ms=$((1000 / $(getconf CLK_TCK)))
# Each case moves 3 files twice (curl and the manager) in every round and in the warm-up.
gigabytes_per_case="$(python3 -c "print(3 * 2 * ($rounds + 1) * $megabytes / 1024)")"
for server in ${SERVERS:-nginx serve}; do
    if [ "$server" = nginx ]; then url="http://127.0.0.1:$port/"; pid="$nginx_worker"; else url="$serve_url"; pid="$serve_pid"; fi
    for case in ${CASES:-big 4k 1k}; do
        for hz in ${RATES:-30 60 144 240}; do
            before="$(cpu_ticks "$pid")"
            dotnet "$bench" run "$root" "$url" "$hz" "$rounds" "$case"
            after="$(cpu_ticks "$pid")"
            if [ "$case" = big ]; then
                python3 -c "print(f'  server CPU ($server) {($after - $before) * $tick_ms / $gigabytes_per_case:.0f} ms per GB sent')"
            fi
        done
    done
done
# The cost of a signed release's checking: the same update through the manager with and without the SHA-256 of
# every file kept as it arrives, from nginx at 60 Hz.
dotnet "$bench" check "$root" "http://127.0.0.1:$port/" 60 "$rounds"
