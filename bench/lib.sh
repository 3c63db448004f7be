# Sourced by the bench scripts, so that every one of them reads the load, times a run and takes a median alike.

# The 1-minute load average: printed beside a run, since a busy machine slows every side of a comparison.
load() { cut -d' ' -f1 /proc/loadavg; }

# Seconds of wall time since a `date +%s.%N` taken before the run.
wall_since() { echo "$(date +%s.%N) - $1" | bc; }

# The median of the numbers read (spaces or lines apart); of an even count, the lower middle one.
median() { tr ' ' '\n' | grep -v '^$' | sort -g | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
