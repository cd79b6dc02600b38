# Sourced by .ci/run and the services benchmark: a throw-away PostgreSQL for the tests.
# postgres_start makes a cluster in a temporary folder, starts it on a free loopback port and exports
# QEL_TEST_POSTGRES (a connection string to its server); postgres_stop stops it and removes the folder.
# As root the server runs as the unprivileged "postgres" user (initdb refuses root).

postgres_dir=""
postgres_bin=""
postgres_as=()

postgres_find_bin() {
    local dir
    for dir in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
        if [ -x "$dir/initdb" ] && [ -x "$dir/pg_ctl" ]; then
            postgres_bin="$dir"
            return 0
        fi
    done
    command -v initdb >/dev/null 2>&1 && command -v pg_ctl >/dev/null 2>&1 && postgres_bin="$(dirname "$(command -v initdb)")" && return 0
    return 1
}

postgres_start() {
    if ! postgres_find_bin; then
        if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
            echo "installing: postgresql" >&2
            DEBIAN_FRONTEND=noninteractive apt-get update -qq >/dev/null
            DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends postgresql >/dev/null
        fi
        postgres_find_bin || { echo "postgresql: no initdb/pg_ctl found and none could be installed" >&2; return 1; }
    fi
    postgres_dir="$(mktemp -d /tmp/qel-postgres.XXXXXX)"
    if [ "$(id -u)" -eq 0 ]; then
        id -u postgres >/dev/null 2>&1 || useradd --system --no-create-home --shell /usr/sbin/nologin postgres
        chown postgres "$postgres_dir"
        postgres_as=(runuser -u postgres --)
    fi
    # The tests make their own databases on this server; the trust login only listens on 127.0.0.1
    # and on a socket inside the private folder.
    "${postgres_as[@]}" "$postgres_bin/initdb" -D "$postgres_dir/data" -U qel -A trust -E UTF8 --no-sync >"$postgres_dir/initdb.log" 2>&1 \
        || { cat "$postgres_dir/initdb.log" >&2; return 1; }
    local port attempt
    for attempt in 1 2 3 4 5 6 7 8; do
        port=$((20000 + RANDOM % 20000))
        (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && continue # taken
        if "${postgres_as[@]}" "$postgres_bin/pg_ctl" -D "$postgres_dir/data" -l "$postgres_dir/server.log" -w -t 60 \
            -o "-p $port -k $postgres_dir -c listen_addresses=127.0.0.1 -c max_connections=300 ${POSTGRES_EXTRA_OPTIONS:-}" start >/dev/null; then
            export QEL_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=qel;Database=postgres"
            echo "postgresql: $("$postgres_bin/postgres" --version | awk '{print $3}') on 127.0.0.1:$port" >&2
            return 0
        fi
    done
    cat "$postgres_dir/server.log" >&2 2>/dev/null
    echo "postgresql: could not start a server" >&2
    return 1
}

postgres_stop() {
    if [ -n "$postgres_dir" ] && [ -d "$postgres_dir/data" ]; then
        "${postgres_as[@]}" "$postgres_bin/pg_ctl" -D "$postgres_dir/data" -m fast -w stop >/dev/null 2>&1 || true
    fi
    [ -n "$postgres_dir" ] && rm -rf "$postgres_dir"
    postgres_dir=""
    return 0
}

# Run directly (the benchmark does): "start" prints "export QEL_TEST_POSTGRES='...'" and
# "export POSTGRES_DIR='...'" for eval and leaves the server running; "stop DIR" stops that server and
# removes its folder.
if [ "${BASH_SOURCE[0]}" = "$0" ]; then
    case "${1:-}" in
        start)
            postgres_start || exit 1
            echo "export QEL_TEST_POSTGRES='$QEL_TEST_POSTGRES'"
            echo "export POSTGRES_DIR='$postgres_dir'"
            ;;
        stop)
            [ -n "${2:-}" ] && [ -d "$2" ] || { echo "usage: $0 stop DIR" >&2; exit 2; }
            postgres_find_bin || exit 1
            postgres_dir="$2"
            [ "$(id -u)" -eq 0 ] && postgres_as=(runuser -u postgres --)
            postgres_stop
            ;;
        *)
            echo "usage: $0 start | stop DIR" >&2
            exit 2
            ;;
    esac
fi
