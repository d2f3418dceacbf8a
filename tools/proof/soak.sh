#!/usr/bin/env bash
# The long runs that stay out of the test run: a 100,000-move playtest soak (resident memory at
# the start and the end is in its report) and the fuzzers at 10,000 inputs each.
#   tools/proof/soak.sh [moves] [fuzz inputs]
set -euo pipefail
cd "$(dirname "$0")/../.."
moves="${1:-100000}"
inputs="${2:-10000}"
dotnet build Gamebook.sln -c Release -v q -nologo
dotnet src/Gamebook.Desktop/bin/Release/net10.0/Gamebook.Desktop.dll playtest --moves "$moves" --seed 7
dotnet src/Gamebook.Desktop/bin/Release/net10.0/Gamebook.Desktop.dll playtest --moves "$moves" --seed 8 --language ca
FUZZ_INPUTS="$inputs" dotnet test tests/Gamebook.Tests -c Release --no-build --filter "FullyQualifiedName~FuzzTests"
FUZZ_INPUTS="$inputs" dotnet test tests/Gamebook.Engine.Tests -c Release --no-build --filter "FullyQualifiedName~FuzzTests"
