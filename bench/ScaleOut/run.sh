#!/usr/bin/env bash
# Two comics servers on one PostgreSQL database with nginx in front, all on loopback:
#   bench/ScaleOut/run.sh postgres://user:password@127.0.0.1:5432/comics [PORT]
# nginx listens on PORT (default 5080) and spreads requests over the servers on PORT+1 and PORT+2.
# Ctrl+C stops all three. Needs Debian's nginx and a built src/ComicServer (the script builds it).
set -euo pipefail
cd "$(dirname "$0")/../.."

db=${1:?usage: run.sh postgres://user:password@host:port/database [PORT]}
port=${2:-5080}
export COMICSERVER_TOKEN=${COMICSERVER_TOKEN:-t}
nginx=$(command -v nginx || echo /usr/sbin/nginx)
[ -x "$nginx" ] || { echo "run.sh: nginx is not installed (apt-get install nginx)" >&2; exit 1; }

dotnet build -c Release src/ComicServer -v quiet -nologo >/dev/null
server=src/ComicServer/bin/Release/net10.0/ComicServer.dll

work=$(mktemp -d -t comicserver-scaleout-XXXXXX)
pids=()
stop() {
  for pid in "${pids[@]}"; do kill -TERM "$pid" 2>/dev/null || true; done
  wait 2>/dev/null || true
  rm -rf "$work"
}
trap stop EXIT INT TERM

# The proxy is where a per-client limit belongs: behind it every request comes from one address.
for i in 1 2; do
  dotnet "$server" --urls "http://127.0.0.1:$((port + i))" --db "$db" \
    --post-burst 1000000 --posts-per-second 1000000 > "$work/server$i.log" 2>&1 &
  pids+=($!)
done

cat > "$work/nginx.conf" <<CONF
daemon off;
worker_processes auto;
pid $work/nginx.pid;
error_log $work/nginx-error.log;
events { worker_connections 4096; }
http {
    access_log off;
    client_body_temp_path $work/body;
    proxy_temp_path $work/proxy;
    fastcgi_temp_path $work/fastcgi;
    uwsgi_temp_path $work/uwsgi;
    scgi_temp_path $work/scgi;
    limit_req_zone \$binary_remote_addr zone=posts:10m rate=5r/s;
    upstream comics {
        server 127.0.0.1:$((port + 1));
        server 127.0.0.1:$((port + 2));
        keepalive 64;
    }
    server {
        listen 127.0.0.1:$port;
        client_max_body_size 16k;
        proxy_http_version 1.1;
        proxy_set_header Connection "";
        proxy_buffering off;
        location / { proxy_pass http://comics; }
        location ~ ^/api/v1/(pictures/like|comments/create)\$ {
            limit_req zone=posts burst=30 nodelay;
            limit_req_status 429;
            proxy_pass http://comics;
        }
    }
}
CONF

for i in 1 2; do
  for _ in $(seq 100); do
    curl -fsS "http://127.0.0.1:$((port + i))/healthz" >/dev/null 2>&1 && break
    sleep 0.2
  done
done
"$nginx" -c "$work/nginx.conf" -p "$work" &
pids+=($!)
sleep 0.5
echo "nginx on http://127.0.0.1:$port in front of servers on $((port + 1)) and $((port + 2)); Ctrl+C stops"
curl -fsS "http://127.0.0.1:$port/healthz" && echo
wait
