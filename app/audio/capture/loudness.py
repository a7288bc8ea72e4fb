# loudness.py capture.raw [threshold_dB] [-v]: peak, the starts of loud moments (50 ms windows over the
# threshold, default -20 dBFS RMS) and, with -v, every window's level.
import sys, math, array
data = array.array('f'); data.frombytes(open(sys.argv[1], 'rb').read())
rate = 48000; win = rate // 20
frames = len(data) // 2
args = [a for a in sys.argv[2:] if a != '-v']
thr = float(args[0]) if args else -20.0
peak = max((abs(x) for x in data), default=0.0)
print(f"{frames / rate:.2f} s captured, peak {20 * math.log10(peak) if peak else -999:.1f} dBFS")
prev = -999.0; levels = []
for w in range(frames // win):
    seg = data[w * win * 2:(w + 1) * win * 2]
    rms = math.sqrt(sum(x * x for x in seg) / len(seg))
    db = 20 * math.log10(rms) if rms > 0 else -999.0
    levels.append(f"{db:.0f}")
    if db > thr >= prev: print(f"loud from {w * win / rate:7.2f} s ({db:.1f} dB)")
    prev = db
if '-v' in sys.argv: print(' '.join(levels))
