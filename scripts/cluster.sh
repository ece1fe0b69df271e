#!/usr/bin/env bash
# A cluster of several server processes on this machine behind the gateway: Orleans membership and the game API in
# one PostgreSQL database, and one token key, operator key, order-notification key and development sign-in key shared
# by every node.
#
#   KAVELO_CLUSTER_POSTGRES="Host=...;Database=..." scripts/cluster.sh start DIR [NODES] [extra server settings...]
#   KAVELO_CLUSTER_POSTGRES="..." scripts/cluster.sh restart DIR INDEX
#   scripts/cluster.sh stop DIR
#
# start builds the server and the gateway (an incremental build: what runs is always the tree's), starts NODES (3)
# processes on free loopback ports, waits until each is ready (/health/ready), starts the gateway in front of them
# and writes one line per node to DIR/nodes: "index pid url", and "pid url" of the gateway to DIR/gateway. Each node
# logs to DIR/node-INDEX.log and keeps its files in DIR/node-INDEX; the gateway logs to DIR/gateway.log. The keys are
# in DIR/access-token.key, DIR/operator.key, DIR/notify.key and DIR/dev-identity-key.pem; the nodes are given their
# files' names (the notification key itself) and the database in the environment, never on the command line, where
# any user's ps would show them.
#
# restart stops node INDEX with SIGTERM, as systemd does (it drains, hands its rooms on and leaves), then starts it
# again on the same address with the settings start was given, and waits until it is ready: one step of a rolling
# restart. The node's earlier log is kept as DIR/node-INDEX.log.N.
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

# Whether URL answers 200 at PATH.
answers() {
    local hostport=${1#http://} path=$2
    local host=${hostport%%:*} port=${hostport##*:}
    (exec 3<>"/dev/tcp/$host/$port" && printf 'GET %s HTTP/1.0\r\nHost: %s\r\n\r\n' "$path" "$host" >&3 && head -1 <&3 | grep -q ' 200 ') 2>/dev/null
}

# A secret file made once, readable by this user only.
secret() {
    local file=$1
    shift
    [ -s "$file" ] && return 0
    (umask 077 && "$@" > "$file.part" && mv "$file.part" "$file")
}

start() {
    local dir=$1 nodes=${2:-3}
    nodes_total=$nodes
    shift $(( $# < 2 ? $# : 2 ))
    local postgres=${KAVELO_CLUSTER_POSTGRES:?set KAVELO_CLUSTER_POSTGRES to an Npgsql connection string of the cluster database}
    mkdir -p "$dir"
    dir=$(cd "$dir" && pwd)
    # The extra settings, for a node started again; no secret is among them (those are files or the environment).
    if [ $# -gt 0 ]; then printf '%s\0' "$@" > "$dir/settings"; else : > "$dir/settings"; fi
    local server=src/Kavelo.Server/bin/Release/net10.0/Kavelo.Server.dll
    local gateway=src/Kavelo.Gateway/bin/Release/net10.0/Kavelo.Gateway.dll
    build src/Kavelo.Server
    build src/Kavelo.Gateway
    secret "$dir/access-token.key" sh -c 'head -c 32 /dev/urandom | base64'
    secret "$dir/operator.key" sh -c "head -c 24 /dev/urandom | base64 | tr -d '/+='"
    secret "$dir/notify.key" sh -c "head -c 32 /dev/urandom | od -An -tx1 | tr -d ' \\n'"
    secret "$dir/dev-identity-key.pem" openssl genpkey -quiet -algorithm RSA -pkeyopt rsa_keygen_bits:2048 -outform PEM
    local cluster_id
    cluster_id=kavelo-$(basename "$dir")
    # The gateway's port first: it is the address every node hands out.
    gateway_port=$(free_port)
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
    start_gateway "$dir" "$gateway" "$gateway_port"
    cat "$dir/nodes"
    echo "gateway $(cat "$dir/gateway")"
}

# An incremental build: quick when nothing changed, and never an old binary after a change.
build() {
    local output
    if ! output=$(dotnet build -c Release "$1" 2>&1); then
        echo "$output" | grep -E 'error|Error' >&2 || echo "$output" >&2
        echo "building $1 failed" >&2
        exit 1
    fi
}

start_gateway() {
    local dir=$1 gateway=$2 port=$3 nodes=()
    local i pid url
    while read -r i pid url; do
        nodes+=("Gateway__Nodes__$i=$url")
    done < "$dir/nodes"
    env "${nodes[@]}" Gateway__ProbeInterval=00:00:00.5 Gateway__ProbeTimeout=00:00:01 Logging__LogLevel__Default=Warning \
        dotnet "$gateway" --urls "http://127.0.0.1:$port" > "$dir/gateway.log" 2>&1 &
    echo "$! http://127.0.0.1:$port" > "$dir/gateway"
    for _ in $(seq 1 120); do
        if answers "http://127.0.0.1:$port" /gateway/live; then return 0; fi
        kill -0 "$(cut -d' ' -f1 "$dir/gateway")" 2>/dev/null || break
        sleep 0.5
    done
    echo "the gateway did not start; its log:" >&2
    show_log "$dir/gateway.log" >&2
    stop "$dir"
    exit 1
}

start_node() {
    local dir=$1 i=$2 postgres=$3 cluster_id=$4 server=$5
    shift 5
    local http silo
    http=${node_http_port:-$(free_port)}
    silo=$(free_port)
    mkdir -p "$dir/node-$i"
    Kavelo__PostgresConnectionString="$postgres" \
    Rooms__Cluster__ConnectionString="$postgres" \
    Kavelo__AccessTokenKeyFile="$dir/access-token.key" \
    Kavelo__OperatorKeyFile="$dir/operator.key" \
    Kavelo__Identity__DevSigningKeyFile="$dir/dev-identity-key.pem" \
    Kavelo__Gateway__NotifySecret="$(cat "$dir/notify.key")" \
    Kavelo__PublicBaseUrl="http://127.0.0.1:$gateway_port" \
    Kavelo__Database__Nodes="$nodes_total" \
    Kavelo__DrainTime=00:00:02 \
    Kavelo__TrustedProxies__0=127.0.0.1 \
    dotnet "$server" \
        --urls "http://127.0.0.1:$http" \
        --Kavelo:DataFolder="$dir/node-$i" \
        --Rooms:Cluster:Clustering=AdoNet \
        --Rooms:Cluster:ClusterId="$cluster_id" \
        --Rooms:Cluster:SiloPort="$silo" \
        "$@" > "$dir/node-$i.log" 2>&1 &
    echo "$i $! http://127.0.0.1:$http" >> "$dir/nodes"
}

# Waits until node INDEX is ready: an active member of the cluster. Fails when it exits first (node_alive empty) or takes a minute (node_alive set).
wait_node() {
    local dir=$1 index=$2 i pid url
    read -r i pid url < <(grep "^$index " "$dir/nodes")
    node_alive=
    for _ in $(seq 1 120); do
        if answers "$url" /health/ready; then return 0; fi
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

restart() {
    local dir=$1 index=$2
    dir=$(cd "$dir" && pwd)
    local postgres=${KAVELO_CLUSTER_POSTGRES:?set KAVELO_CLUSTER_POSTGRES to an Npgsql connection string of the cluster database}
    local i pid url
    read -r i pid url < <(grep "^$index " "$dir/nodes")
    kill -TERM "$pid"
    for _ in $(seq 1 240); do kill -0 "$pid" 2>/dev/null || break; sleep 0.25; done
    if kill -0 "$pid" 2>/dev/null; then
        echo "node $index did not stop within a minute of SIGTERM; its log:" >&2
        show_log "$dir/node-$index.log" >&2
        exit 1
    fi
    local n=1
    while [ -e "$dir/node-$index.log.$n" ]; do n=$((n + 1)); done
    mv "$dir/node-$index.log" "$dir/node-$index.log.$n"
    sed -i "/^$index /d" "$dir/nodes"
    nodes_total=$(( $(wc -l < "$dir/nodes") + 1 ))
    gateway_port=$(cut -d' ' -f2 "$dir/gateway" | sed 's/.*://')
    local settings=()
    mapfile -d '' settings < "$dir/settings"
    node_http_port=${url##*:} start_node "$dir" "$index" "$postgres" "kavelo-$(basename "$dir")" \
        src/Kavelo.Server/bin/Release/net10.0/Kavelo.Server.dll "${settings[@]}"
    if ! wait_node "$dir" "$index"; then
        echo "node $index did not start again; its log:" >&2
        show_log "$dir/node-$index.log" >&2
        exit 1
    fi
    grep "^$index " "$dir/nodes"
}

stop() {
    local dir=$1
    if [ -f "$dir/gateway" ]; then
        local gateway_pid
        read -r gateway_pid _ < "$dir/gateway"
        kill "$gateway_pid" 2>/dev/null || true
    fi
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
    restart) shift; restart "$@" ;;
    stop) shift; stop "$@" ;;
    *) echo "usage: $0 start DIR [NODES] [server settings...] | restart DIR INDEX | stop DIR" >&2; exit 2 ;;
esac
