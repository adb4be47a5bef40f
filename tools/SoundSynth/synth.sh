#!/usr/bin/env bash
# Synthesises content/audio/*.wav and checks them (the tool's own check, plus sox's
# figures when sox is installed), then encodes the music loops as OGG Vorbis and drops their
# WAVs. Needs the .NET 10 SDK and oggenc (Debian: vorbis-tools); sox is optional.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
out="$(cd "$here/../.." && pwd)/content/audio"

dotnet run -c Release --project "$here/SoundSynth.csproj" -- --out "$out"

if command -v sox >/dev/null; then
    for f in "$out"/*.wav; do
        stats="$(sox "$f" -n stat 2>&1)"
        len="$(awk '/^Length/ {print $3}' <<<"$stats")"
        peak="$(awk '/^Maximum amplitude/ {print $3}' <<<"$stats")"
        rms="$(awk '/^RMS +amplitude/ {print $3}' <<<"$stats")"
        printf '%-18s %7.3f s  max %s  rms %s\n' "$(basename "$f")" "$len" "$peak" "$rms"
        awk -v r="$rms" 'BEGIN { exit !(r > 0.003) }' || { echo "sox: $f is silent" >&2; exit 1; }
    done
fi

# The loops are most of the sound's weight; Vorbis keeps their exact length, so they still loop.
for f in "$out"/music_*.wav; do
    oggenc -Q -q 4 "$f" -o "${f%.wav}.ogg"
    rm "$f"
done
