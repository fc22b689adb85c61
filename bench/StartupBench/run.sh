#!/bin/sh
# Start-up benchmark in a real window; starts a virtual X screen when no display is set.
# --native also publishes this benchmark ahead of time (PublishAot; needs gcc or clang and zlib's headers) and
# reports every figure for that native build beside the precompiled one, in the same rounds.
set -e
cd "$(dirname "$0")/../.."
native=""
for a in "$@"; do [ "$a" = "--native" ] && native=yes; done
dotnet build bench/StartupBench -c Release -v q --nologo >/dev/null
dotnet build bench/BareWindow -c Release -v q --nologo >/dev/null
if [ -n "$native" ]; then
  out=bench/StartupBench/bin/native
  # Published afresh each time so it is the code as it stands; the log is kept beside it when it fails. One project
  # at a time: the referenced server project is an executable too, and a parallel publish trips over its own files.
  rm -rf "$out"
  if ! dotnet publish bench/StartupBench -c Release --nologo -r linux-x64 -p:PublishAot=true -m:1 -o "$out" > "$out.log" 2>&1; then
    grep -E ' error ' "$out.log" | sort -u | head -5
    echo "native build failed ($out.log)" >&2
    exit 1
  fi
  # The bare window built the same way, so the native figures compare like with like.
  bareout=bench/BareWindow/bin/native
  rm -rf "$bareout"
  if ! dotnet publish bench/BareWindow -c Release --nologo -r linux-x64 -p:PublishAot=true -o "$bareout" > "$bareout.log" 2>&1; then
    grep -E ' error ' "$bareout.log" | sort -u | head -5
    echo "native build of the bare window failed ($bareout.log)" >&2
    exit 1
  fi
  set -- --native "$out" --native-bare "$bareout" $(for a in "$@"; do [ "$a" = "--native" ] || printf '%s\n' "$a"; done)
fi
if [ -z "$DISPLAY" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet bench/StartupBench/bin/Release/net10.0/StartupBench.dll "$@"
fi
exec dotnet bench/StartupBench/bin/Release/net10.0/StartupBench.dll "$@"
