#!/usr/bin/env bash
# Prepares a data folder whose local remote configuration points the cross-promotion card at a picture inside it
# (drawn here: the card of another game of ours), then runs scenarios/cross-promotion.json in the window.
# Usage: bash scripts/promo-demo.sh [DATA_DIR]   (default: a fresh temporary folder; shots/ gets the pictures)
set -euo pipefail
cd "$(dirname "$0")/.."
dir="${1:-$(mktemp -d -t rubble-promo-XXXXXX)}"
mkdir -p "$dir"
python3 - "$dir/promo.png" <<'PY'
import math, struct, sys, zlib
W = H = 256
px = bytearray(W * H * 4)
def put(x, y, c, a=1.0):
    if 0 <= x < W and 0 <= y < H:
        i = (y * W + x) * 4
        for k in range(3): px[i + k] = int(px[i + k] * (1 - a) + c[k] * a)
        px[i + 3] = 255
for y in range(H):                      # dusk sky
    t = y / (H - 1)
    top, bottom = (58, 44, 130), (255, 150, 70)
    for x in range(W): put(x, y, tuple(int(top[k] + (bottom[k] - top[k]) * t) for k in range(3)))
def disc(cx, cy, r, c):
    for y in range(int(cy - r - 1), int(cy + r + 2)):
        for x in range(int(cx - r - 1), int(cx + r + 2)):
            d = math.hypot(x - cx, y - cy)
            if d < r + 0.5: put(x, y, c, min(1.0, r + 0.5 - d))
def box(x0, y0, x1, y1, c):
    for y in range(y0, y1):
        for x in range(x0, x1): put(x, y, c)
disc(190, 70, 34, (255, 225, 120))      # the sun
box(0, 200, 256, 256, (60, 52, 70))      # the road
for x in range(10, 256, 48): box(x, 226, x + 26, 232, (250, 220, 90))
for (x, y, w, c) in [(20, 120, 26, (120, 200, 255)), (52, 96, 22, (255, 110, 110)), (30, 80, 18, (140, 230, 140)), (64, 150, 30, (255, 200, 80))]:
    box(x, y, x + w, y + w, c)           # blocks flying off a wall
box(20, 176, 110, 200, (200, 120, 90)); box(20, 152, 70, 176, (220, 140, 100))
box(104, 160, 232, 196, (235, 60, 60))   # the racer: body
box(136, 136, 196, 162, (250, 90, 80)); box(144, 141, 168, 158, (170, 220, 255)); box(172, 141, 190, 158, (170, 220, 255))
box(224, 170, 236, 180, (255, 240, 150))
for cx in (132, 206): disc(cx, 198, 17, (30, 30, 36)); disc(cx, 198, 7, (190, 190, 200))
raw = b"".join(b"\x00" + bytes(px[y * W * 4:(y + 1) * W * 4]) for y in range(H))
def chunk(t, d): return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
open(sys.argv[1], "wb").write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))
PY
picture="file://$(cd "$dir" && pwd)/promo.png"
cat > "$dir/remote_config.json" <<JSON
{
  "crosspromotion_url_game": "https://rubble-game.example.org/store/brick-racers",
  "image_url_game": "$picture"
}
JSON
echo "data folder: $dir"
cmd=(dotnet run --project src/Rubble ${RUBBLE_RUN_ARGS:-} -- --data-dir "$dir" --scenario scenarios/cross-promotion.json)
if [ -z "${DISPLAY:-}" ]; then cmd=(xvfb-run -a -s "-screen 0 1280x720x24" "${cmd[@]}"); fi
"${cmd[@]}"
