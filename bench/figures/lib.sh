# Shared by the measurements in bench/figures: the Release game, medians and table rows.
# shellcheck shell=bash
GAME_DLL="desktop/bin/Release/net10.0/Tallyshot.Desktop.dll"
RUNS="${TALLYSHOT_BENCH_RUNS:-5}"

# Runs the Release game with the given options.
game() { dotnet "$GAME_DLL" "$@"; }

# The median of the numbers on standard input, one per line.
median() { sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) exit 1; if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

# Seconds since the epoch, with nanoseconds.
now() { date +%s.%N; }

# One row of the table: area, figure, target, measured.
row() { printf '| %s | %s | %s | %s |\n' "$1" "$2" "$3" "$4"; }

# The build a player gets: the executable release/build makes for this machine, made once and
# shared by the measurements of one bench/run (in the folder TALLYSHOT_BENCH_RELEASE names; a
# measurement run on its own makes its own, in BENCH_OWN_RELEASE, for its exit trap to remove).
# Sets SHIPPED to its path and starts it once, since its first start unpacks the window's native
# library; status 1, with SHIPPED empty, where release/build makes no build for this machine.
shipped_game() {
  SHIPPED=""
  local rid
  rid="$(dotnet --info | sed -n 's/^ *RID: *//p' | head -n1)"
  case "$rid" in linux-x64) ;; *) echo "release/build makes no build for this machine ($rid)" >&2; return 1 ;; esac
  if [[ -z "${TALLYSHOT_BENCH_RELEASE:-}" ]]; then
    TALLYSHOT_BENCH_RELEASE="$(mktemp -d)"
    BENCH_OWN_RELEASE="$TALLYSHOT_BENCH_RELEASE"
  fi
  export DOTNET_BUNDLE_EXTRACT_BASE_DIR="$TALLYSHOT_BENCH_RELEASE/unpacked"
  local exe
  exe="$(ls "$TALLYSHOT_BENCH_RELEASE"/tallyshot-*-"$rid"/tallyshot 2>/dev/null | head -n1)"
  if [[ -z "$exe" ]]; then
    echo "making the shipped build (release/build --rid $rid)..." >&2
    release/build --rid "$rid" --no-archive --out "$TALLYSHOT_BENCH_RELEASE" >&2 || return 1
    exe="$(ls "$TALLYSHOT_BENCH_RELEASE"/tallyshot-*-"$rid"/tallyshot | head -n1)"
  fi
  "$exe" --version >/dev/null
  SHIPPED="$exe"
}

# The machine's load average over the last minute, for the lines each measurement prints beside its runs.
load1() { cut -d' ' -f1 /proc/loadavg; }

# The 90th percentile of the numbers on standard input (the largest of fewer than ten).
p90() { sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) exit 1; i = int(0.9 * (NR - 1) + 0.999999); print v[i + 1] }'; }
