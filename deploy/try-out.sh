#!/usr/bin/env bash
# A try-out of the deployment on this machine, all on loopback: a PostgreSQL cluster of its own (with PostgreSQL's
# default max_connections), two comics servers on it and nginx in front with the site from nginx-comicserver.conf.
#   deploy/try-out.sh start   start all four; prints the proxy's address and the tokens to use
#   deploy/try-out.sh stop    stop them and remove everything they wrote
#   deploy/try-out.sh smoke   start, like, comment, moderate through the proxy, check, stop (what CI runs)
# Ports: TRYOUT_PORT (nginx, default 8480), the servers on TRYOUT_PORT+1 and +2, PostgreSQL on TRYOUT_PORT+3.
# State lives in TRYOUT_DIR (default /tmp/comicserver-tryout). Needs Debian's postgresql and nginx, curl and dotnet.
set -euo pipefail
cd "$(dirname "$0")/.."

dir=${TRYOUT_DIR:-/tmp/comicserver-tryout}
port=${TRYOUT_PORT:-8480}
pgport=$((port + 3))
say() { echo "try-out: $*"; }
die() { echo "try-out: $*" >&2; exit 1; }

pgbin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
nginx=$(command -v nginx || echo /usr/sbin/nginx)

# initdb refuses root: as root the cluster runs as the unprivileged postgres user.
as_pg() {
  if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

stop() {
  if [ -d "$dir" ]; then
    for pidfile in "$dir"/server*.pid; do
      [ -f "$pidfile" ] && kill -TERM "$(cat "$pidfile")" 2>/dev/null || true
    done
    [ -f "$dir/nginx.pid" ] && kill -QUIT "$(cat "$dir/nginx.pid")" 2>/dev/null || true
    [ -d "$dir/pg" ] && as_pg "$pgbin/pg_ctl" -D "$dir/pg" -m fast -w stop >/dev/null 2>&1 || true
    for pidfile in "$dir"/server*.pid; do
      [ -f "$pidfile" ] || continue
      for _ in $(seq 50); do kill -0 "$(cat "$pidfile")" 2>/dev/null || break; sleep 0.1; done
    done
    rm -rf "$dir"
  fi
  say "stopped"
}

wait_for() { # URL
  for _ in $(seq 150); do
    curl -fsS -o /dev/null "$1" 2>/dev/null && return 0
    sleep 0.2
  done
  return 1
}

start() {
  [ -x "$pgbin/initdb" ] || die "PostgreSQL is not installed (apt-get install postgresql)"
  [ -x "$nginx" ] || die "nginx is not installed (apt-get install nginx-light)"
  [ -e "$dir" ] && die "$dir exists: a try-out is running (deploy/try-out.sh stop ends it)"
  for p in "$port" $((port + 1)) $((port + 2)) "$pgport"; do
    (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null && die "port $p is in use (set TRYOUT_PORT)"
  done
  mkdir -p "$dir"
  chmod 755 "$dir"

  say "building the server"
  dotnet publish src/ComicServer -c Release -o "$dir/app" -v quiet -nologo >/dev/null

  say "starting PostgreSQL on 127.0.0.1:$pgport"
  local password token moderator
  password=$(head -c 16 /dev/urandom | od -An -tx1 | tr -d ' \n')
  token=$(head -c 12 /dev/urandom | od -An -tx1 | tr -d ' \n')
  moderator=$(head -c 12 /dev/urandom | od -An -tx1 | tr -d ' \n')
  mkdir -p "$dir/pg"
  printf '%s\n' "$password" > "$dir/pgpass"
  [ "$(id -u)" = 0 ] && chown postgres "$dir/pg" "$dir/pgpass"
  as_pg "$pgbin/initdb" -D "$dir/pg" -U comics --auth=scram-sha-256 --pwfile="$dir/pgpass" -E UTF8 --locale=C >/dev/null
  rm -f "$dir/pgpass"
  as_pg "$pgbin/pg_ctl" -D "$dir/pg" -l "$dir/pg/server.log" -w -o "-p $pgport -k $dir/pg -c listen_addresses=127.0.0.1" start >/dev/null

  # The secrets go to the servers through their environment, never their command line.
  cat > "$dir/env" <<ENV
COMICSERVER_TOKEN=$token
COMICSERVER_MODERATOR_TOKEN=$moderator
COMICSERVER_DB=postgres://comics:$password@127.0.0.1:$pgport/postgres
ENV
  chmod 600 "$dir/env"
  : > "$dir/comics.txt"
  for i in 1 2; do
    say "starting server $i on 127.0.0.1:$((port + i))"
    (
      set -a; . "$dir/env"; set +a
      exec dotnet "$dir/app/ComicServer.dll" --urls "http://127.0.0.1:$((port + i))" --comics "$dir/comics.txt" \
        --post-burst 1000000 --posts-per-second 1000000
    ) > "$dir/server$i.log" 2>&1 &
    echo $! > "$dir/server$i.pid"
  done
  for i in 1 2; do
    wait_for "http://127.0.0.1:$((port + i))/healthz" || { cat "$dir/server$i.log" >&2; stop; die "server $i did not come up"; }
  done

  say "starting nginx on 127.0.0.1:$port"
  mkdir -p "$dir/nginx"
  # The site as shipped, moved to this try-out's ports and loopback, inside a minimal nginx.conf of its own.
  sed -e "s/127.0.0.1:5081/127.0.0.1:$((port + 1))/; s/127.0.0.1:5082/127.0.0.1:$((port + 2))/" \
      -e "s/^    listen 80;/    listen 127.0.0.1:$port;/; /listen \[::\]:80;/d" deploy/nginx-comicserver.conf > "$dir/nginx/site.conf"
  cat > "$dir/nginx/nginx.conf" <<CONF
worker_processes 2;
pid $dir/nginx.pid;
error_log $dir/nginx/error.log;
events { worker_connections 1024; }
http {
    access_log $dir/nginx/access.log;
    client_body_temp_path $dir/nginx/body;
    proxy_temp_path $dir/nginx/proxy;
    fastcgi_temp_path $dir/nginx/fastcgi;
    uwsgi_temp_path $dir/nginx/uwsgi;
    scgi_temp_path $dir/nginx/scgi;
    include $dir/nginx/site.conf;
}
CONF
  "$nginx" -c "$dir/nginx/nginx.conf" -p "$dir/nginx" -e "$dir/nginx/error.log"
  wait_for "http://127.0.0.1:$port/healthz" || { cat "$dir/nginx/error.log" >&2; stop; die "nginx did not come up"; }

  say "up: http://127.0.0.1:$port (servers on $((port + 1)) and $((port + 2)), PostgreSQL on $pgport)"
  say "tokens and database address: $dir/env; moderate with"
  say "  COMICSERVER_MODERATOR_TOKEN=\$(sed -n 's/^COMICSERVER_MODERATOR_TOKEN=//p' $dir/env) dotnet $dir/app/ComicServer.dll moderate --server http://127.0.0.1:$port list"
}

smoke() {
  start
  trap stop EXIT
  # shellcheck disable=SC1091
  set -a; . "$dir/env"; set +a
  local base="http://127.0.0.1:$port" moderate=(dotnet "$dir/app/ComicServer.dll" moderate --server "http://127.0.0.1:$port")

  say "smoke: like"
  curl -fsS -X POST -H "OurAuthorization: Our $COMICSERVER_TOKEN" "$base/api/v1/pictures/like?picture_id=3" | grep -q '"likes_count":1' \
    || die "the like was not counted"
  say "smoke: comment"
  curl -fsS -o /dev/null -H "OurAuthorization: Our $COMICSERVER_TOKEN" -F nick=tryout -F picture_id=3 -F "content=hello from the try-out" \
    -F device_token=tryout-device "$base/api/v1/comments/create" || die "the comment was refused"
  # Either server answers with what the other stored: they share the database.
  for p in $((port + 1)) $((port + 2)); do
    curl -fsS "http://127.0.0.1:$p/api/v1/pictures" | grep -q '"picture_id":3,"likes_count":1' || die "server on $p does not see the like"
    curl -fsS "http://127.0.0.1:$p/api/v1/comments/get?picture_id=3" | grep -q 'hello from the try-out' || die "server on $p does not see the comment"
  done

  say "smoke: moderate"
  "${moderate[@]}" list --picture 3 | grep -q 'tryout-device' || die "moderate list does not show the comment"
  local id
  id=$(curl -fsS "$base/api/v1/comments/get?picture_id=3" | sed -n 's/^\[{"id":\([0-9]*\),.*/\1/p')
  [ -n "$id" ] || die "no comment id"
  "${moderate[@]}" hide "$id" | grep -qx "hid comment $id" || die "moderate hide failed"
  curl -fsS "$base/api/v1/comments/get?picture_id=3" | grep -qx '\[\]' || die "the hidden comment is still shown"
  "${moderate[@]}" block tryout-device | grep -qx "blocked device tryout-device" || die "moderate block failed"
  local status
  status=$(curl -sS -o /dev/null -w '%{http_code}' -H "OurAuthorization: Our $COMICSERVER_TOKEN" -F nick=tryout -F picture_id=3 \
    -F content=again -F device_token=tryout-device "$base/api/v1/comments/create")
  [ "$status" = 403 ] || die "a blocked device's comment was answered $status, not 403"
  "${moderate[@]}" log | grep -q 'block' || die "the log does not list the block"
  # /metrics is not served through the proxy.
  status=$(curl -sS -o /dev/null -w '%{http_code}' "$base/metrics")
  [ "$status" = 404 ] || die "/metrics through the proxy answered $status"
  curl -fsS "http://127.0.0.1:$((port + 1))/metrics" | grep -q '^comicserver_moderation_actions_total' || die "no metrics on the server's port"
  say "smoke: all good"
}

case "${1:-}" in
  start) start ;;
  stop) stop ;;
  smoke) smoke ;;
  *) echo "usage: deploy/try-out.sh start|stop|smoke" >&2; exit 2 ;;
esac
