#!/usr/bin/env bash
# Publishes two versions of the sample content to a loopback content network and prints the command
# that runs the update pipeline against it:
#
#   tools/cdn-demo.sh OUT [--subpkg | --tight-disk] [--obb] [--full-package | --store]
#
# It makes its own signing key pair (OUT/keys; nothing in the repository changes and no key is
# committed), publishes its own copy of the game to OUT/game, packaged at resource version 1.0.0.1 with
# the public key in that copy's packaged settings, and lays out the content network in OUT/cdn with
# "ContentBuilder cdn --key" (signed manifests and version file, unsigned channel list): 1.0.0.1 as
# packaged, and 1.0.0.2, where the lobby's coin is a star beside the counter and its title names the version, with a patch
# from 1.0.0.1 for each file that changed. A signed fix script "gamefix/main.txt" goes beside them, and
# nginx serves OUT/cdn on a free loopback port. Stop it with: kill "$(cat OUT/nginx/nginx.pid)"
#
# Build 1.0.0.1 also has a small second pack, a bundle ("Windows/corner"), published at
# "Windows/1.0.0.1/SubPackage/" with its signed "update.txt": the first launch downloads it
# ("DownloadSecondPack"), refreshes the manifests ("DecompressObb") and records it done, so a second
# launch skips both. With --obb the same pack is also put, as an expansion file, in OUT/data's
# expansion-file folder (OUT/data/obb): the first launch unpacks it instead of downloading it.
# With --full-package the version file asks for build 1.0.0.2 and a package ("apk/game.apk", random
# bytes) is published with its signed proof: the window asks to download it with its size, shows the
# download, then says there is no installer here and where the verified file is saved; a relaunch
# verifies the saved file and asks again without downloading. With --store the channel's package
# address is a store page instead: the window says the game is too old, and its button opens the page
# (logged as "open: URL") and quits.
#
# With --subpkg the published game is a sub-package and only version 1.0.0.1 is published: its packaged
# content keeps the start-up and login bundles only, the lobby's demo bundles are downloaded (after the
# user accepts their size) before the version check, and three background tasks complete the rest
# (20 MiB of picture bundles among it) while the game runs. The shop's bundle and the picture bundle
# "artlack" are in a fourth task, "OnDemand", whose batch the lobby suspends: only opening the shop, or a
# load of "artlack", fetches them. nginx gives each
# connection 128 KiB/s, so the speed modes (one, two and five threads) show. The content network's
# root is then ".../cdn/"; resource completion in the game appends the channel to such a root, so nginx
# serves the same layout under ".../cdn/int/" as well.
#
# With --tight-disk (as root) the script also runs the update itself, headless, with the data folder
# on a tmpfs too small for it: the download fits, the install does not, so the update screen says
# "Not enough space: N MB needed, M MB free." (the log keeps the pipeline's "not enough space: ..."
# line) and the update folder still holds version 1.0.0.1 (every
# file of that version's manifest is checked by MD5, the update folder's copy else the packaged one).
# The tmpfs then grows and the next launch installs 1.0.0.2 whole from the verified cache (checked the
# same way against 1.0.0.2's manifest).
set -euo pipefail
cd "$(dirname "$0")/.."

SUBPKG=0
TIGHT=0
OBB=0
FULL=0
STORE=0
usage() { echo "usage: tools/cdn-demo.sh OUT [--subpkg | --tight-disk] [--obb] [--full-package | --store]" >&2; exit 2; }
[ $# -ge 1 ] || usage
OUT_ARG=$1
shift
for option in "$@"; do
  case "$option" in
    --subpkg) SUBPKG=1 ;;
    --tight-disk) TIGHT=1 ;;
    --obb) OBB=1 ;;
    --full-package) FULL=1 ;;
    --store) STORE=1 ;;
    *) usage ;;
  esac
done
[ $((SUBPKG + TIGHT)) -le 1 ] && [ $((FULL + STORE)) -le 1 ] || usage
if [ "$TIGHT" = 1 ]; then
  [ "$(id -u)" = 0 ] || { echo "error: --tight-disk mounts a tmpfs: run it as root" >&2; exit 1; }
fi
OUT=$(realpath -m "$OUT_ARG")
VERSION=1.0.0.1
NEXT=1.0.0.2
for tool in nginx openssl python3 dotnet; do
  command -v "$tool" >/dev/null || { echo "error: $tool is needed" >&2; exit 1; }
done
if [ -f "$OUT/nginx/nginx.pid" ] && kill -0 "$(cat "$OUT/nginx/nginx.pid")" 2>/dev/null; then
  echo "error: the nginx of an earlier run still serves $OUT; stop it first: kill \"\$(cat $OUT/nginx/nginx.pid)\"" >&2
  exit 1
fi
if mountpoint -q "$OUT/data" 2>/dev/null; then umount "$OUT/data"; fi
rm -rf "$OUT/game" "$OUT/cdn" "$OUT/data" "$OUT/nginx" "$OUT/src"
mkdir -p "$OUT/keys" "$OUT/cdn" "$OUT/nginx/logs" "$OUT/nginx/temp"

# The key pair: the private half stays in OUT/keys with whoever publishes.
KEY="$OUT/keys/signing.pem"
openssl ecparam -name prime256v1 -genkey -noout 2>/dev/null | openssl pkcs8 -topk8 -nocrypt -out "$KEY"
chmod 600 "$KEY"

PORT=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')
DOWN=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')
URL="http://127.0.0.1:$PORT/"
[ "$SUBPKG" = 1 ] && URL="http://127.0.0.1:$PORT/cdn/"

echo "== publishing the game to $OUT/game"
# The build also runs the content builder on the bundle sources; its output folder is the game.
dotnet build src/Game -c Release -nologo -v quiet >/dev/null
mkdir -p "$OUT/game"
cp -r src/Game/bin/Release/net10.0/. "$OUT/game/"
BUILDER=(dotnet tools/ContentBuilder/bin/Release/net10.0/ContentBuilder.dll)

# The copy is packaged at $VERSION.
sed -i "s|\"buildVersion\": *\"[^\"]*\"|\"buildVersion\": \"$VERSION\"|" "$OUT/game/content/AppInfo.json"

if [ "$SUBPKG" = 1 ]; then
  # Enough to download that the background completion takes a while: bundles of noise pictures, sixteen
  # for the tasks (1.25 MiB each) and one, "artlack", that no task holds, for a blocking load to fetch.
  echo "== adding picture bundles to the sub-package's content"
  mkdir -p "$OUT/src"
  cp -r content/bundles "$OUT/src/bundles-sub"
  python3 - "$OUT/src/bundles-sub" <<'PY'
import os, struct, sys, zlib
def png(path, width, height):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xffffffff)
    rows = b"".join(b"\0" + os.urandom(width * 3) for _ in range(height))
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(rows, 0)) + chunk(b"IEND", b""))
for name, side in [("art%d" % i, 661) for i in range(1, 17)] + [("artlack", 591)]:
    os.makedirs(os.path.join(sys.argv[1], name), exist_ok=True)
    png(os.path.join(sys.argv[1], name, name + ".png"), side, side)
PY
  "${BUILDER[@]}" --source "$OUT/src/bundles-sub" --out "$OUT/src/built-sub" >/dev/null
  cp -r "$OUT/src/built-sub/." "$OUT/game/content/"
  rm -f "$OUT/game/content/.bundles-built"
  # The demo's speed modes differ in their threads: one in the normal mode, two at full speed, five
  # unlimited (nginx gives each connection 128 KiB/s, the per-thread rate, so the threads show).
  cat > "$OUT/game/content/Cfg/ResCompleteCfg.json" <<'CFG'
{ "defaultMaxThreadCount": 1, "FullMaxThreadlimit": 2, "UnlimitMaxThreadlimit": 5, "speedOfOneThread": 131072 }
CFG
fi

# What a version publishes: the packaged content without the copy's own settings and build record.
stage() {
  mkdir -p "$2"
  cp -r "$1/." "$2/"
  rm -f "$2/client.config" "$2/AppInfo.json" "$2/log.config" "$2/.bundles-built"
}
stage "$OUT/game/content" "$OUT/src/$VERSION"

if [ "$SUBPKG" = 1 ]; then
  echo "== making the published game a sub-package"
  "${BUILDER[@]}" subpkg --content "$OUT/game/content" \
    --keep Windows.bundle,Android.bundle,scripts,ui,strings,strings.lang_en,demo,hud,icons,pool \
    --force uidemo,scenea --task Scenes=sceneb,art1,art2,art3,art4,art5 --task Hex=hexdemo,art6,art7,art8,art9,art10 \
    --task Main=art11,art12,art13,art14,art15,art16 --task OnDemand=shop,artlack
fi

# The second pack of build $VERSION: one small bundle of a picture.
mkdir -p "$OUT/src/second-src/corner"
cp content/bundles/icons/star.png "$OUT/src/second-src/corner/corner.png"
"${BUILDER[@]}" --source "$OUT/src/second-src" --out "$OUT/src/second-built" >/dev/null
mkdir -p "$OUT/src/second/Windows"
cp "$OUT/src/second-built/Windows/corner" "$OUT/src/second/Windows/corner"
SECOND=(--second-pack "$OUT/src/second")
# What the last version file and channel list say of the package: a higher minimum and where to get it.
PACKAGE=()
if [ "$FULL" = 1 ]; then
  head -c 2000000 /dev/urandom > "$OUT/src/game.apk"
  PACKAGE=(--package "$OUT/src/game.apk")
elif [ "$STORE" = 1 ]; then
  PACKAGE=(--app-url "https://store.example/ostmere")
fi
MIN=1.0.0.0
[ "$FULL" = 1 ] || [ "$STORE" = 1 ] && MIN=1.0.0.2

if [ "$SUBPKG" = 1 ]; then
  # A sub-package publishes its packaged version only: nothing updates it, so what the package left out
  # comes through resource completion alone.
  echo "== laying out version $VERSION of the sample content in $OUT/cdn"
  OUTPUT=$("${BUILDER[@]}" cdn --source "$OUT/src/$VERSION" --out "$OUT/cdn" --version "$VERSION" --key "$KEY" \
    --min-version "$MIN" --channel int --url "$URL" "${SECOND[@]}" "${PACKAGE[@]}")
else
  echo "== building version $NEXT: the lobby's coin becomes a star beside the counter and its title names the version"
  cp -r content/bundles "$OUT/src/bundles-$NEXT"
  cp content/bundles/icons/star.png "$OUT/src/bundles-$NEXT/ui/coin.png"
  sed -i 's|"text": "LobbyView (hides lower layers)"|"text": "LobbyView 1.0.0.2 (hides lower layers)"|; s|"SizeDelta": \[72, 72\], "AnchoredPosition": \[80, -80\]|"SizeDelta": [72, 72], "AnchoredPosition": [330, -80]|' \
    "$OUT/src/bundles-$NEXT/ui/LobbyView.tpl.json"
  "${BUILDER[@]}" --source "$OUT/src/bundles-$NEXT" --out "$OUT/src/built-$NEXT" >/dev/null
  stage "$OUT/src/$VERSION" "$OUT/src/$NEXT"
  cp -r "$OUT/src/built-$NEXT/." "$OUT/src/$NEXT/"
  rm -f "$OUT/src/$NEXT/.bundles-built"

  echo "== laying out versions $VERSION and $NEXT of the sample content in $OUT/cdn"
  "${BUILDER[@]}" cdn --source "$OUT/src/$VERSION" --out "$OUT/cdn" --version "$VERSION" --key "$KEY" \
    --min-version 1.0.0.0 --channel int --url "$URL" "${SECOND[@]}"
  OUTPUT=$("${BUILDER[@]}" cdn --source "$OUT/src/$NEXT" --out "$OUT/cdn" --version "$NEXT" --key "$KEY" \
    --patch-from "$OUT/src/$VERSION" --patch-version "$VERSION" --min-version "$MIN" --channel int --url "$URL" "${PACKAGE[@]}")
fi
echo "$OUTPUT"
if [ "$OBB" = 1 ]; then
  # The expansion file: the second pack zipped, named "main.{version code}.{identifier}.obb".
  CODE=$(python3 -c 'import json, sys; print(json.load(open(sys.argv[1]))["bundleVersionCode"])' "$OUT/game/content/AppInfo.json")
  OBBFILE="$OUT/data/obb/main.$CODE.com.ostmere.game.obb"
  mkdir -p "$OUT/data/obb"
  (cd "$OUT/src/second" && python3 -c 'import os, sys, zipfile
with zipfile.ZipFile(sys.argv[1], "w", zipfile.ZIP_DEFLATED) as z:
    for root, _, files in os.walk("."):
        for f in sorted(files): z.write(os.path.join(root, f), os.path.relpath(os.path.join(root, f), "."))' "$OBBFILE")
  echo "== the expansion file: $OBBFILE"
fi
PUBLIC=$(echo "$OUTPUT" | sed -n 's/^public key: //p')
# The older build of the stale-folder line below has the same second pack and base manifest as this one.
OLDER=1.0.0.0
for name in SubPackage/update.txt Source/base/baseupdate.txt; do
  mkdir -p "$(dirname "$OUT/cdn/Windows/$OLDER/$name")"
  cp "$OUT/cdn/Windows/$VERSION/$name" "$OUT/cdn/Windows/$OLDER/$name"
  "${BUILDER[@]}" sign --key "$KEY" --root "$OUT/cdn" "$OUT/cdn/Windows/$OLDER/$name" >/dev/null
done
cp -r "$OUT/cdn/Windows/$VERSION/SubPackage/Windows" "$OUT/cdn/Windows/$OLDER/SubPackage/"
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
$(if [ "$SUBPKG" = 1 ]; then
  printf '        limit_rate 128k;\n        location /cdn/int/ { alias %s/cdn/; }\n        location /cdn/ { alias %s/cdn/; }\n' "$OUT" "$OUT"
else
  printf '        root %s/cdn;\n' "$OUT"
fi)
    }
}
CONF
nginx -p "$OUT/nginx/" -c "$OUT/nginx/nginx.conf"
echo "== nginx serves $OUT/cdn at $URL (stop: kill \"\$(cat $OUT/nginx/nginx.pid)\")"
echo
if [ "$SUBPKG" = 1 ]; then
  echo "A sub-package: after \"CheckChannel\" the window asks to download the lobby's bundles (Return: download,"
  echo "Escape: quit); a second launch does not ask again. In the lobby the bottom line shows the background completion;"
  echo "the console (\`rc speed normal|full|unlimited\`, \`rc stop\`, \`rc resume\`, \`rc load artlack sync\`) drives it, and the"
  echo "lobby's \"Shop\" button fetches the shop's bundle on demand (\"EmergencyTask Start\" in the completion's download log)."
fi
if [ "$SUBPKG" = 1 ]; then
  echo "Run it (nothing updates it; the lobby's bottom line shows the background completion):"
else
  echo "Run the update (the window's phase line goes Checking, Downloading, Patching, Installing, Done, then the game:"
  echo "the lobby has a star beside its coin counter and \"LobbyView 1.0.0.2\" as its title; a second launch goes"
  echo "straight to the game). With nginx stopped the window says \"Cannot reach the update server.\" with Retry and"
  echo "Quit; start nginx again (nginx -p $OUT/nginx/ -c $OUT/nginx/nginx.conf) and Retry finishes the update:"
fi
echo "  $OUT/game/Ostmere.Game --pipeline --cdn $URL --data $OUT/data"
echo "Without a window:"
echo "  $OUT/game/Ostmere.Game --pipeline --headless --log-console --frames 600 --cdn $URL --data $OUT/data"
echo "With the packaged roots (the first one is down: the fetch rotates, and the next launch starts at the remembered root):"
echo "  $OUT/game/Ostmere.Game --pipeline --headless --log-console --frames 600 --data $OUT/data"
echo "A stale update folder: package an older build, and the next launch clears the folder and restarts:"
echo "  sed -i 's|\"buildVersion\": \"$VERSION\"|\"buildVersion\": \"$OLDER\"|' $OUT/game/content/AppInfo.json"
if [ "$SUBPKG" = 1 ]; then
  echo "(on this sub-package the stale folder is reverted instead: \"PackTriggerResCompleteState ...\", \"Delete PackInfo.txt\", a restart, and completion checks its default task again)"
fi

if [ "$TIGHT" = 1 ]; then
  # Which version a reader of the data folder sees: every file of the version's manifest, the update
  # folder's copy else the packaged one, must have the manifest's MD5, and "PackInfo.txt" must name it.
  check_version() {
    python3 - "$OUT" "$1" <<'PY'
import hashlib, os, re, sys
out, version = sys.argv[1], sys.argv[2]
manifest = os.path.join(out, "cdn", "Windows", version, "Source", "base", "baseupdate.txt")
updates, packaged = os.path.join(out, "data", "Updates"), os.path.join(out, "game", "content")
bad, count = [], 0
for line in open(manifest, encoding="utf-8"):
    parts = line.rstrip("\n").split(";")
    if len(parts) != 3 or parts[0] == "flag" or parts[0].endswith(".dif"):
        continue
    name, _, md5 = parts
    copy = os.path.join(updates, name)
    path = copy if os.path.isfile(copy) else os.path.join(packaged, name)
    count += 1
    if not os.path.isfile(path) or hashlib.md5(open(path, "rb").read()).hexdigest() != md5:
        bad.append(name)
info = os.path.join(updates, "PackInfo.txt")
record = open(info, encoding="utf-8").read() if os.path.isfile(info) else ""
found = re.search(r"^ResVresion = (\S+)", record, re.M)
recorded = found.group(1) if found else "1.0.0.1"
if bad or recorded != version:
    print("   FAILED: %d of %d files differ from %s (%s), PackInfo.txt names %s" % (len(bad), count, version, ", ".join(bad[:5]), recorded))
    sys.exit(1)
print("   the data folder holds version %s: %d files match its manifest, PackInfo.txt names it" % (version, count))
PY
  }
  RUN=("$OUT/game/Ostmere.Game" --pipeline --headless --log-console --frames 300 --cdn "$URL" --data "$OUT/data")
  echo
  echo "== a tight disk: the data folder on a 1250 KiB tmpfs (the space checks keep 1 MiB free beyond the files: the update's patches fit, the install of the 130 KB it patches does not)"
  mkdir -p "$OUT/data"
  mount -t tmpfs -o size=1250k tmpfs "$OUT/data"
  "${RUN[@]}" > "$OUT/tight-1.log" 2>&1 || true
  grep -m1 -o "Updater: dialog 13 not enough space: .*" "$OUT/tight-1.log" || { echo "   FAILED: the update screen did not say \"not enough space\" (see $OUT/tight-1.log)"; exit 1; }
  check_version "$VERSION"
  echo "== room again: the tmpfs grows to 16 MiB and the next launch installs from the verified cache"
  mount -o remount,size=16m "$OUT/data"
  "${RUN[@]}" > "$OUT/tight-2.log" 2>&1 || true
  grep -m1 -e "---- 更新完成" "$OUT/tight-2.log" >/dev/null || { echo "   FAILED: the install did not finish (see $OUT/tight-2.log)"; exit 1; }
  check_version "$NEXT"
  echo "The logs: $OUT/tight-1.log, $OUT/tight-2.log. Unmount the data folder with: umount $OUT/data"
fi
