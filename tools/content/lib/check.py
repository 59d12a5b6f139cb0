"""Checks the committed content against the lists that produced it.

usage: check.py REPO_ROOT      (exit 1 and a list of problems when something is off)

- every line of images.txt has its PNG at the listed width, and Art/index.json matches the files
- every UI sidecar has the expected shape and a border that leaves a centre to stretch
- fonts are TrueType (glyf) and each CJK subset draws every character of its text list and of
  the game's *.json text tables
- sounds, voice lines and licence texts are present and are what their extension says
"""
import json, os, struct, subprocess, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import collect_text  # noqa: E402  (shares the character collection with the font step)

root = sys.argv[1]
here = os.path.join(root, "tools", "content")
res = os.path.join(root, "content", "Resources")
problems = []
def bad(msg): problems.append(msg)

def png_size(path):
    with open(path, "rb") as f:
        head = f.read(24)
    if head[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG")
    return struct.unpack(">II", head[16:24])

# --- art
art = os.path.join(res, "Art")
listed = {}
with open(os.path.join(here, "images.txt"), encoding="utf-8") as f:
    for line in f:
        line = line.split("#", 1)[0].strip()
        if line:
            out, _, size = line.split()
            listed[out + ".png"] = int(size)
for rel, size in listed.items():
    p = os.path.join(art, rel)
    if not os.path.exists(p):
        bad(f"Art/{rel} missing"); continue
    w, h = png_size(p)
    if w != size:
        bad(f"Art/{rel} is {w}x{h}, images.txt says {size}")
index = json.load(open(os.path.join(art, "index.json"), encoding="utf-8"))["images"]
indexed = {e["path"]: e for e in index}
if set(indexed) != set(listed):
    bad(f"Art/index.json differs from images.txt: {sorted(set(indexed) ^ set(listed))[:10]}")
for rel, e in indexed.items():
    p = os.path.join(art, rel)
    if os.path.exists(p) and png_size(p) != (e["width"], e["height"]):
        bad(f"Art/index.json has the wrong size for {rel}")
on_disk = {os.path.relpath(os.path.join(d, n), art).replace(os.sep, "/")
           for d, _, ns in os.walk(art) for n in ns if n.endswith(".png")}
if on_disk - set(listed):
    bad(f"Art has PNGs nobody lists: {sorted(on_disk - set(listed))[:10]}")

# --- UI kit
ui = os.path.join(res, "UI")
for n in sorted(os.listdir(ui)):
    if not n.endswith(".png.json"):
        continue
    png = os.path.join(ui, n[:-5])
    if not os.path.exists(png):
        bad(f"UI/{n} has no PNG"); continue
    meta = json.load(open(os.path.join(ui, n)))
    w, h = png_size(png)
    b = meta.get("border")
    if sorted(meta) != ["border", "pivot", "pixelsPerUnit"] or len(b) != 4 or len(meta["pivot"]) != 2:
        bad(f"UI/{n}: unexpected shape {meta}"); continue
    l, bo, r, t = b
    if min(b) < 0 or l + r >= w or t + bo >= h:
        bad(f"UI/{n}: border {b} leaves no centre in {w}x{h}")

# --- fonts
fonts = os.path.join(res, "Fonts")
try:
    from fontTools.ttLib import TTFont
except ImportError:
    TTFont = None
    bad("fontTools not importable: run through build.sh (check step) so PYTHONPATH is set")
expected_fonts = ["Nunito-SemiBold", "Nunito-ExtraBold", "Nunito-Black", "NotoSansArabic-Bold",
                  "NotoSansThai-Bold", "NotoSansJP-Bold", "NotoSansKR-Bold", "NotoSansSC-Bold"]
# subset font -> (its word list, keeps all kana, the full font it was cut from)
subsets = {
    "NotoSansJP-Bold": ("ja", True, "noto-sans-jp-0.4.3/package/700Bold/NotoSansJP_700Bold.ttf"),
    "NotoSansKR-Bold": ("ko", False, "noto-sans-kr-0.4.3/package/700Bold/NotoSansKR_700Bold.ttf"),
    "NotoSansSC-Bold": ("zh", False, "noto-sans-sc-0.4.3/package/700Bold/NotoSansSC_700Bold.ttf"),
}
for name in expected_fonts:
    p = os.path.join(fonts, name + ".ttf")
    if not os.path.exists(p):
        bad(f"Fonts/{name}.ttf missing"); continue
    if TTFont is None:
        continue
    f = TTFont(p)
    if "glyf" not in f:
        bad(f"Fonts/{name}.ttf has no glyf outlines")
    cmap = f.getBestCmap()
    need = set("0123456789!?.,:;%+-/()'\"")
    if name in subsets:
        lang, kana, source = subsets[name]
        sample = os.path.join(here, "font-text", lang + ".txt")
        # every character of the font's own word list must be there...
        need |= {c for c in collect_text.sample_chars(sample) if not c.isspace()}
        # ...and, when the full font is at hand, everything of the game's text that it could draw
        src = os.path.join(here, "work", "npm", "expo-google-fonts-" + source)
        if os.path.exists(src):
            full = TTFont(src, lazy=True).getBestCmap()
            need |= {c for c in collect_text.collect(sample, os.path.join(root, "content"), kana)
                     if ord(c) in full}
    missing = sorted(c for c in need if ord(c) not in cmap)
    if missing:
        bad(f"Fonts/{name}.ttf cannot draw {''.join(missing[:40])!r} ({len(missing)} characters)")

# --- sounds and voice
sounds = os.path.join(res, "Sounds")
want = [f"{n}.ogg" for n in ("click", "pop", "correct", "wrong", "win", "swipe", "music_home", "music_game")]
want += ["click.wav", "pop.wav"]
for n in want:
    p = os.path.join(sounds, n)
    if not os.path.exists(p):
        bad(f"Sounds/{n} missing"); continue
    magic = open(p, "rb").read(4)
    if magic != (b"OggS" if n.endswith(".ogg") else b"RIFF"):
        bad(f"Sounds/{n} is not a {n.rsplit('.', 1)[1]} file")
# every voice line has its clip, and no clip is left over from a line that has gone
lines = subprocess.run([sys.executable, os.path.join(here, "lib", "voice_lines.py"), os.path.join(here, "voice-lines.txt"),
                        os.path.join(root, "content")], check=True, capture_output=True, text=True).stdout.splitlines()
wanted = {os.path.join(*line.split("|")[:2]) + ".ogg" for line in lines}
for n in sorted(wanted):
    p = os.path.join(res, "Voice", n)
    if not os.path.exists(p) or open(p, "rb").read(4) != b"OggS":
        bad(f"Voice/{n} missing or not Ogg")
for d, _, files in os.walk(os.path.join(res, "Voice")):
    for n in files:
        rel = os.path.relpath(os.path.join(d, n), os.path.join(res, "Voice"))
        if rel not in wanted:
            bad(f"Voice/{rel} has no line in the localisation sheets")

# --- licences
lic = os.path.join(root, "content", "LICENSES")
for n in ["README.md", "FluentEmoji-MIT.txt", "Nunito-OFL.txt", "NotoSansArabic-OFL.txt", "NotoSansThai-OFL.txt",
          "NotoSansJP-OFL.txt", "NotoSansKR-OFL.txt", "NotoSansSC-OFL.txt"]:
    p = os.path.join(lic, n)
    if not os.path.exists(p) or os.path.getsize(p) < 500:
        bad(f"LICENSES/{n} missing or truncated")

if problems:
    print("\n".join("FAIL " + p for p in problems))
    sys.exit(1)
print(f"content OK: {len(listed)} images, UI kit, {len(expected_fonts)} fonts, sounds, voice, licences")
