#!/usr/bin/env bash
# Races every level with every race type and several seeds, and lists
# each race that ran into the time limit instead of ending with every racer finished or out.
#
#   src/Quarnis.Desktop/Simulate/soak.sh [GAME] [-j JOBS] [-s "1 2 3 4"] [-l "1 .. 20"] [-t "Circuit ..."] [-- SIMULATE OPTIONS]
#
# Options after -- go to every race (say `-- --difficulty TooHard3 --racers 8`).
# GAME is the native executable (out/native/Quarnis.Desktop) or the built Quarnis.Desktop.dll
# (default: the Release build). Each race's output is kept under $SOAK_OUT (default a temp folder).
set -u
game=""
jobs=$(( $(nproc) > 2 ? $(nproc) - 1 : 1 ))
seeds="1 2 3 4"
levels=$(seq -s ' ' 1 20)
types="Circuit LapKnockout TimeTrial SpeedTrap Checkpoints Elimination Drift"
extra=""
while [ $# -gt 0 ]; do
  case "$1" in
    -j) jobs="$2"; shift 2 ;;
    -s) seeds="$2"; shift 2 ;;
    -l) levels="$2"; shift 2 ;;
    -t) types="$2"; shift 2 ;;
    --) shift; extra="$*"; break ;;
    *) game="$1"; shift ;;
  esac
done
here=$(cd "$(dirname "$0")/../../.." && pwd)
[ -n "$game" ] || game="$here/src/Quarnis.Desktop/bin/Release/net10.0/Quarnis.Desktop.dll"
case "$game" in *.dll) run=(dotnet "$game") ;; *) run=("$game") ;; esac
out="${SOAK_OUT:-$(mktemp -d)}"
mkdir -p "$out"

one() {
  local level=$1 type=$2 seed=$3 log="$out/L$1-$2-s$3.txt"
  "${run[@]}" simulate --level "$level" --race-type "$type" --seed "$seed" $extra --prefs "$out/prefs-L$1-$2-s$3.db" >"$log" 2>&1
  local rc=$?
  rm -f "$out/prefs-L$1-$2-s$3.db"*
  if [ $rc -eq 0 ]; then echo "ok       L$level $type seed $seed"
  elif grep -q '^time limit:' "$log"; then echo "TIMEOUT  L$level $type seed $seed: $(grep '^time limit:' "$log")"
  else echo "FAILED   L$level $type seed $seed (exit $rc): $(tail -n 1 "$log")"
  fi
}
export -f one
export out extra
export run_cmd="${run[*]}"

start=$(date +%s)
for l in $levels; do for t in $types; do for s in $seeds; do echo "$l $t $s"; done; done; done \
  | xargs -P "$jobs" -L 1 bash -c 'run=($run_cmd); one "$@"' _ | tee "$out/summary.txt"
total=$(wc -l <"$out/summary.txt")
ok=$(grep -c '^ok' "$out/summary.txt")
timeouts=$(grep -c '^TIMEOUT' "$out/summary.txt")
failed=$(grep -c '^FAILED' "$out/summary.txt")
echo "soak: $total races, $ok ended with every racer finished or out, $timeouts hit the time limit, $failed failed, in $(( $(date +%s) - start )) s (logs in $out)"
[ "$ok" -eq "$total" ]
