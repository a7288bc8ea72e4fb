# Drains the ALSA file device's FIFO no faster than real time (48 kHz, stereo, float32) into a file.
# The null device behind the file plugin takes data at once; the FIFO's back-pressure paces the mixer.
# OUT.start receives the monotonic clock's reading at the first sample, to line the capture up with
# stamped output (stamp.py).
import sys, time
fifo, out = sys.argv[1], sys.argv[2]
rate = 48000 * 2 * 4
with open(fifo, 'rb', buffering=0) as f, open(out, 'wb') as o:
    start = time.monotonic(); total = 0
    while True:
        chunk = f.read(4096)
        if not chunk: break
        if total == 0:
            start = time.monotonic()
            with open(out + '.start', 'w') as marker: marker.write(f"{start:.6f}\n")
        o.write(chunk); total += len(chunk)
        ahead = total / rate - (time.monotonic() - start)
        if ahead > 0: time.sleep(ahead)
