#!/bin/bash
# One round of `lab tune` on a Slurm cluster: the round's lab as a job array of TUNE_SHARDS shards (default 4),
# then its merge, each waited for. The tuner sets LAB_DIR, LAB_ARGS and LAB_RESOURCES; SWEEPSHOT names the
# executable every node runs, and TUNE_SBATCH passes sbatch options (e.g. "-c 4 --partition=main"). Usage:
#   SWEEPSHOT=/opt/sweepshot/sweepshot sweepshot lab tune --out /shared/tune-1 --round-command packaging/slurm/tune-round.sh
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
: "${SWEEPSHOT:?set SWEEPSHOT to the sweepshot executable}" "${LAB_DIR:?the tuner sets LAB_DIR}" "${LAB_ARGS:?the tuner sets LAB_ARGS}"
shards=${TUNE_SHARDS:-4}
case $shards in ''|*[!0-9]*|0) echo "tune-round.sh: TUNE_SHARDS must be a number above 0" >&2; exit 2;; esac
# shellcheck disable=SC2086 # TUNE_SBATCH holds sbatch's own words
sbatch --wait --export=ALL --chdir="$LAB_DIR" --array="0-$((shards - 1))" ${TUNE_SBATCH:-} "$here/lab-shard.sbatch"
# The merge only after every shard ended well: the --wait above returns non-zero otherwise, and so does this script.
# shellcheck disable=SC2086
sbatch --wait --export=ALL --chdir="$LAB_DIR" ${TUNE_SBATCH:-} "$here/lab-merge.sbatch"
