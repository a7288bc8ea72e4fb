#!/bin/bash
# Sets up (or finds running) a one-node Slurm cluster on this machine, for trying the lab's job array:
# MUNGE and Slurm from the OS packages, a slurm.conf for a container without cgroups or systemd, both daemons
# started. Needs root and apt-get (Debian/Ubuntu). Prints "ready" when sinfo shows the node idle.
set -euo pipefail
if sinfo -h -o %T 2>/dev/null | grep -qE 'idle|mixed|alloc'; then echo ready; exit 0; fi
[ "$(id -u)" = 0 ] || { echo "local-cluster.sh: needs root" >&2; exit 3; }
if ! command -v slurmctld >/dev/null || ! command -v munged >/dev/null; then
  command -v apt-get >/dev/null || { echo "local-cluster.sh: no apt-get to install slurm-wlm and munge" >&2; exit 3; }
  DEBIAN_FRONTEND=noninteractive apt-get install -y -q slurm-wlm munge >/dev/null
fi
host=$(hostname -s)
mkdir -p /etc/munge /run/munge /var/lib/munge /var/log/munge /etc/slurm /var/spool/slurmctld /var/spool/slurmd /var/log/slurm
if [ ! -s /etc/munge/munge.key ]; then head -c 1024 /dev/urandom > /etc/munge/munge.key; fi
chown -R munge:munge /etc/munge /run/munge /var/lib/munge /var/log/munge
chmod 400 /etc/munge/munge.key
pgrep -x munged >/dev/null || runuser -u munge -- /usr/sbin/munged
munge -n | unmunge | grep -q 'STATUS: *Success' || { echo "local-cluster.sh: munge does not work" >&2; exit 3; }
cat > /etc/slurm/slurm.conf <<CONF
ClusterName=local
SlurmctldHost=$host
SlurmUser=root
AuthType=auth/munge
ProctrackType=proctrack/linuxproc
TaskPlugin=task/none
SelectType=select/cons_tres
SelectTypeParameters=CR_Core
AccountingStorageType=accounting_storage/none
JobAcctGatherType=jobacct_gather/none
StateSaveLocation=/var/spool/slurmctld
SlurmdSpoolDir=/var/spool/slurmd
SlurmctldLogFile=/var/log/slurm/slurmctld.log
SlurmdLogFile=/var/log/slurm/slurmd.log
ReturnToService=2
NodeName=$host CPUs=$(nproc) State=UNKNOWN
PartitionName=main Nodes=$host Default=YES MaxTime=INFINITE State=UP
CONF
pgrep -x slurmctld >/dev/null || /usr/sbin/slurmctld
pgrep -x slurmd >/dev/null || /usr/sbin/slurmd
for _ in $(seq 1 30); do
  if sinfo -h -o %T 2>/dev/null | grep -qE 'idle|mixed|alloc'; then echo ready; exit 0; fi
  sleep 1
done
echo "local-cluster.sh: the node did not come up (see /var/log/slurm)" >&2
exit 3
