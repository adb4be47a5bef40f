#!/usr/bin/env python3
"""Makes the spoken clips under content/voice/<language>/ from the hand-written tables in text/.

    voicemaker.py make [--all] [LANG ...]  make the clips of new texts (--all: every clip again),
                                       write words.json
    voicemaker.py measure [VOICE ...]  score English voices with a recogniser (see README);
                                       "shipped:en" scores the clips in content/voice/en
    voicemaker.py check                 every name the mini-games use has a text in every table

Every outside program is started with an argument list, never through a shell, because the
texts and names come from data files.
"""
import json
import os
import re
import shutil
import subprocess
import sys
import tempfile
import unicodedata
import zlib
from concurrent.futures import ThreadPoolExecutor

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", ".."))
CONTENT = os.path.join(ROOT, "content")
TEXTS = os.path.join(HERE, "text")

# The voice each language is made with: the English one by measurement (measure), the others the
# clearest Debian main has (no festival voice exists there for these, so espeak-ng).
VOICES = {
    "en": "flite:rms",
    "es": "espeak-ng:es",
    "fr": "espeak-ng:fr-fr",
    "de": "espeak-ng:de",
}

# English candidates the measurement compares.
CANDIDATES = [
    "shipped:en",
    "flite:rms", "flite:kal16", "flite:slt", "flite:awb",
    "festival:voice_kal_diphone", "festival:voice_cmu_us_slt_arctic_hts",
    "espeak-ng:en-us",
]

RATE = 22050           # every clip is resampled to this, mono
TARGET_RMS_DB = -20.0  # loudness every clip is levelled to
PEAK_DB = -1.0         # and no sample above this
MAX_SECONDS = 2.0
# A mini-game's instruction is a short sentence; squeezed into 2 s it would be too fast to follow.
MAX_SENTENCE_SECONDS = 4.0
OGG_QUALITY = "2"


def run(args, **kw):
    """Runs a program from an argument list; a failure stops the tool with its message."""
    r = subprocess.run(args, capture_output=True, text=True, **kw)
    if r.returncode != 0:
        sys.exit(f"{args[0]} failed ({r.returncode}): {r.stderr.strip()[:400]}")
    return r


# ---------- names and tables ----------

def game_names():
    """Every picture name the mini-games write (lists and icons), and the mini-game names."""
    with open(os.path.join(CONTENT, "minigames.json"), encoding="utf-8") as f:
        data = json.load(f)
    names = set()

    def walk(v):
        if isinstance(v, str):
            if "/" in v and v.endswith("."):
                names.add(v)
        elif isinstance(v, list):
            for x in v:
                walk(x)
        elif isinstance(v, dict):
            for x in v.values():
                walk(x)

    for g in data["games"]:
        walk(g)
    return sorted(names), [g["name"] for g in data["games"]]


def read_table(lang):
    path = os.path.join(TEXTS, f"{lang}.tsv")
    table = {}
    with open(path, encoding="utf-8") as f:
        for n, line in enumerate(f, 1):
            line = line.rstrip("\n")
            if not line.strip() or line.startswith("#"):
                continue
            parts = line.split("\t")
            if len(parts) != 2 or not parts[0] or not parts[1].strip():
                sys.exit(f"{path}:{n}: expected 'key<TAB>text'")
            if parts[0] in table:
                sys.exit(f"{path}:{n}: {parts[0]} is written twice")
            table[parts[0]] = parts[1].strip()
    return table


def shadow_base(name):
    """shadows/dog_whole_shadow. speaks as pictures/dog_whole. (a silhouette of the same picture)."""
    m = re.fullmatch(r"shadows/([a-z0-9_]+)_shadow\.", name)
    return f"pictures/{m.group(1)}." if m else None


def spoken(lang):
    """(pictures, phrases, games, instructions): key -> text for one language; stops on anything missing."""
    table = read_table(lang)
    names, games = game_names()
    pictures, missing = {}, []
    for n in names:
        key = shadow_base(n) or n
        if key in table:
            pictures[n] = table[key]
        else:
            missing.append(n)
    phrases = {k[7:]: v for k, v in table.items() if k.startswith("phrase:")}
    titles, instructions = {}, {}
    for prefix, found in (("game", titles), ("instruction", instructions)):
        for g in games:
            if f"{prefix}:{g}" in table:
                found[g] = table[f"{prefix}:{g}"]
            else:
                missing.append(f"{prefix}:{g}")
    if missing:
        sys.exit(f"text/{lang}.tsv has no text for: " + ", ".join(missing))
    return pictures, phrases, titles, instructions


def phrase_keys():
    return sorted(spoken("en")[1])


# ---------- synthesis ----------

def synth(voice, text, out_wav):
    engine, name = voice.split(":", 1)
    if engine == "flite":
        run(["flite", "-voice", name, "-t", text, "-o", out_wav])
    elif engine == "espeak-ng":
        # A little slower than the default, for small listeners.
        run(["espeak-ng", "-v", name, "-s", "140", "-w", out_wav, text])
    elif engine == "shipped":
        # The clip as it ships (trimmed, levelled, encoded), to check the finishing loses nothing.
        with open(os.path.join(CONTENT, "voice", name, "words.json"), encoding="utf-8") as f:
            words = json.load(f)
        clip = next(e["clip"] for e in words["pictures"].values() if e["text"] == text)
        run(["sox", os.path.join(CONTENT, "voice", name, clip), out_wav])
    elif engine == "festival":
        scheme = f'({name})\n(utt.save.wave (SynthText "{scheme_escape(text)}") "{scheme_escape(out_wav)}" \'riff)\n'
        with tempfile.NamedTemporaryFile("w", suffix=".scm", delete=False, encoding="utf-8") as f:
            f.write(scheme)
        try:
            run(["festival", "-b", f.name])
        finally:
            os.unlink(f.name)
    else:
        sys.exit(f"unknown voice {voice}")


def scheme_escape(s):
    return s.replace("\\", "\\\\").replace('"', '\\"')


def sox_stat(path):
    r = subprocess.run(["sox", path, "-n", "stat"], capture_output=True, text=True)
    stats = {}
    for line in r.stderr.splitlines():
        if ":" in line:
            k, v = line.split(":", 1)
            try:
                stats[k.strip()] = float(v.split()[0])
            except (ValueError, IndexError):
                pass
    return stats


def finish_clip(raw_wav, out_ogg, work, max_seconds=MAX_SECONDS):
    """Trims silence, levels loudness, keeps it within max_seconds, encodes OGG Vorbis."""
    trimmed = os.path.join(work, "t.wav")
    # -G guards against clipping when resampling; the silence effect trims both ends.
    run(["sox", "-G", raw_wav, "-b", "16", trimmed, "remix", "-", "rate", str(RATE),
         "silence", "1", "0.01", "0.2%", "reverse", "silence", "1", "0.01", "0.2%", "reverse"])
    st = sox_stat(trimmed)
    length, rms, peak = st.get("Length (seconds)", 0), st.get("RMS     amplitude", 0), st.get("Maximum amplitude", 0)
    if length <= 0 or rms <= 0:
        sys.exit(f"{raw_wav}: silent after trimming")
    import math
    gain = TARGET_RMS_DB - 20 * math.log10(rms)
    gain = min(gain, PEAK_DB - 20 * math.log10(max(peak, 1e-6)))
    effects = ["gain", f"{gain:.2f}"]
    budget = max_seconds - 0.08
    if length > budget:
        effects += ["tempo", "-s", f"{length / budget:.4f}"]
    effects += ["fade", "t", "0.01", "-0", "0.02", "pad", "0.02", "0.04"]
    levelled = os.path.join(work, "l.wav")
    run(["sox", "-G", trimmed, levelled] + effects)
    # A fixed serial number keeps the output the same from run to run.
    serial = str(zlib.crc32(os.path.basename(out_ogg).encode()) & 0x7FFFFFFF)
    run(["oggenc", "-Q", "-q", OGG_QUALITY, "--serial", serial, "-o", out_ogg, levelled])


def clip_file(text, taken):
    """An ASCII file name from the spoken text: "fire truck" -> fire_truck.ogg."""
    base = unicodedata.normalize("NFKD", text).encode("ascii", "ignore").decode().lower()
    base = re.sub(r"[^a-z0-9]+", "_", base).strip("_") or "clip"
    name, n = base, 2
    while name in taken:
        name, n = f"{base}_{n}", n + 1
    taken.add(name)
    return name + ".ogg"


def make(lang, redo=False):
    voice = VOICES[lang]
    pictures, phrases, titles, instructions = spoken(lang)
    out_dir = os.path.join(CONTENT, "voice", lang)
    os.makedirs(out_dir, exist_ok=True)
    words_only = set(pictures.values()) | set(phrases.values()) | set(titles.values())
    texts = sorted(words_only | set(instructions.values()))
    taken, files = set(), {}
    for t in texts:
        files[t] = clip_file(t, taken)

    def one(t):
        with tempfile.TemporaryDirectory() as work:
            raw = os.path.join(work, "raw.wav")
            synth(voice, t, raw)
            limit = MAX_SECONDS if t in words_only else MAX_SENTENCE_SECONDS
            finish_clip(raw, os.path.join(out_dir, files[t]), work, limit)

    # A clip's name comes from its text, so a clip already there says the same; only new texts are made.
    todo = [t for t in texts if redo or not os.path.exists(os.path.join(out_dir, files[t]))]
    with ThreadPoolExecutor(max_workers=min(8, os.cpu_count() or 2)) as pool:
        list(pool.map(one, todo))
    for f in os.listdir(out_dir):
        if f.endswith(".ogg") and f not in files.values():
            os.unlink(os.path.join(out_dir, f))

    def entries(d):
        return {k: {"text": v, "clip": files[v]} for k, v in sorted(d.items())}

    words = {
        "language": lang,
        "voice": voice,
        "pictures": entries(pictures),
        "phrases": entries(phrases),
        "games": entries(titles),
        "instructions": entries(instructions),
    }
    with open(os.path.join(out_dir, "words.json"), "w", encoding="utf-8") as f:
        json.dump(words, f, ensure_ascii=False, indent=1)
        f.write("\n")
    size = sum(os.path.getsize(os.path.join(out_dir, f)) for f in files.values())
    print(f"{lang}: {len(texts)} clips ({len(todo)} made now), {size / 1e6:.2f} MB, voice {voice}")


# ---------- measurement ----------

SPHINX_MODEL = "/usr/share/pocketsphinx/model/en-us"


def norm_words(text):
    text = unicodedata.normalize("NFKD", text).encode("ascii", "ignore").decode()
    return re.sub(r"[^a-z' ]+", " ", text.lower().replace("-", " ")).split()


def dictionary(words):
    """Pronunciations for the grammar: the model's dictionary, flite's letter-to-sound for the rest."""
    known = {}
    with open(os.path.join(SPHINX_MODEL, "cmudict-en-us.dict"), encoding="utf-8") as f:
        for line in f:
            w, _, pron = line.partition(" ")
            if "(" not in w and w not in known:
                known[w] = pron.strip()
    out = {}
    for w in sorted(words):
        if w in known:
            out[w] = known[w]
        else:
            r = run(["t2p", w])
            # flite's phone set is the model's, but for the schwa.
            phones = [{"AX": "AH"}.get(p, p) for p in (re.sub(r"\d", "", q).upper() for q in r.stdout.split() if q != "pau")]
            out[w] = " ".join(phones)
    return out


def measure(voices):
    pictures = spoken("en")[0]
    texts = sorted(set(pictures.values()))
    keyed = {t: " ".join(norm_words(t)) for t in texts}
    work = tempfile.mkdtemp(prefix="voicemeasure")
    try:
        words = {w for t in keyed.values() for w in t.split()}
        with open(os.path.join(work, "names.dict"), "w") as f:
            for w, p in dictionary(words).items():
                f.write(f"{w} {p}\n")
        alts = " | ".join(sorted(set(keyed.values())))
        with open(os.path.join(work, "names.jsgf"), "w") as f:
            f.write(f"#JSGF V1.0;\ngrammar names;\npublic <name> = {alts};\n")
        results = []
        for voice in voices:
            vdir = os.path.join(work, voice.replace(":", "_"))
            os.makedirs(vdir)
            ids = []

            def one(item):
                i, t = item
                raw = os.path.join(vdir, f"r{i}.wav")
                synth(voice, t, raw)
                run(["sox", "-G", raw, "-r", "16000", "-c", "1", "-b", "16", os.path.join(vdir, f"c{i}.wav")])
                os.unlink(raw)

            items = list(enumerate(texts))
            with ThreadPoolExecutor(max_workers=min(8, os.cpu_count() or 2)) as pool:
                list(pool.map(one, items))
            ids = [f"c{i}" for i, _ in items]
            with open(os.path.join(vdir, "ctl"), "w") as f:
                f.write("\n".join(ids) + "\n")
            hyp = os.path.join(vdir, "hyp")
            run(["pocketsphinx_batch", "-adcin", "yes", "-cepdir", vdir, "-cepext", ".wav",
                 "-ctl", os.path.join(vdir, "ctl"), "-hyp", hyp, "-hmm", os.path.join(SPHINX_MODEL, "en-us"),
                 "-dict", os.path.join(work, "names.dict"), "-jsgf", os.path.join(work, "names.jsgf"),
                 "-logfn", os.path.join(vdir, "log")])
            heard = {}
            with open(hyp) as f:
                for line in f:
                    m = re.match(r"(.*?)\s*\((c\d+)(?:\s+-?\d+)?\)\s*$", line)
                    if m:
                        heard[m.group(2)] = m.group(1).strip()
            right = sum(1 for (i, t) in items if heard.get(f"c{i}") == keyed[t])
            wrong = [(t, heard.get(f"c{i}", "")) for (i, t) in items if heard.get(f"c{i}") != keyed[t]]
            share = right / len(items)
            results.append((voice, share, wrong, f"{right}/{len(items)}"))
            print(f"{voice:40s} {100 * share:5.1f}%  ({right}/{len(items)})", flush=True)
        voices_only = [r for r in results if not r[0].startswith("shipped:")] or results
        best = max(voices_only, key=lambda r: r[1])
        lines = ["# English voices scored by pocketsphinx, grammar = the distinct picture texts", ""]
        lines += [f"{v}\t{100 * s:.1f}%\t{n}" for v, s, _, n in sorted(results, key=lambda r: -r[1])]
        lines += ["", f"best: {best[0]}; misheard by it:"] + [f"  {t} -> {h}" for t, h in best[2]]
        with open(os.path.join(HERE, "measure-en.txt"), "w") as f:
            f.write("\n".join(lines) + "\n")
        print(f"best: {best[0]} (written to measure-en.txt)")
    finally:
        if not os.environ.get("VOICE_KEEP"): shutil.rmtree(work, ignore_errors=True)


def main(argv):
    if not argv or argv[0] not in ("make", "measure", "check"):
        sys.exit(__doc__)
    if argv[0] == "make":
        redo = "--all" in argv
        for lang in [a for a in argv[1:] if a != "--all"] or list(VOICES):
            make(lang, redo)
    elif argv[0] == "measure":
        measure(argv[1:] or CANDIDATES)
    else:
        for lang in VOICES:
            p, ph, g, ins = spoken(lang)
            if sorted(ph) != phrase_keys():
                sys.exit(f"{lang}: phrase keys differ from English")
            print(f"{lang}: {len(p)} pictures, {len(ph)} phrases, {len(g)} titles, {len(ins)} instructions")


if __name__ == "__main__":
    main(sys.argv[1:])
