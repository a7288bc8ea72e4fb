# stamp.py -- command...: runs the command and prefixes each line it writes (stdout and stderr, merged)
# with the monotonic clock's reading, the clock pace.py writes beside a capture.
import subprocess, sys, time
args = sys.argv[2:] if sys.argv[1:2] == ['--'] else sys.argv[1:]
p = subprocess.Popen(args, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, bufsize=1, text=True)
for line in p.stdout:
    sys.stdout.write(f"{time.monotonic():.6f} {line}")
    sys.stdout.flush()
sys.exit(p.wait())
