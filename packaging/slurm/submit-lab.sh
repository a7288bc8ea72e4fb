#!/bin/bash
# Queues a balance lab on a Slurm cluster: an array of SHARDS tasks (one per shard) and the merge, which starts
# only when every task ended well (afterok). Usage:
#   SWEEPSHOT=/opt/sweepshot/sweepshot LAB_DIR=/shared/lab-1 packaging/slurm/submit-lab.sh SHARDS [sbatch options…]
# LAB_ARGS passes lab flags to every shard (e.g. LAB_ARGS="--runs 200"), LAB_RESOURCES the data assets to the merge.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
shards=${1:?usage: submit-lab.sh SHARDS [sbatch options...]}
shift
case $shards in ''|*[!0-9]*) echo "submit-lab.sh: SHARDS must be a number" >&2; exit 2;; esac
mkdir -p "${LAB_DIR:?set LAB_DIR}"
array=$(sbatch --parsable --export=ALL --array="0-$((shards - 1))" "$@" "$here/lab-shard.sbatch")
array=${array%%;*}
merge=$(sbatch --parsable --export=ALL --dependency="afterok:$array" "$@" "$here/lab-merge.sbatch")
echo "array job $array ($shards shards), merge job ${merge%%;*}; report in $LAB_DIR/report"
