#!/usr/bin/env bash
# Mutation testing with Stryker.NET: plants one-line faults in a source project and reports which ones the
# tests let through. Slow (minutes to an hour a project), so it is not part of CI.
#
#   bash tools/mutation.sh                 # every project below
#   bash tools/mutation.sh Hopspire.Engine # one project
#
# Each project is tested by every test project that exercises it (the window tests are left out: they run
# the host from its own build folder, where no mutant is active). Reports: artifacts/mutation/<project>/.
set -euo pipefail
cd "$(dirname "$0")/.."

declare -A tests=(
  [korvel]="tests/korvel.Tests tests/Hopspire.Framework.Tests tests/Hopspire.Game.Tests"
  [Hopspire.Engine]="tests/Hopspire.Engine.Tests tests/korvel.Tests tests/Hopspire.Framework.Tests tests/Hopspire.Game.Tests tests/Hopspire.Desktop.Tests"
  [Hopspire.Framework]="tests/Hopspire.Framework.Tests tests/Hopspire.Game.Tests"
  [Hopspire.Game]="tests/Hopspire.Game.Tests tests/Hopspire.Desktop.Tests"
)
declare -A sources=(
  [korvel]=src/korvel/korvel.csproj
  [Hopspire.Engine]=src/Hopspire.Engine/Hopspire.Engine.csproj
  [Hopspire.Framework]=src/Hopspire.Framework/Hopspire.Framework.csproj
  [Hopspire.Game]=src/Hopspire.Game/Hopspire.Game.csproj
)
order=(korvel Hopspire.Framework Hopspire.Game Hopspire.Engine)

if [ $# -gt 0 ]; then order=("$@"); fi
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
        --test-case-filter "FullyQualifiedName!~WindowTests&FullyQualifiedName!~LevelWindowTests&FullyQualifiedName!~Soak")
  for t in ${tests[$name]}; do args+=(--test-project "$PWD/$t/$(basename "$t").csproj"); done
  echo "mutation: $name against ${tests[$name]}"
  # Stryker finds the source project by name among the test projects' references; run it from the first one.
  first="${tests[$name]%% *}"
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
