#!/bin/sh
# Start-up benchmark in a real window; starts a virtual X screen when no display is set.
set -e
cd "$(dirname "$0")/../.."
dotnet build bench/StartupBench -c Release -v q --nologo >/dev/null
dotnet build bench/BareWindow -c Release -v q --nologo >/dev/null
if [ -z "$DISPLAY" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet bench/StartupBench/bin/Release/net10.0/StartupBench.dll "$@"
fi
exec dotnet bench/StartupBench/bin/Release/net10.0/StartupBench.dll "$@"
