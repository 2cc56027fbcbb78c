#!/bin/sh
# Regenerates tone.ogg with oggenc (Debian vorbis-tools): 0.25 s of stereo at 22050 Hz,
# a 440 Hz sine on the left and an 880 Hz sine at half level on the right.
set -e; cd "$(dirname "$0")"
T=$(mktemp -d)
python3 - "$T/tone.wav" <<'PY'
import math, struct, sys
rate, n = 22050, 5513
frames = b''.join(struct.pack('<hh', round(0.5 * 32767 * math.sin(2 * math.pi * 440 * i / rate)),
                              round(0.25 * 32767 * math.sin(2 * math.pi * 880 * i / rate))) for i in range(n))
hdr = b'RIFF' + struct.pack('<I', 36 + len(frames)) + b'WAVEfmt ' + struct.pack('<IHHIIHH', 16, 1, 2, rate, rate * 4, 4, 16)
open(sys.argv[1], 'wb').write(hdr + b'data' + struct.pack('<I', len(frames)) + frames)
PY
oggenc -Q -q 3 --serial 1 --discard-comments -o tone.ogg "$T/tone.wav"
rm -rf "$T"
