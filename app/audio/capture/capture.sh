#!/bin/sh
# Records what the game plays, in real time, with no sound card:
#   app/audio/capture/capture.sh out.raw -- dotnet sweepshot.dll --autoplay ...
# ALSA's default device becomes a file device writing into a FIFO that pace.py drains at the device's
# real rate (48 kHz, stereo, 32-bit float), so positions in out.raw are times of the run.
# loudness.py out.raw then lists the loud moments.
here=$(cd "$(dirname "$0")" && pwd)
out=$1; shift; [ "$1" = "--" ] && shift
dir=$(mktemp -d); mkfifo "$dir/fifo"
printf '</usr/share/alsa/alsa.conf>\npcm.!default { type file slave.pcm "null" file "%s" format "raw" }\n' "$dir/fifo" > "$dir/asound.conf"
python3 "$here/pace.py" "$dir/fifo" "$out" & pacer=$!
ALSA_CONFIG_PATH="$dir/asound.conf" "$@"; rc=$?
wait $pacer; rm -rf "$dir"
exit $rc
