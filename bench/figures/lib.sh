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
