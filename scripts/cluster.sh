#!/usr/bin/env bash
# A room-service cluster of several server processes on this machine: Orleans membership and the game API in one
# PostgreSQL database, one token key and one operator key shared by every node.
#
#   KAVELO_CLUSTER_POSTGRES="Host=...;Database=..." scripts/cluster.sh start DIR [NODES] [extra server settings...]
#   scripts/cluster.sh stop DIR
#
# start builds the server if needed, starts NODES (3) processes on free loopback ports, waits until each answers
# /health and writes one line per node to DIR/nodes: "index pid url". Each node logs to DIR/node-INDEX.log and
# keeps its files in DIR/node-INDEX. The keys are in DIR/access-token.key and DIR/operator.key.
set -euo pipefail
cd "$(dirname "$0")/.."

free_port() {
    python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()'
}

start() {
    local dir=$1 nodes=${2:-3}
    shift $(( $# < 2 ? $# : 2 ))
    local postgres=${KAVELO_CLUSTER_POSTGRES:?set KAVELO_CLUSTER_POSTGRES to an Npgsql connection string of the cluster database}
    mkdir -p "$dir"
    dir=$(cd "$dir" && pwd)
    local server=src/Kavelo.Server/bin/Release/net10.0/Kavelo.Server.dll
    [ -f "$server" ] || dotnet build -c Release src/Kavelo.Server >/dev/null
    [ -f "$dir/access-token.key" ] || head -c 32 /dev/urandom | base64 > "$dir/access-token.key"
    [ -f "$dir/operator.key" ] || head -c 24 /dev/urandom | base64 | tr -d '/+=' > "$dir/operator.key"
    local cluster_id
    cluster_id=kavelo-$(basename "$dir")
    : > "$dir/nodes"
    for i in $(seq 0 $((nodes - 1))); do
        local http silo
        http=$(free_port)
        silo=$(free_port)
        mkdir -p "$dir/node-$i"
        dotnet "$server" \
            --urls "http://127.0.0.1:$http" \
            --Kavelo:DataFolder="$dir/node-$i" \
            --Kavelo:PostgresConnectionString="$postgres" \
            --Kavelo:AccessTokenKey="$(cat "$dir/access-token.key")" \
            --Kavelo:OperatorKey="$(cat "$dir/operator.key")" \
            --Rooms:Cluster:Clustering=AdoNet \
            --Rooms:Cluster:ConnectionString="$postgres" \
            --Rooms:Cluster:ClusterId="$cluster_id" \
            --Rooms:Cluster:SiloPort="$silo" \
            "$@" > "$dir/node-$i.log" 2>&1 &
        echo "$i $! http://127.0.0.1:$http" >> "$dir/nodes"
    done
    while read -r i pid url; do
        local ready=
        for _ in $(seq 1 120); do
            if curl -fsS "$url/health" >/dev/null 2>&1; then ready=1; break; fi
            kill -0 "$pid" 2>/dev/null || break
            sleep 0.5
        done
        if [ -z "$ready" ]; then
            echo "node $i ($url) did not start; its log:" >&2
            tail -40 "$dir/node-$i.log" >&2
            stop "$dir"
            exit 1
        fi
    done < "$dir/nodes"
    cat "$dir/nodes"
}

stop() {
    local dir=$1
    [ -f "$dir/nodes" ] || return 0
    while read -r _ pid _; do
        kill "$pid" 2>/dev/null || true
    done < "$dir/nodes"
    while read -r _ pid _; do
        for _ in $(seq 1 40); do kill -0 "$pid" 2>/dev/null || break; sleep 0.25; done
        kill -9 "$pid" 2>/dev/null || true
    done < "$dir/nodes"
}

case "${1:-}" in
    start) shift; start "$@" ;;
    stop) shift; stop "$@" ;;
    *) echo "usage: $0 start DIR [NODES] [server settings...] | stop DIR" >&2; exit 2 ;;
esac
