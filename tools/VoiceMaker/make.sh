#!/usr/bin/env bash
# Makes content/voice/<language>/ (clips and words.json) from the tables in text/.
#   tools/VoiceMaker/make.sh              install what is missing, then make every language
#   tools/VoiceMaker/make.sh en           one language
#   tools/VoiceMaker/make.sh --all        every clip again (a second run changes no file)
#   tools/VoiceMaker/make.sh --measure    score every language's voices again (measure-<lang>.txt)
#   tools/VoiceMaker/make.sh --measure it one language
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"

need=()
for pair in flite:flite festival:festival espeak-ng:espeak-ng sox:sox oggenc:vorbis-tools \
            pocketsphinx_batch:pocketsphinx t2p:flite python3:python3; do
    command -v "${pair%%:*}" >/dev/null || need+=("${pair#*:}")
done
[ -d /usr/share/pocketsphinx/model/en-us ] || need+=(pocketsphinx-en-us)
[ -d /usr/share/festival/voices/english/kal_diphone ] || need+=(festvox-kallpc16k)
[ -d /usr/share/festival/voices/us/cmu_us_slt_arctic_hts ] || need+=(festvox-us-slt-hts)
# festival's Italian voices are candidates of the Italian measure.
[ -d /usr/share/festival/voices/italian/pc_diphone ] || need+=(festvox-itapc16k festlex-ifd)
[ -d /usr/share/festival/voices/italian/lp_diphone ] || need+=(festvox-italp16k)
if [ ${#need[@]} -gt 0 ]; then
    sudo=""; [ "$(id -u)" -eq 0 ] || sudo="sudo"
    $sudo apt-get update
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y --no-install-recommends "${need[@]}"
fi

if [ "${1:-}" = "--measure" ]; then
    shift
    exec python3 "$here/voicemaker.py" measure "$@"
fi
python3 "$here/voicemaker.py" check
python3 "$here/voicemaker.py" make "$@"
