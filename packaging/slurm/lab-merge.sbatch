#!/bin/bash
# Joins the shards of one lab into $LAB_DIR/report, the report the same lab makes on one machine.
#SBATCH --job-name=sweepshot-lab-merge
#SBATCH --output=sweepshot-lab-merge-%j.txt
set -euo pipefail
: "${SWEEPSHOT:?set SWEEPSHOT to the sweepshot executable}" "${LAB_DIR:?set LAB_DIR to a folder every node sees}"
merge_args=()
[ -n "${LAB_RESOURCES:-}" ] && merge_args=(--resources "$LAB_RESOURCES")
exec "$SWEEPSHOT" lab merge "$LAB_DIR"/shard-* --out "$LAB_DIR/report" "${merge_args[@]}"
