"""Write the character list for one CJK font subset.

usage: collect_text.py SAMPLE.txt CONTENT_DIR OUT.txt [--kana]

Characters come from the sample word list (lines starting with '#' are comments) and from every
string in every *.json file under CONTENT_DIR, so new text tables are picked up on the next run. From a
localisation table (language name -> key -> text) only the language of the sample (ja.txt: Japanese,
ko.txt: Korean, zh.txt: Chinese) is taken, so one subset does not pick up another script's letters (the
Chinese face must not cover kana, or it would be chosen for Japanese lines).
ASCII, common CJK punctuation and full-width forms are always kept; --kana keeps all hiragana and
katakana too (cheap, and names typed by players or translators stay drawable).
"""
import json, os, sys

def strings(node):
    if isinstance(node, str):
        yield node
    elif isinstance(node, dict):
        for k, v in node.items():
            yield k
            yield from strings(v)
    elif isinstance(node, list):
        for v in node:
            yield from strings(v)

LANGUAGE_OF_SAMPLE = {"ja": "Japanese", "ko": "Korean", "zh": "Chinese"}

def is_language_table(node):
    return isinstance(node, dict) and isinstance(node.get("English"), dict) and all(isinstance(v, dict) for v in node.values())

def sample_chars(sample):
    """Characters of a sample word list, without its comment lines and line breaks."""
    chars = set()
    with open(sample, encoding="utf-8") as f:
        for line in f:
            if not line.lstrip().startswith("#"):
                chars.update(line)
    return {c for c in chars if c.isprintable()}

def collect(sample, content, kana=False):
    chars = sample_chars(sample)
    language = LANGUAGE_OF_SAMPLE.get(os.path.splitext(os.path.basename(sample))[0])
    for root, dirs, files in os.walk(content):
        dirs.sort()
        for name in sorted(files):
            if not name.endswith(".json"):
                continue
            path = os.path.join(root, name)
            try:
                with open(path, encoding="utf-8-sig") as f:
                    # scene and prefab files open with "//" comment lines
                    data = json.loads("".join(l for l in f if not l.lstrip().startswith("//")))
            except (ValueError, UnicodeDecodeError) as e:
                print(f"warn: skipping {path}: {e}", file=sys.stderr)
                continue
            if language and is_language_table(data):
                data = data.get(language, {})
            for s in strings(data):
                chars.update(s)
    chars.update(chr(c) for c in range(0x20, 0x7F))          # ASCII letters, digits, punctuation
    chars.update(chr(c) for c in range(0x3000, 0x3020))      # CJK punctuation 、。「」『』【】〜
    chars.update(chr(c) for c in range(0xFF01, 0xFF5F))      # full-width ！？（）０-９ etc.
    chars.update("…‥・ー〜～×÷•·©®™←→↑↓★☆♪♥")
    if kana:
        chars.update(chr(c) for c in range(0x3041, 0x3097))
        chars.update(chr(c) for c in range(0x30A1, 0x30FF))
    return {c for c in chars if c.isprintable()}

def main():
    sample, content, out = sys.argv[1:4]
    chars = sorted(collect(sample, content, "--kana" in sys.argv))
    with open(out, "w", encoding="utf-8") as f:
        f.write("".join(chars))
    print(f"{os.path.basename(out)}: {len(chars)} characters")

if __name__ == "__main__":
    main()
