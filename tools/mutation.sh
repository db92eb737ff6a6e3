#!/usr/bin/env bash
# Mutation testing with Stryker.NET: plants one-line faults in a source project and reports which ones the
# tests let through. Slow (minutes to an hour a project), so it is not part of CI.
#
#   bash tools/mutation.sh                 # every project below
#   bash tools/mutation.sh Hopspire.Engine # one project
#   bash tools/mutation.sh Hopspire.Engine -- --mutate '**/Tweens/Ease.cs'   # extra Stryker options (one file)
#
#   MUTATION_TESTS="tests/Hopspire.Game.Tests" bash tools/mutation.sh Hopspire.Game   # other test projects
#
# MUTATION_CONCURRENCY sets Stryker's parallel test sessions (default: half the cores). MUTATION_TESTS replaces
# the test projects below (space-separated folders): a whole project against every test project takes hours on a
# shared machine, so the README's figures for the larger projects are of named files against fewer projects. One run at a time per
# checkout: Stryker swaps its mutated build into the test projects' Debug output, so a second run (or a Debug
# build) in the same checkout would mix builds; the script refuses to start while another run holds the lock.
#
# Each project is tested by every test project that exercises it. Left out, by their namespaces (each name ends
# with a dot, so it matches that namespace and no class or namespace whose name merely starts the same): the
# window and picture tests, which run the host and the picture program from their own build folders, where no
# mutant is active, and the soak, which only repeats races the other tests play. Reports:
# artifacts/mutation/<project>/.
set -euo pipefail
cd "$(dirname "$0")/.."

declare -A tests=(
  [korvel]="tests/korvel.Tests tests/Hopspire.Framework.Tests tests/Hopspire.Game.Tests"
  [Hopspire.Engine]="tests/Hopspire.Engine.Tests tests/korvel.Tests tests/Hopspire.Framework.Tests tests/Hopspire.Game.Tests tests/Hopspire.Desktop.Tests"
  [Hopspire.Framework]="tests/Hopspire.Framework.Tests tests/Hopspire.Game.Tests"
  [Hopspire.Game]="tests/Hopspire.Game.Tests tests/Hopspire.Desktop.Tests"
  [Hopspire.Host]="tests/Hopspire.Host.Tests tests/Hopspire.Desktop.Tests"
)
skipped="FullyQualifiedName!~Hopspire.Desktop.Tests.Window.&FullyQualifiedName!~Hopspire.Desktop.Tests.Pictures.&FullyQualifiedName!~Hopspire.Game.Tests.Soak."
declare -A sources=(
  [korvel]=src/korvel/korvel.csproj
  [Hopspire.Engine]=src/Hopspire.Engine/Hopspire.Engine.csproj
  [Hopspire.Framework]=src/Hopspire.Framework/Hopspire.Framework.csproj
  [Hopspire.Game]=src/Hopspire.Game/Hopspire.Game.csproj
  [Hopspire.Host]=src/Hopspire.Host/Hopspire.Host.csproj
)
order=(korvel Hopspire.Framework Hopspire.Game Hopspire.Host Hopspire.Engine)

picked=()
extra=()
while [ $# -gt 0 ]; do
  if [ "$1" = "--" ]; then shift; extra=("$@"); break; fi
  picked+=("$1"); shift
done
if [ ${#picked[@]} -gt 0 ]; then order=("${picked[@]}"); fi

mkdir -p artifacts/mutation
exec 9>artifacts/mutation/.lock
if ! flock -n 9; then
  echo "mutation: another run is using this checkout (artifacts/mutation/.lock); wait for it or use another checkout" >&2
  exit 3
fi
dotnet tool restore >/dev/null

for name in "${order[@]}"; do
  if [ -z "${sources[$name]:-}" ]; then
    echo "mutation: unknown project '$name' (known: ${!sources[*]})" >&2
    exit 2
  fi
  out="$PWD/artifacts/mutation/$name"
  mkdir -p "$out"
  args=(--project "$(basename "${sources[$name]}")" --output "$out" --reporter html --reporter json --reporter progress
        --concurrency "${MUTATION_CONCURRENCY:-$(( $(nproc) / 2 > 1 ? $(nproc) / 2 : 1 ))}"
        --test-case-filter "$skipped")
  projects="${MUTATION_TESTS:-${tests[$name]}}"
  for t in $projects; do args+=(--test-project "$PWD/$t/$(basename "$t").csproj"); done
  args+=("${extra[@]}")
  echo "mutation: $name against $projects"
  # Stryker finds the source project by name among the test projects' references; run it from the first one.
  first="${projects%% *}"
  (cd "$first" && dotnet stryker "${args[@]}")
  score=$(python3 - "$out" <<'PY' 2>/dev/null || true
import json, sys, glob
files = sorted(glob.glob(sys.argv[1] + "/**/mutation-report.json", recursive=True))
if not files: sys.exit(0)
r = json.load(open(files[-1]))
killed = survived = 0
for f in r["files"].values():
    for m in f["mutants"]:
        s = m["status"]
        if s in ("Killed", "Timeout"): killed += 1
        elif s in ("Survived", "NoCoverage"): survived += 1
print(f"{100.0 * killed / max(1, killed + survived):.1f} % ({killed} killed, {survived} survived or not covered)")
PY
)
  echo "mutation: $name score ${score:-unknown}; report under artifacts/mutation/$name"
done
