#!/bin/bash
# One shard of a balance lab: task I of an array of N plays slice I/N of the lab's runs into $LAB_DIR/shard-I.
# Submit with submit-lab.sh, which sets the array and queues the merge after it.
#SBATCH --job-name=sweepshot-lab
#SBATCH --output=sweepshot-lab-%A-%a.txt
set -euo pipefail
: "${SWEEPSHOT:?set SWEEPSHOT to the sweepshot executable}" "${LAB_DIR:?set LAB_DIR to a folder every node sees}"
index=${SLURM_ARRAY_TASK_ID:?run as a job array (sbatch --array=0-N)}
count=${SLURM_ARRAY_TASK_COUNT:?run as a job array}
workers=${SLURM_CPUS_PER_TASK:-$(nproc)}
# Extra lab flags (--runs, --seed, --levels, --resources) come through LAB_ARGS; every shard must get the same.
# shellcheck disable=SC2086
exec "$SWEEPSHOT" lab --shard "$index/$count" --workers "$workers" --out "$LAB_DIR/shard-$index" --ping-address 127.0.0.1 ${LAB_ARGS:-}
