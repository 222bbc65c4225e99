#!/usr/bin/env bash
# Writes the tables of docs/BALANCE.md anew from the content as it is: the campaign of levels 1-30 played by five
# players (seeds 1-5) and the mirror matches of the difficulties (seeds 1-5). JOBS=N sets the matches at once
# (default 4). Exit 1 when a player could not finish the campaign or a match failed; both tables are written anyway.
set -uo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release -m:2 -v q -nologo tools/Outposts.Sim >/dev/null || { echo "the runner does not build"; exit 2; }
sim=(dotnet tools/Outposts.Sim/bin/Release/net10.0/Outposts.Sim.dll)
jobs=${JOBS:-4}
status=0
"${sim[@]}" --campaign 30 --seeds 5 --seed 1 --jobs "$jobs" --write-doc docs/BALANCE.md || status=$?
"${sim[@]}" --mirror easy,normal,hard,expert --matches 5 --seed 1 --jobs "$jobs" --write-doc docs/BALANCE.md || status=$?
exit "$status"
