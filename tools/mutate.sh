#!/usr/bin/env bash
# Mutation testing (Stryker.NET) of a few files, in a scratch copy of the repository, so the
# working tree and its builds are left alone. In the copy the test project is switched to
# xUnit's Microsoft Testing Platform runner: Stryker switches its mutants on through that runner
# (through VSTest, xUnit v3 tests never see them and every mutant "survives").
#
# Usage: tools/mutate.sh TEST_PROJECT_FOLDER PROJECT_FILE GLOB [GLOB...] [-- MORE_STRYKER_ARGUMENTS]
#   tools/mutate.sh tests/ParkGuide.Server.Tests ParkGuide.Server.csproj '**/FloodGuard.cs' '**/HttpCaching.cs'
# STRYKER names the dotnet-stryker command (default: dotnet-stryker on the PATH).
# LEAVE_OUT names test files (globs, space-separated) left out of the copy: tests that do not
# cover the files mutated and do not run under Stryker's runner.
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
if [ $# -lt 3 ]; then
  sed -n '7,11p' "$0" >&2
  exit 2
fi
tests=$1 project=$2
shift 2
mutate=()
while [ $# -gt 0 ] && [ "$1" != "--" ]; do
  mutate+=(--mutate "$1")
  shift
done
[ "${1:-}" = "--" ] && shift

scratch=$(mktemp -d "${TMPDIR:-/tmp}/parkguide-mutate-XXXXXX")
(cd "$repo" && git ls-files -z --cached --others --exclude-standard | xargs -0 cp --parents -t "$scratch" 2>/dev/null) || true
version=$(sed -n 's|.*Include="xunit.v3.mtp-off" Version="\([^"]*\)".*|\1|p' "$scratch/Directory.Packages.props")
sed -i "s|\(.*\)<PackageVersion Include=\"xunit.v3.mtp-off\".*|&\n\1<PackageVersion Include=\"xunit.v3.mtp-v2\" Version=\"$version\" />|" "$scratch/Directory.Packages.props"
sed -i 's|<PackageReference Include="xunit.v3.mtp-off" />|<PackageReference Include="xunit.v3.mtp-v2" />|' "$scratch/$tests"/*.csproj

cd "$scratch/$tests"
set -f
for leave in ${LEAVE_OUT:-}; do
  find . -path ./bin -prune -o -path ./obj -prune -o -name "$leave" -type f -print -exec rm {} +
done
set +f
"${STRYKER:-dotnet-stryker}" --project "$project" "${mutate[@]}" --test-runner mtp --reporter html --reporter json --reporter progress "$@"
echo "The reports are in $scratch/$tests/StrykerOutput/"
