#!/usr/bin/env bash
# Builds the comics server of an older commit for the bench's --baseline:
#   bench/ComicServer.Bench/baseline.sh REF [DIR]   (DIR defaults to /tmp/comicserver-baseline-REF)
# then: dotnet run -c Release --project bench/ComicServer.Bench -- --baseline DIR
set -euo pipefail
cd "$(dirname "$0")/../.."
ref=${1:?usage: baseline.sh REF [DIR]}
out=${2:-/tmp/comicserver-baseline-$ref}
src=$(mktemp -d -t comicserver-baseline-src-XXXXXX)
trap 'rm -rf "$src"' EXIT
git archive "$ref" -- src/ComicServer Directory.Build.props Directory.Build.targets Directory.Packages.props global.json build .editorconfig BannedSymbols.txt BannedSymbols.App.txt | tar -x -C "$src"
dotnet build -c Release "$src/src/ComicServer" -o "$out" -v quiet -nologo >"$src/build.log" || { cat "$src/build.log"; exit 1; }
echo "$out"
