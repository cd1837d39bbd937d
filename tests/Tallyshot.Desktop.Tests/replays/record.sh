#!/usr/bin/env bash
# Records the runs the game is held to (see README.md beside this script): for every seed and
# ads fill below, a headless autoplay run of 30,000 frames in a fresh data folder, with its
# replay, its --summary line and its --dump. Each run is made twice and the two must agree
# (all but allocatedBytes, which is the runtime's), and the replay must play back to the same
# summary and dump, before anything here is overwritten.
#
# Run it only when the game is meant to play differently from now on: these files are what
# says that the game still plays as it did.
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../../.." && pwd)
seeds=(3 7 12)
fills=(fill none flaky)
frames=30000

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The Debug build, the one the tests run.
dotnet build "$repo/desktop" -c Debug -o "$work/game" --nologo -v quiet >"$work/build.log" || { cat "$work/build.log"; exit 1; }
game=(dotnet "$work/game/Tallyshot.Desktop.dll")

# The summary line without its allocatedBytes, the one field that is not the game's.
game_summary() { sed -E 's/"allocatedBytes":[0-9]+,//' "$1"; }

for seed in "${seeds[@]}"; do
  for fill in "${fills[@]}"; do
    name="seed$seed-$fill"
    for take in 1 2; do
      mkdir "$work/$name.$take.data"
      "${game[@]}" --headless --autoplay --seed "$seed" --ads "$fill" --frames "$frames" \
        --data-dir "$work/$name.$take.data" --record "$work/$name.$take.tsreplay" \
        --summary --dump "$work/$name.$take.json" >"$work/$name.$take.summary"
    done
    cmp "$work/$name.1.tsreplay" "$work/$name.2.tsreplay"
    cmp "$work/$name.1.json" "$work/$name.2.json"
    cmp <(game_summary "$work/$name.1.summary") <(game_summary "$work/$name.2.summary")

    mkdir "$work/$name.replay.data"
    "${game[@]}" --headless --replay "$work/$name.1.tsreplay" --data-dir "$work/$name.replay.data" \
      --summary --dump "$work/$name.replay.json" >"$work/$name.replay.summary"
    cmp "$work/$name.1.json" "$work/$name.replay.json"
    cmp <(game_summary "$work/$name.1.summary") <(game_summary "$work/$name.replay.summary")

    cp "$work/$name.1.tsreplay" "$here/$name.tsreplay"
    cp "$work/$name.1.summary" "$here/$name.summary.json"
    # No name or time in the gzip header, so the same dump always makes the same file.
    gzip -9 -n -c "$work/$name.1.json" >"$here/$name.dump.json.gz"
    echo "$name: $(game_summary "$work/$name.1.summary")"
  done
done
