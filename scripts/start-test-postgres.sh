# Sourced by run-tests.sh: starts a local PostgreSQL cluster, makes the test database and exports
# KERBHOPPER_TEST_POSTGRES for the server tests. Needs root (it acts as the postgres user); does
# nothing when the variable is already set or PostgreSQL is not installed. Connects over the Unix
# socket with peer authentication, so no password is involved.
if [ -z "${KERBHOPPER_TEST_POSTGRES:-}" ] && [ "$(id -u)" = 0 ] && command -v pg_ctlcluster >/dev/null && command -v pg_lsclusters >/dev/null; then
  pg_cluster_line=$(pg_lsclusters -h 2>/dev/null | head -n1 || true)
  if [ -z "$pg_cluster_line" ] && command -v pg_createcluster >/dev/null; then
    pg_version=$(ls /usr/lib/postgresql | sort -V | tail -n1)
    pg_createcluster "$pg_version" main >/dev/null 2>&1 || true
    pg_cluster_line=$(pg_lsclusters -h 2>/dev/null | head -n1 || true)
  fi
  if [ -n "$pg_cluster_line" ]; then
    read -r pg_ver pg_name pg_port pg_status _ <<<"$pg_cluster_line"
    [ "$pg_status" = online ] || pg_ctlcluster "$pg_ver" "$pg_name" start || true
    for _ in $(seq 1 30); do
      su postgres -c "psql -p $pg_port -Atqc 'select 1'" >/dev/null 2>&1 && break
      sleep 1
    done
    if su postgres -c "psql -p $pg_port -Atqc 'select 1'" >/dev/null 2>&1; then
      su postgres -c "psql -p $pg_port -Atqc \"select 1 from pg_roles where rolname='root'\"" | grep -q 1 ||
        su postgres -c "createuser -p $pg_port -s root"
      su postgres -c "psql -p $pg_port -Atqc \"select 1 from pg_database where datname='kerbhopper_test'\"" | grep -q 1 ||
        su postgres -c "createdb -p $pg_port -O root kerbhopper_test"
      export KERBHOPPER_TEST_POSTGRES="Host=/var/run/postgresql;Port=$pg_port;Username=root;Database=kerbhopper_test"
      echo "PostgreSQL tests: on (port $pg_port)"
    else
      echo "PostgreSQL tests: off (the cluster did not start)" >&2
    fi
  fi
fi
