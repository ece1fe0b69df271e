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

# Bash alone, so a fresh machine needs nothing more: a port nobody answers on, and a GET of /health.
# The port is drawn below the kernel's range for outgoing connections: a port there may be some connection's own end,
# which answers no connect but still cannot be bound, and a busy machine (or a load test) holds thousands of them.
free_port() {
    local port low
    low=$(awk '{print $1}' /proc/sys/net/ipv4/ip_local_port_range 2>/dev/null || echo 32768)
    while true; do
        port=$(( low - 1 - RANDOM % (low > 21024 ? 20000 : low - 1024) ))
        if ! (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then
            echo "$port"
            return
        fi
    done
}

healthy() {
    local hostport=${1#http://}
    local host=${hostport%%:*} port=${hostport##*:}
    (exec 3<>"/dev/tcp/$host/$port" && printf 'GET /health HTTP/1.0\r\nHost: %s\r\n\r\n' "$host" >&3 && head -1 <&3 | grep -q ' 200 ') 2>/dev/null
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
    # One node at a time: the first alone brings a fresh database's schema up to date, and each later one joins a
    # cluster whose members all answer. A node that exits while joining (Orleans stops a silo whose first probes of
    # the others time out, as they can on a loaded machine) is started again, up to twice.
    for i in $(seq 0 $((nodes - 1))); do
        local attempt
        for attempt in 1 2 3; do
            start_node "$dir" "$i" "$postgres" "$cluster_id" "$server" "$@"
            if wait_node "$dir" "$i"; then break; fi
            if [ "$attempt" = 3 ] || [ -n "${node_alive:-}" ]; then
                echo "node $i did not start; its log:" >&2
                show_log "$dir/node-$i.log" >&2
                stop "$dir"
                exit 1
            fi
            mv "$dir/node-$i.log" "$dir/node-$i.log.$attempt"
            echo "node $i exited while starting (log in node-$i.log.$attempt); starting it again" >&2
            sed -i "/^$i /d" "$dir/nodes"
        done
    done
    cat "$dir/nodes"
}

start_node() {
    local dir=$1 i=$2 postgres=$3 cluster_id=$4 server=$5
    shift 5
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
}

# Waits until node INDEX answers /health. Fails when it exits first (node_alive empty) or takes a minute (node_alive set).
wait_node() {
    local dir=$1 index=$2 i pid url
    read -r i pid url < <(grep "^$index " "$dir/nodes")
    node_alive=
    for _ in $(seq 1 120); do
        if healthy "$url"; then return 0; fi
        kill -0 "$pid" 2>/dev/null || return 1
        sleep 0.5
    done
    node_alive=1
    return 1
}

# The lines that name a failure, then the end of the log: a crash's end is mostly stack frames.
show_log() {
    grep -E -m 20 '^(fail|crit)|Exception:' "$1" || true
    echo "..."
    tail -20 "$1"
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
