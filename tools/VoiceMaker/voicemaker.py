#!/usr/bin/env python3
"""Makes the spoken clips under content/voice/<language>/ from the hand-written tables in text/.

    voicemaker.py make [--all] [LANG ...]  make the clips of new texts (--all: every clip again),
                                       write words.json
    voicemaker.py measure [LANG ...] [VOICE ...]
                                       score a language's voices with a recogniser (see README;
                                       all languages and their candidates unless named);
                                       "shipped:<lang>" scores the clips as they ship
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

# The voice each language is made with, each the best its measure found (measure-<lang>.txt).
# Debian main has no festival voice for Spanish, French, German or Portuguese, and its Italian
# ones score lower, so those are espeak-ng with a Klatt formant variant, far clearer than the
# plain voices. espeak-ng silently ignores a variant after "fr-fr" (the same bytes as the plain
# voice), so French is "fr".
VOICES = {
    "en": "flite:rms",
    "es": "espeak-ng:es+klatt4",
    "fr": "espeak-ng:fr+klatt2",
    "de": "espeak-ng:de+klatt2",
    "it": "espeak-ng:it+klatt4",
    "pt": "espeak-ng:pt-br+klatt2",
}

# Every clip is resampled to this, mono, and encoded at the lowest Vorbis quality, which keeps six
# languages light enough to download. Speech keeps what makes it clear below 8 kHz, but at 16 kHz
# the encoder loses the German and Portuguese names their measure told apart at 22050 Hz (64.5%
# against 67.4% and 66.5% against 76.6% of the finished clips), so those two keep the higher rate.
RATE = 16000
RATES = {"de": 22050, "pt": 22050}
TARGET_RMS_DB = -20.0  # loudness every clip is levelled to
PEAK_DB = -1.0         # and no sample above this
MAX_SECONDS = 2.0
# A mini-game's instruction is a short sentence; squeezed into 2 s it would be too fast to follow.
MAX_SENTENCE_SECONDS = 4.0
OGG_QUALITY = "-1"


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
        # A little slower than the default, for small listeners; "es+klatt2@120" picks another rate.
        name, _, rate = name.partition("@")
        run(["espeak-ng", "-v", name, "-s", rate or "140", "-w", out_wav, text])
    elif engine == "shipped":
        # The clip as it ships (trimmed, levelled, encoded), to check the finishing loses nothing.
        with open(os.path.join(CONTENT, "voice", name, "words.json"), encoding="utf-8") as f:
            words = json.load(f)
        clip = next(e["clip"] for e in words["pictures"].values() if e["text"] == text)
        run(["sox", "-R", os.path.join(CONTENT, "voice", name, clip), out_wav])
    elif engine == "festival":
        scheme = f'({name})\n(utt.save.wave (SynthText "{scheme_escape(text)}") "{scheme_escape(out_wav)}" \'riff)\n'
        # festival reads its script as Latin-1, which the Italian voices' accents need.
        with tempfile.NamedTemporaryFile("w", suffix=".scm", delete=False, encoding="latin-1", errors="replace") as f:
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


def finish_clip(raw_wav, out_ogg, work, max_seconds=MAX_SECONDS, rate=RATE):
    """Trims silence, levels loudness, keeps it within max_seconds, encodes OGG Vorbis."""
    trimmed = os.path.join(work, "t.wav")
    # -G guards against clipping when resampling; the silence effect trims both ends. -R seeds sox's
    # dither, so the same text makes the same bytes every time.
    run(["sox", "-R", "-G", raw_wav, "-b", "16", trimmed, "remix", "-", "rate", str(rate),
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
    run(["sox", "-R", "-G", trimmed, levelled] + effects)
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
            finish_clip(raw, os.path.join(out_dir, files[t]), work, limit, RATES.get(lang, RATE))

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

# The voices each language's measure compares; "shipped:<lang>" scores the clips as they ship.
CANDIDATES = {
    "en": ["shipped:en", "flite:rms", "flite:kal16", "flite:slt", "flite:awb",
           "festival:voice_kal_diphone", "festival:voice_cmu_us_slt_arctic_hts", "espeak-ng:en-us"],
    "es": ["shipped:es", "espeak-ng:es", "espeak-ng:es+klatt", "espeak-ng:es+klatt2",
           "espeak-ng:es+klatt3", "espeak-ng:es+klatt4"],
    "fr": ["shipped:fr", "espeak-ng:fr", "espeak-ng:fr+klatt", "espeak-ng:fr+klatt2",
           "espeak-ng:fr+klatt3", "espeak-ng:fr+klatt4"],
    "de": ["shipped:de", "espeak-ng:de", "espeak-ng:de+klatt", "espeak-ng:de+klatt2",
           "espeak-ng:de+klatt3", "espeak-ng:de+klatt4"],
    "it": ["shipped:it", "espeak-ng:it", "espeak-ng:it+klatt", "espeak-ng:it+klatt2",
           "espeak-ng:it+klatt3", "espeak-ng:it+klatt4",
           "festival:voice_lp_diphone", "festival:voice_pc_diphone"],
    "pt": ["shipped:pt", "espeak-ng:pt-br", "espeak-ng:pt-br+klatt", "espeak-ng:pt-br+klatt2",
           "espeak-ng:pt-br+klatt3", "espeak-ng:pt-br+klatt4"],
}

# The espeak-ng voice whose phonemes stand for how each language's texts should sound.
PHONEME_VOICE = {"es": "es", "fr": "fr", "de": "de", "it": "it", "pt": "pt-br"}

# espeak-ng's IPA to the en-us model's phones. The model knows only English sounds, so each sound
# becomes the nearest English one (rounded front vowels as their English neighbours, a nasal vowel
# as the vowel and an N); what counts is that a language's texts stay apart, not that they sound
# English.
IPA_PHONES = {
    # vowels
    "a": "AA", "ɑ": "AA", "ɒ": "AA", "ɐ": "AH", "æ": "AE", "e": "EY", "ɛ": "EH", "ə": "AH",
    "ɜ": "ER", "ɚ": "ER", "ʌ": "AH", "ɨ": "IH", "i": "IY", "ɪ": "IH", "o": "OW", "ɔ": "AO",
    "u": "UW", "ʊ": "UH", "y": "UW", "ʏ": "UH", "ø": "ER", "œ": "ER", "ɵ": "ER", "ɤ": "UH",
    # diphthongs written as one phoneme
    "aɪ": "AY", "ai": "AY", "aʊ": "AW", "au": "AW", "ɐʊ": "AW", "ɔɪ": "OY", "ɔʏ": "OY", "ɔø": "OY",
    "oi": "OY", "eɪ": "EY", "ei": "EY", "oʊ": "OW", "əʊ": "OW", "ɛɪ": "EY", "eu": "EH UW",
    # consonants
    "p": "P", "b": "B", "t": "T", "d": "D", "k": "K", "c": "K", "ɡ": "G", "g": "G", "ɟ": "G",
    "f": "F", "v": "V", "ʋ": "V", "s": "S", "z": "Z", "ʃ": "SH", "ʒ": "ZH", "θ": "TH", "ð": "DH",
    "m": "M", "ɱ": "M", "n": "N", "ɲ": "N Y", "ŋ": "NG", "l": "L", "ɫ": "L", "ʎ": "L Y",
    "r": "R", "ɾ": "R", "ɹ": "R", "ʁ": "R", "ʀ": "R", "h": "HH", "x": "HH", "χ": "HH", "ç": "HH",
    "β": "B", "ɣ": "G", "ʝ": "Y", "j": "Y", "w": "W", "ɥ": "W",
    "ts": "T S", "dz": "D Z", "tʃ": "CH", "dʒ": "JH", "pf": "P F", "ʔ": "",
}
NASAL = "\u0303"
# Marks that change nothing for this model: stress, length, syllabic, dental, aspiration, linking.
IGNORED = set("ˈˌːˑ\u0329\u032f\u032a\u0325\u0361ʰʲ‿-")


def ipa_to_phones(word, unknown):
    """One espeak-ng IPA word ("t_ɾ_ˈe_s") as the model's phones; unmapped sounds go to unknown."""
    phones = []
    for token in word.split("_"):
        nasal = NASAL in token
        token = "".join(c for c in token if c not in IGNORED and c != NASAL)
        i = 0
        while i < len(token):
            for n in (2, 1):
                part = token[i:i + n]
                if len(part) == n and part in IPA_PHONES:
                    phones += IPA_PHONES[part].split()
                    i += n
                    break
            else:
                unknown.add(token[i])
                i += 1
        if nasal:
            phones.append("N")
    return phones


def espeak_ipa(voice, text):
    r = run(["espeak-ng", "-v", voice, "-q", "--ipa", "--sep=_", text])
    # "(en)" and "(fr)" mark where espeak-ng switches language for a borrowed word; not sounds.
    return re.sub(r"\([a-z-]+\)", "", r.stdout).split()


def norm_words(text):
    text = unicodedata.normalize("NFKD", text).encode("ascii", "ignore").decode()
    return re.sub(r"[^a-z' ]+", " ", text.lower().replace("-", " ")).split()


def english_lexicon(texts):
    """English: each text as dictionary words; the model's dictionary, flite's letter-to-sound for the rest."""
    keyed = {t: " ".join(norm_words(t)) for t in texts}
    known = {}
    with open(os.path.join(SPHINX_MODEL, "cmudict-en-us.dict"), encoding="utf-8") as f:
        for line in f:
            w, _, pron = line.partition(" ")
            if "(" not in w and w not in known:
                known[w] = pron.strip()
    lexicon = {}
    for w in sorted({w for k in keyed.values() for w in k.split()}):
        if w in known:
            lexicon[w] = known[w]
        else:
            r = run(["t2p", w])
            # flite's phone set is the model's, but for the schwa.
            phones = [{"AX": "AH"}.get(p, p) for p in (re.sub(r"\d", "", q).upper() for q in r.stdout.split() if q != "pau")]
            lexicon[w] = " ".join(phones)
    return keyed, lexicon


def phoneme_lexicon(lang, texts):
    """Any other language: each spoken word as espeak-ng hears it, named w<n> for the recogniser."""
    with ThreadPoolExecutor(max_workers=min(8, os.cpu_count() or 2)) as pool:
        ipa = dict(zip(texts, pool.map(lambda t: espeak_ipa(PHONEME_VOICE[lang], t), texts)))
    ids, lexicon, keyed, unknown = {}, {}, {}, set()
    for t in texts:
        names = []
        for word in ipa[t]:
            phones = " ".join(ipa_to_phones(word, unknown))
            if not phones:
                continue
            if phones not in ids:
                ids[phones] = f"w{len(ids)}"
                lexicon[ids[phones]] = phones
            names.append(ids[phones])
        keyed[t] = " ".join(names)
    if unknown:
        print(f"{lang}: sounds with no phone (left out): {' '.join(sorted(unknown))}", file=sys.stderr)
    return keyed, lexicon


# Silence added to both ends of each clip before it is heard. This recogniser is sensitive to it,
# so every clip is heard three times and the shares averaged.
PADDINGS = ("0", "0.15", "0.3")


def score(voice, lang, texts, keyed, work):
    """Each text spoken by voice, asked of the recogniser with every padding: (share, misses per text).
    A candidate's clips are finished as make finishes them, so it is heard as it would ship."""
    vdir = os.path.join(work, voice.replace(":", "_").replace("+", "_").replace("@", "_"))
    os.makedirs(vdir)
    items = list(enumerate(texts))

    def one(item):
        i, t = item
        raw = os.path.join(vdir, f"r{i}.wav")
        if voice.startswith("shipped:"):
            synth(voice, t, raw)
        else:
            with tempfile.TemporaryDirectory() as clip_work:
                spoken_raw = os.path.join(clip_work, "raw.wav")
                synth(voice, t, spoken_raw)
                clip = os.path.join(clip_work, "clip.ogg")
                finish_clip(spoken_raw, clip, clip_work, MAX_SECONDS, RATES.get(lang, RATE))
                run(["sox", "-R", clip, raw])
        for k, pad in enumerate(PADDINGS):
            run(["sox", "-R", "-G", raw, "-r", "16000", "-c", "1", "-b", "16",
                 os.path.join(vdir, f"c{i}_{k}.wav"), "pad", pad, pad])
        os.unlink(raw)

    with ThreadPoolExecutor(max_workers=min(8, os.cpu_count() or 2)) as pool:
        list(pool.map(one, items))
    ids = [f"c{i}_{k}" for i, _ in items for k in range(len(PADDINGS))]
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
            m = re.match(r"(.*?)\s*\((c\d+_\d+)(?:\s+-?\d+)?\)\s*$", line)
            if m:
                heard[m.group(2)] = m.group(1).strip()
    by_sound = {}
    for t, k in keyed.items():
        by_sound.setdefault(k, t)
    right, misses = 0, {}
    for i, t in items:
        for k in range(len(PADDINGS)):
            h = heard.get(f"c{i}_{k}", "")
            if h == keyed[t]:
                right += 1
            else:
                misses.setdefault(t, []).append(by_sound.get(h, h or "(nothing)"))
    return right / len(ids), misses


def measure(lang, voices):
    pictures = spoken(lang)[0]
    texts = sorted(set(pictures.values()))
    work = tempfile.mkdtemp(prefix="voicemeasure")
    try:
        keyed, lexicon = english_lexicon(texts) if lang == "en" else phoneme_lexicon(lang, texts)
        with open(os.path.join(work, "names.dict"), "w") as f:
            for w, p in sorted(lexicon.items()):
                f.write(f"{w} {p}\n")
        alts = " | ".join(sorted(set(keyed.values())))
        with open(os.path.join(work, "names.jsgf"), "w") as f:
            f.write(f"#JSGF V1.0;\ngrammar names;\npublic <name> = {alts};\n")
        alike = len(texts) - len(set(keyed.values()))
        results = []
        for voice in voices:
            if voice.startswith("shipped:") and not os.path.exists(os.path.join(CONTENT, "voice", voice[8:], "words.json")):
                continue
            share, misses = score(voice, lang, texts, keyed, work)
            results.append((voice, share, misses))
            print(f"{lang} {voice:40s} {100 * share:5.1f}%", flush=True)
        results.sort(key=lambda r: -r[1])
        lines = [f"# {lang}: voices scored by pocketsphinx (en-us model), grammar = the {len(texts)} distinct",
                 f"# picture texts, each clip finished as shipped and heard with {', '.join(PADDINGS)} s of",
                 "# silence added, shares averaged."]
        if alike:
            lines.append(f"# {alike} texts sound the same as another to this grammar; either counts as right.")
        lines += [""] + [f"{v}\t{100 * s:.1f}%" for v, s, _ in results]
        shown = [r for r in results if r[0] == VOICES.get(lang) or r[0] == f"shipped:{lang}"] or results[:1]
        for voice, share, misses in shown:
            worst = sorted(misses.items(), key=lambda m: (-len(m[1]), m[0]))
            lines += ["", f"misheard, {voice} (times of {len(PADDINGS)}, heard as):"]
            lines += [f"  {len(h)}  {t} -> {max(set(h), key=h.count)}" for t, h in worst]
        with open(os.path.join(HERE, f"measure-{lang}.txt"), "w", encoding="utf-8") as f:
            f.write("\n".join(lines) + "\n")
        best = next((r for r in results if not r[0].startswith("shipped:")), results[0])
        print(f"{lang}: best voice {best[0]} (written to measure-{lang}.txt)")
    finally:
        if not os.environ.get("VOICE_KEEP"):
            shutil.rmtree(work, ignore_errors=True)


def main(argv):
    if not argv or argv[0] not in ("make", "measure", "check"):
        sys.exit(__doc__)
    if argv[0] == "make":
        redo = "--all" in argv
        langs = [a for a in argv[1:] if a != "--all"]
        unknown = [a for a in langs if a not in VOICES]
        if unknown:
            sys.exit(f"no voice for {', '.join(unknown)}; languages: {' '.join(VOICES)}")
        for lang in langs or list(VOICES):
            make(lang, redo)
    elif argv[0] == "measure":
        langs = [a for a in argv[1:] if a in CANDIDATES]
        voices = [a for a in argv[1:] if a not in CANDIDATES]
        for lang in langs or list(CANDIDATES):
            measure(lang, voices or CANDIDATES[lang])
    else:
        for lang in VOICES:
            p, ph, g, ins = spoken(lang)
            if sorted(ph) != phrase_keys():
                sys.exit(f"{lang}: phrase keys differ from English")
            print(f"{lang}: {len(p)} pictures, {len(ph)} phrases, {len(g)} titles, {len(ins)} instructions")


if __name__ == "__main__":
    main(sys.argv[1:])
