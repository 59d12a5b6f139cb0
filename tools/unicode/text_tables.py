#!/usr/bin/env python3
"""Writes src/Engine2D/Text/UnicodeTables.cs from Unicode's data files.

The tables: every code point's bidirectional class (DerivedBidiClass.txt, defaults for unassigned code points
included), the mirrored glyph of each mirrored character (BidiMirroring.txt), the paired brackets
(BidiBrackets.txt), the Arabic joining types (ArabicShaping.txt, with the stated defaults for unlisted marks and
format characters, from UnicodeData.txt) and the Arabic presentation forms with the lam-alef ligatures (the
compatibility decompositions in UnicodeData.txt).

Usage: text_tables.py [--data /usr/share/unicode] [--out src/Engine2D/Text/UnicodeTables.cs]
Debian's unicode-data package installs the data files under /usr/share/unicode.
"""
import argparse
import os
import re
import sys

BIDI_CLASSES = ["L", "R", "AL", "EN", "ES", "ET", "AN", "CS", "NSM", "BN", "B", "S", "WS", "ON",
                "LRE", "LRO", "RLE", "RLO", "PDF", "LRI", "RLI", "FSI", "PDI"]
JOINING_TYPES = ["U", "R", "L", "D", "C", "T"]
FORMS = ["isolated", "final", "initial", "medial"]


def data_lines(path):
    with open(path, encoding="utf-8") as f:
        for line in f:
            body = line.split("#", 1)[0].strip()
            if body:
                yield [field.strip() for field in body.split(";")]


def code_range(text):
    if ".." in text:
        a, b = text.split("..")
        return int(a, 16), int(b, 16)
    return int(text, 16), int(text, 16)


def version_of(path):
    with open(path, encoding="utf-8") as f:
        first = f.readline()
    m = re.search(r"-(\d+\.\d+\.\d+)\.txt", first)
    if not m:
        sys.exit(f"{path}: no version in its first line")
    return m.group(1)


def bidi_classes(path):
    values = bytearray(0x110000)  # L is 0
    missing = re.compile(r"#\s*@missing:\s*([0-9A-F.]+)\s*;\s*(\w+)")
    with open(path, encoding="utf-8") as f:
        for line in f:
            m = missing.match(line)
            if m:
                a, b = code_range(m.group(1))
                values[a:b + 1] = bytes([BIDI_CLASSES.index(short_bidi(m.group(2)))]) * (b - a + 1)
    for fields in data_lines(path):
        a, b = code_range(fields[0])
        values[a:b + 1] = bytes([BIDI_CLASSES.index(fields[1])]) * (b - a + 1)
    return values


LONG_BIDI = {"Left_To_Right": "L", "Right_To_Left": "R", "Arabic_Letter": "AL", "European_Terminator": "ET",
             "Boundary_Neutral": "BN"}


def short_bidi(name):
    return LONG_BIDI.get(name, name)


def ranges(values):
    """(start, value) at every change, from 0 on."""
    out = []
    prev = None
    for cp, v in enumerate(values):
        if v != prev:
            out.append((cp, v))
            prev = v
    return out


def unicode_data(path):
    categories = {}
    decompositions = {}
    first = None
    for fields in data_lines(path):
        cp = int(fields[0], 16)
        name = fields[1]
        if name.endswith(", First>"):
            first = cp
            continue
        if name.endswith(", Last>"):
            for c in range(first, cp + 1):
                categories[c] = fields[2]
            continue
        categories[cp] = fields[2]
        if fields[5]:
            decompositions[cp] = fields[5]
    return categories, decompositions


def joining_types(path, categories):
    values = bytearray(0x110000)  # U is 0
    for cp, cat in categories.items():
        if cat in ("Mn", "Me", "Cf"):
            values[cp] = JOINING_TYPES.index("T")
    for fields in data_lines(path):
        cp = int(fields[0], 16)
        values[cp] = JOINING_TYPES.index(fields[2])
    return values


def presentation_forms(decompositions):
    forms = {}
    lam_alef = {}
    # Presentation Forms-B first: where both blocks hold a form, the basic one is used.
    for cp in sorted(decompositions, key=lambda c: (c < 0xFE70, c)):
        if not (0xFB50 <= cp <= 0xFDFF or 0xFE70 <= cp <= 0xFEFF):
            continue
        m = re.match(r"<(\w+)>\s+(.*)", decompositions[cp])
        if not m or m.group(1) not in FORMS:
            continue
        parts = [int(p, 16) for p in m.group(2).split()]
        form = FORMS.index(m.group(1))
        if len(parts) == 1:
            slots = forms.setdefault(parts[0], [0, 0, 0, 0])
            if slots[form] == 0:
                slots[form] = cp
        elif len(parts) == 2 and parts[0] == 0x0644 and form < 2 and cp >= 0xFE70:
            slots = lam_alef.setdefault(parts[1], [0, 0])
            if slots[form] == 0:
                slots[form] = cp
    return forms, lam_alef


def mirrors(path):
    return sorted((int(f[0], 16), int(f[1], 16)) for f in data_lines(path))


def brackets(path):
    return sorted((int(f[0], 16), int(f[1], 16), f[2]) for f in data_lines(path))


def hex_list(values, per_line, width, indent="        "):
    lines = []
    for i in range(0, len(values), per_line):
        lines.append(indent + ", ".join(f"0x{v:0{width}X}" for v in values[i:i + per_line]) + ",")
    return "\n".join(lines)


def num_list(values, per_line, indent="        "):
    lines = []
    for i in range(0, len(values), per_line):
        lines.append(indent + ", ".join(str(v) for v in values[i:i + per_line]) + ",")
    return "\n".join(lines)


def generate(data):
    files = {name: os.path.join(data, name) for name in
             ["UnicodeData.txt", "ArabicShaping.txt", "BidiBrackets.txt", "BidiMirroring.txt"]}
    files["DerivedBidiClass.txt"] = os.path.join(data, "extracted", "DerivedBidiClass.txt")
    versions = {version_of(p) for name, p in files.items() if name != "UnicodeData.txt"}
    if len(versions) != 1:
        sys.exit(f"the data files are of different Unicode versions: {sorted(versions)}")
    version = versions.pop()

    bidi = ranges(bidi_classes(files["DerivedBidiClass.txt"]))
    categories, decompositions = unicode_data(files["UnicodeData.txt"])
    joining = ranges(joining_types(files["ArabicShaping.txt"], categories))
    forms, lam_alef = presentation_forms(decompositions)
    mirror_pairs = mirrors(files["BidiMirroring.txt"])
    bracket_list = brackets(files["BidiBrackets.txt"])

    bases = sorted(forms)
    out = []
    out.append("// <auto-generated>")
    out.append(f"// Written by tools/unicode/text_tables.py from the Unicode {version} data files; do not edit by hand.")
    out.append("// </auto-generated>")
    out.append("namespace Engine2D;")
    out.append("")
    out.append("/// <summary>Bidirectional character types.</summary>")
    out.append("public enum BidiClass : byte")
    out.append("{")
    for name in BIDI_CLASSES:
        out.append(f"    {name},")
    out.append("}")
    out.append("")
    out.append("/// <summary>Arabic joining types.</summary>")
    out.append("public enum JoiningType : byte")
    out.append("{")
    for name in JOINING_TYPES:
        out.append(f"    {name},")
    out.append("}")
    out.append("")
    out.append("/// <summary>Character properties for bidirectional ordering and Arabic shaping, from Unicode's data files.</summary>")
    out.append("internal static partial class UnicodeTables")
    out.append("{")
    out.append(f"    public const string UnicodeVersion = \"{version}\";")
    out.append("")
    out.append("    /// <summary>First code point of each run of one bidirectional class; the run ends where the next begins.</summary>")
    out.append("    private static ReadOnlySpan<int> BidiStarts =>")
    out.append("    [")
    out.append(hex_list([cp for cp, _ in bidi], 12, 5))
    out.append("    ];")
    out.append("")
    out.append("    /// <summary>The class of each run in <see cref=\"BidiStarts\"/> (<see cref=\"BidiClass\"/> values).</summary>")
    out.append("    private static ReadOnlySpan<byte> BidiRunClasses =>")
    out.append("    [")
    out.append(num_list([v for _, v in bidi], 32))
    out.append("    ];")
    out.append("")
    out.append("    /// <summary>First code point of each run of one joining type.</summary>")
    out.append("    private static ReadOnlySpan<int> JoiningStarts =>")
    out.append("    [")
    out.append(hex_list([cp for cp, _ in joining], 12, 5))
    out.append("    ];")
    out.append("")
    out.append("    /// <summary>The joining type of each run in <see cref=\"JoiningStarts\"/> (<see cref=\"JoiningType\"/> values).</summary>")
    out.append("    private static ReadOnlySpan<byte> JoiningRunTypes =>")
    out.append("    [")
    out.append(num_list([v for _, v in joining], 32))
    out.append("    ];")
    out.append("")
    out.append("    /// <summary>Characters with a mirrored glyph, ascending, each followed by its mirror.</summary>")
    out.append("    private static ReadOnlySpan<int> MirrorPairs =>")
    out.append("    [")
    out.append(hex_list([v for pair in mirror_pairs for v in pair], 12, 5))
    out.append("    ];")
    out.append("")
    out.append("    /// <summary>Paired brackets, ascending: the bracket, its pair, and 1 for an opening bracket or 0 for a closing one.</summary>")
    out.append("    private static ReadOnlySpan<int> BracketTriples =>")
    out.append("    [")
    out.append(hex_list([v for b in bracket_list for v in (b[0], b[1], 1 if b[2] == "o" else 0)], 12, 5))
    out.append("    ];")
    out.append("")
    out.append("    /// <summary>Letters with presentation forms, ascending.</summary>")
    out.append("    private static ReadOnlySpan<char> FormBases =>")
    out.append("    [")
    out.append(hex_list(bases, 12, 4).replace("0x", "(char)0x"))
    out.append("    ];")
    out.append("")
    out.append("    /// <summary>For each of <see cref=\"FormBases\"/>: its isolated, final, initial and medial forms (0 where it has none).</summary>")
    out.append("    private static ReadOnlySpan<char> PresentationForms =>")
    out.append("    [")
    out.append(hex_list([f for b in bases for f in forms[b]], 12, 4).replace("0x", "(char)0x"))
    out.append("    ];")
    out.append("")
    out.append("    /// <summary>Lam followed by an alef: the alef, then the ligature's isolated and final forms.</summary>")
    out.append("    private static ReadOnlySpan<char> LamAlefTriples =>")
    out.append("    [")
    out.append(hex_list([v for a in sorted(lam_alef) for v in (a, *lam_alef[a])], 12, 4).replace("0x", "(char)0x"))
    out.append("    ];")
    out.append("}")
    return "\n".join(out) + "\n"


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    root = os.path.dirname(os.path.dirname(here))
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--data", default="/usr/share/unicode")
    parser.add_argument("--out", default=os.path.join(root, "src", "Engine2D", "Text", "UnicodeTables.cs"))
    args = parser.parse_args()
    text = generate(args.data)
    with open(args.out, "w", encoding="utf-8", newline="\n") as f:
        f.write(text)


if __name__ == "__main__":
    main()
