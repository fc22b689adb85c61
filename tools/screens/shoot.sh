#!/bin/sh
# Shoots every screen, sheet, dialog and advert of the real window at four sizes into DIR, and compares them byte for
# byte with earlier runs: a change that should not show must leave every picture equal to one of the earlier runs'
# (a few screens catch an animation at a slightly different moment from run to run, so shoot the baseline twice).
#   tools/screens/shoot.sh DIR                       shoot into DIR
#   tools/screens/shoot.sh DIR BASELINE [BASELINE2]  shoot, then list the pictures that match no baseline
set -e
cd "$(dirname "$0")/../.."
dir=$(realpath -m "$1")
shift
mkdir -p "$dir"
COMICBOOK_EVERY_SCREEN_SHOTS="$dir" xvfb-run -a -s "-screen 0 2000x2000x24" \
    dotnet test tests/ComicBook.Tests --filter "FullyQualifiedName~EveryScreenScreenshots" >"$dir/run.log" 2>&1 || { tail -20 "$dir/run.log"; exit 1; }
echo "shots: $(ls "$dir"/*.png | wc -l) in $dir"
[ $# -eq 0 ] && exit 0
bad=0
for f in "$dir"/*.png; do
    n=$(basename "$f")
    same=0
    for base in "$@"; do cmp -s "$f" "$base/$n" && same=1; done
    [ $same -eq 1 ] || { echo "differs: $n"; bad=$((bad+1)); }
done
echo "$bad match no baseline"
[ "$bad" -eq 0 ]
