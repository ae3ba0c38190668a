#!/usr/bin/env bash
# Publishes one version of the sample content to a loopback content network and prints the command
# that runs the update pipeline against it:
#
#   tools/cdn-demo.sh OUT
#
# It makes its own signing key pair (OUT/keys; nothing in the repository changes and no key is
# committed), publishes its own copy of the game to OUT/game with the public key in that copy's
# packaged settings, lays out the content network in OUT/cdn with "ContentBuilder cdn --key" (signed
# manifest and version file, unsigned channel list) plus a signed fix script "gamefix/main.txt", and
# starts nginx on a free loopback port serving OUT/cdn. Stop it with: kill "$(cat OUT/nginx/nginx.pid)"
set -euo pipefail
cd "$(dirname "$0")/.."

if [ $# -ne 1 ]; then
  echo "usage: tools/cdn-demo.sh OUT" >&2
  exit 2
fi
OUT=$(realpath -m "$1")
VERSION=1.0.0.1
for tool in nginx openssl python3 dotnet; do
  command -v "$tool" >/dev/null || { echo "error: $tool is needed" >&2; exit 1; }
done
if [ -f "$OUT/nginx/nginx.pid" ] && kill -0 "$(cat "$OUT/nginx/nginx.pid")" 2>/dev/null; then
  echo "error: the nginx of an earlier run still serves $OUT; stop it first: kill \"\$(cat $OUT/nginx/nginx.pid)\"" >&2
  exit 1
fi
rm -rf "$OUT/game" "$OUT/cdn" "$OUT/data" "$OUT/nginx"
mkdir -p "$OUT/keys" "$OUT/cdn" "$OUT/nginx/logs" "$OUT/nginx/temp"

# The key pair: the private half stays in OUT/keys with whoever publishes.
KEY="$OUT/keys/signing.pem"
openssl ecparam -name prime256v1 -genkey -noout 2>/dev/null | openssl pkcs8 -topk8 -nocrypt -out "$KEY"
chmod 600 "$KEY"

PORT=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')
DOWN=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')
URL="http://127.0.0.1:$PORT/"

echo "== publishing the game to $OUT/game"
# The build also runs the content builder on the bundle sources; its output folder is the game.
dotnet build src/Game -c Release -nologo -v quiet >/dev/null
mkdir -p "$OUT/game"
cp -r src/Game/bin/Release/net10.0/. "$OUT/game/"
BUILDER=(dotnet tools/ContentBuilder/bin/Release/net10.0/ContentBuilder.dll)

echo "== laying out version $VERSION of the sample content in $OUT/cdn"
OUTPUT=$("${BUILDER[@]}" cdn --source "$OUT/game/content" --out "$OUT/cdn" --version "$VERSION" --key "$KEY" \
  --min-version 1.0.0.0 --channel int --url "$URL")
echo "$OUTPUT"
PUBLIC=$(echo "$OUTPUT" | sed -n 's/^public key: //p')
mkdir -p "$OUT/cdn/gamefix"
echo 'Ostmere.GameLog.logger:Info("gamefix: the signed fix script ran")' > "$OUT/cdn/gamefix/main.txt"
"${BUILDER[@]}" sign --key "$KEY" --root "$OUT/cdn" "$OUT/cdn/gamefix/main.txt" | head -1

# Only this copy trusts the key; its packaged roots start with one that is down, to show the rotation.
CONFIG="$OUT/game/content/client.config"
sed -i "s|^CodeSigningKey =.*|CodeSigningKey = $PUBLIC|; s|^Roots =.*|Roots = http://127.0.0.1:$DOWN/ $URL|" "$CONFIG"

USER_LINE=""
[ "$(id -u)" = 0 ] && USER_LINE="user root;"
cat > "$OUT/nginx/nginx.conf" <<CONF
$USER_LINE
worker_processes 1;
pid $OUT/nginx/nginx.pid;
error_log $OUT/nginx/logs/error.log warn;
events { worker_connections 64; }
http {
    access_log $OUT/nginx/logs/access.log;
    client_body_temp_path $OUT/nginx/temp/body;
    proxy_temp_path $OUT/nginx/temp/proxy;
    fastcgi_temp_path $OUT/nginx/temp/fastcgi;
    uwsgi_temp_path $OUT/nginx/temp/uwsgi;
    scgi_temp_path $OUT/nginx/temp/scgi;
    types { text/plain txt sig; }
    default_type application/octet-stream;
    server {
        listen 127.0.0.1:$PORT;
        root $OUT/cdn;
    }
}
CONF
nginx -p "$OUT/nginx/" -c "$OUT/nginx/nginx.conf"
echo "== nginx serves $OUT/cdn at $URL (stop: kill \"\$(cat $OUT/nginx/nginx.pid)\")"
echo
echo "Run the pipeline against it:"
echo "  $OUT/game/Ostmere.Game --pipeline --headless --log-console --frames 300 --cdn $URL --data $OUT/data"
echo "With the packaged roots (the first one is down: the fetch rotates, and the next launch starts at the remembered root):"
echo "  $OUT/game/Ostmere.Game --pipeline --headless --log-console --frames 300 --data $OUT/data"
