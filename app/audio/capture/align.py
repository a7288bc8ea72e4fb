# align.py capture.raw stamped.txt PATTERN...: for every stamped line containing a pattern, the loudness
# (dBFS RMS, 20 ms windows) of the capture just before the line and in the 250 ms after it.
# Capture time 0 is the monotonic reading in capture.raw.start (pace.py); lines carry stamp.py's readings.
import sys, math, array
raw, stamped, patterns = sys.argv[1], sys.argv[2], sys.argv[3:]
start = float(open(raw + '.start').read())
data = array.array('f'); data.frombytes(open(raw, 'rb').read())
rate = 48000; frames = len(data) // 2
def level(a, b):
    i, j = max(0, int(a * rate)), min(frames, int(b * rate))
    if j <= i: return -999.0
    seg = data[i * 2:j * 2]
    rms = math.sqrt(sum(x * x for x in seg) / len(seg))
    return 20 * math.log10(rms) if rms > 0 else -999.0
def loudest(a, b, win=0.02):
    return max(level(a + k * win, a + (k + 1) * win) for k in range(int((b - a) / win)))
for line in open(stamped):
    stamp, _, text = line.partition(' ')
    if not any(p in text for p in patterns): continue
    t = float(stamp) - start
    print(f"{t:8.2f} s  before {loudest(t - 0.3, t):6.1f} dB  after {loudest(t, t + 0.25):6.1f} dB  {text.strip()[:60]}")
