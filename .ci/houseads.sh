# Sourced by .ci/run before the tests: a throw-away PostgreSQL cluster for the house-ad server's tests (in a
# temporary folder, reached through a unix socket there, so it clashes with no other cluster), and nginx on the
# PATH for its reverse-proxy test. Exports PEBBLEWOOD_TEST_POSTGRES; houseads_stop (also run at exit) ends it.

houseads_need=()
for p in postgresql nginx; do
  dpkg -s "$p" >/dev/null 2>&1 || houseads_need+=("$p")
done
if [ ${#houseads_need[@]} -gt 0 ]; then
  echo "installing: ${houseads_need[*]}"
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${houseads_need[@]}" >/dev/null
fi
# Debian's package starts a cluster of its own on 5432; the tests use theirs only
houseads_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
[ -x "$houseads_bin/initdb" ] || { echo "no initdb under /usr/lib/postgresql"; exit 1; }
export PATH="$PATH:/usr/sbin"

houseads_dir=$(mktemp -d /tmp/pebblewood-pg.XXXXXX)
chmod 755 "$houseads_dir"
houseads_as=()
if [ "$(id -u)" = 0 ]; then
  # PostgreSQL refuses to run as root: the package's system user runs it
  chown postgres: "$houseads_dir"
  houseads_as=(runuser -u postgres --)
fi

houseads_stop() {
  if [ -n "${houseads_dir:-}" ] && [ -d "$houseads_dir/data" ]; then
    "${houseads_as[@]}" "$houseads_bin/pg_ctl" -D "$houseads_dir/data" -m fast -w stop >/dev/null 2>&1 || true
  fi
  [ -n "${houseads_dir:-}" ] && rm -rf "$houseads_dir"
  houseads_dir=""
  trap - EXIT
}
trap houseads_stop EXIT

"${houseads_as[@]}" "$houseads_bin/initdb" -D "$houseads_dir/data" -U pebblewood --auth=trust -E UTF8 --no-locale >"$houseads_dir/initdb.log" 2>&1 \
  || { cat "$houseads_dir/initdb.log"; exit 1; }
# no TCP at all: the socket in the folder is the only way in
"${houseads_as[@]}" "$houseads_bin/pg_ctl" -D "$houseads_dir/data" -l "$houseads_dir/server.log" -w \
  -o "-c listen_addresses='' -k $houseads_dir -p 5432 -c max_connections=200" start >/dev/null \
  || { cat "$houseads_dir/server.log"; exit 1; }
export PEBBLEWOOD_TEST_POSTGRES="Host=$houseads_dir;Port=5432;Username=pebblewood;Database=postgres"
echo "PostgreSQL for the house-ad tests: $PEBBLEWOOD_TEST_POSTGRES"
