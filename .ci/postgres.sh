#!/usr/bin/env bash
# Starts a throw-away PostgreSQL cluster on 127.0.0.1 for the score service's tests and bench.
# Installs Debian's postgresql if it is missing. Everything goes to stderr except the last line
# of stdout, which is meant for eval:
#   eval "$(bash .ci/postgres.sh)"
# The data folder and the command that stops the cluster are printed on stderr.
set -euo pipefail

log() { echo "postgres.sh: $*" >&2; }

find_bin() {
    local dir
    dir=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
    if [[ -n "$dir" && -x "$dir/pg_ctl" && -x "$dir/initdb" ]]; then
        echo "$dir"
    fi
}

bin=$(find_bin)
if [[ -z "$bin" ]]; then
    log "installing postgresql from Debian's packages"
    export DEBIAN_FRONTEND=noninteractive
    apt-get -qq update >&2
    apt-get -qq install -y --no-install-recommends postgresql >&2
    bin=$(find_bin)
    [[ -n "$bin" ]] || { log "postgresql installed, but no pg_ctl/initdb found under /usr/lib/postgresql"; exit 1; }
fi

run_as=()
if [[ $(id -u) -eq 0 ]]; then
    id postgres >/dev/null 2>&1 || { log "running as root, but there is no postgres user to run the server"; exit 1; }
    run_as=(runuser -u postgres --)
fi

port_free() { ! (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }
port=""
for candidate in $(seq 55432 55531); do
    if port_free "$candidate"; then port=$candidate; break; fi
done
[[ -n "$port" ]] || { log "no free port in 55432-55531"; exit 1; }

data=$(mktemp -d /tmp/voidbore-postgres.XXXXXX)
chmod 700 "$data"
[[ ${#run_as[@]} -eq 0 ]] || chown postgres: "$data"

superpass=$(od -An -N24 -tx1 /dev/urandom | tr -d ' \n')
password=$(od -An -N24 -tx1 /dev/urandom | tr -d ' \n')
passfile="$data/.superpass"
printf '%s\n' "$superpass" > "$passfile"
[[ ${#run_as[@]} -eq 0 ]] || chown postgres: "$passfile"

"${run_as[@]}" "$bin/initdb" -D "$data/cluster" -U postgres --pwfile="$passfile" \
    --auth-local=peer --auth-host=scram-sha-256 -E UTF8 --locale=C.UTF-8 >/dev/null
rm -f "$passfile"

# Sockets stay in the data folder so nothing else on the machine is touched.
"${run_as[@]}" "$bin/pg_ctl" -D "$data/cluster" -l "$data/server.log" -w -t 60 \
    -o "-c listen_addresses=127.0.0.1 -p $port -k $data -c max_connections=300 -c fsync=on" start >/dev/null

"${run_as[@]}" "$bin/psql" -X -q -v ON_ERROR_STOP=1 -h "$data" -p "$port" -U postgres -d postgres >/dev/null <<SQL
CREATE ROLE voidbore_test LOGIN PASSWORD '$password';
CREATE DATABASE voidbore_test OWNER voidbore_test;
SQL

log "cluster in $data/cluster on 127.0.0.1:$port"
log "stop it with: ${run_as[*]} $bin/pg_ctl -D $data/cluster stop"
echo "export VOIDBORE_TEST_POSTGRES='Host=127.0.0.1;Port=$port;Username=voidbore_test;Password=$password;Database=voidbore_test'"
