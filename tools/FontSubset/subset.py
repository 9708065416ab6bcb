"""Cuts one face of a font collection down to the given characters and names the result as the
modified font it is. Called by tools/FontSubset (Program.cs) with fontTools from Debian's
python3-fonttools:  subset.py SOURCE FACE CHARS_FILE OUT FAMILY POSTSCRIPT_NAME DESCRIPTION
The characters file is UTF-8 text; every character in it is kept."""
import sys

from fontTools import subset
from fontTools.ttLib import TTFont

source, face, chars_file, out, family, ps_name, description = sys.argv[1:8]
font = TTFont(source, fontNumber=int(face), lazy=False)
# The same characters give the same file: the source's own date stays in 'head'.
font.recalcTimestamp = False
if "CFF " not in font:
    sys.exit(f"subset.py: {source} face {face} has no CFF outlines")
version = font["name"].getDebugName(5) or ""

with open(chars_file, encoding="utf-8") as f:
    text = f.read()
options = subset.Options()
options.name_IDs = ["*"]
options.name_languages = ["*"]
options.notdef_outline = True
options.recalc_bounds = True
# Horizontal text drawn glyph by glyph: no vertical metrics, no alternate forms (their closure would
# double the glyphs); only the pair kerning stays.
options.drop_tables += ["vhea", "vmtx", "VORG"]
options.layout_features = ["kern"]
subsetter = subset.Subsetter(options)
subsetter.populate(text=text)
subsetter.subset(font)

# A Modified Version under the OFL: a name of its own in every language, and where it came from.
# Upstream reserves the name "Source" (Source Han Sans); the new name does not use it.
full = family
unique = f"{version.split(';')[0].replace('Version ', '')};WAKAREMICHI;{ps_name}"
names = font["name"]
languages = {(r.platformID, r.platEncID, r.langID) for r in names.names}
for platform, encoding, lang in languages:
    for name_id, value in ((1, family), (2, "Regular"), (3, unique), (4, full), (6, ps_name),
                           (5, f"{version}; subset for Wakaremichi"), (10, description)):
        names.setName(value, name_id, platform, encoding, lang)
for name_id in (16, 17, 21, 22):
    names.removeNames(nameID=name_id)
cff = font["CFF "].cff
top = cff[cff.fontNames[0]]
cff.fontNames = [ps_name]
top.FullName = full
top.FamilyName = family
if hasattr(top, "Notice"):
    del top.Notice
font.save(out)
print(version)
