#!/usr/bin/python3
"""Builds TolvaneSans.ttf: the Chinese glyphs of Droid Sans Fallback (Apache-2.0) with the
printable ASCII (and accented Latin) and Arabic glyphs of DejaVu Sans Bold (Bitstream Vera licence) added, so one font draws the
game's Chinese labels, English notices, digits and the framework's Arabic texts. Run once by hand; the result is committed.
Needs Debian's python3-fonttools, fonts-droid-fallback and fonts-dejavu-core."""
import os
from fontTools.ttLib import TTFont
from fontTools.ttLib.scaleUpem import scale_upem
from fontTools.ttLib.tables._g_l_y_f import Glyph

here = os.path.dirname(os.path.abspath(__file__))
cjk = TTFont('/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf')
latin = TTFont('/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf')
scale_upem(latin, cjk['head'].unitsPerEm)

latin_cmap = latin.getBestCmap()
order = list(cjk.getGlyphOrder())
glyf = cjk['glyf']
hmtx = cjk['hmtx']
copied = {}


def copy_glyph(name):
    if name in copied:
        return copied[name]
    new_name = 'lat_' + name
    src = latin['glyf'][name]
    g = Glyph()
    g.__dict__.update(src.__dict__)
    if g.isComposite():
        for component in g.components:
            component.glyphName = copy_glyph(component.glyphName)
    # The Latin font's hinting calls its own functions, which the merged font lacks.
    from fontTools.ttLib.tables import ttProgram
    g.program = ttProgram.Program()
    g.program.fromBytecode(b'')
    glyf.glyphs[new_name] = g
    order.append(new_name)
    hmtx.metrics[new_name] = latin['hmtx'].metrics[name]
    copied[name] = new_name
    return new_name


# Printable ASCII always from the Latin font; accented Latin letters, general punctuation and a few
# symbols from it where the Chinese font has none, so any literal in a European language draws too.
cjk_cmap = cjk.getBestCmap()
codes = list(range(0x21, 0x7F))
# Arabic (letters, digits, punctuation and the presentation forms the framework shapes text into)
# and the zero-width bidirectional marks come from the same font, so right-to-left labels draw too.
for first, last in ((0xA0, 0x24F), (0x2010, 0x205E), (0x20A0, 0x20BF), (0x2100, 0x215F), (0x2190, 0x21FF),
                    (0x0600, 0x06FF), (0xFB50, 0xFDFF), (0xFE70, 0xFEFF), (0x200B, 0x200F), (0x202A, 0x202E)):
    codes += [c for c in range(first, last + 1) if c in latin_cmap and c not in cjk_cmap]
for code in codes:
    copy_glyph(latin_cmap[code])
cjk.setGlyphOrder(order)
glyf.glyphOrder = order
for table in cjk['cmap'].tables:
    for code in codes:
        if table.format == 4 and code > 0xFFFF:
            continue
        table.cmap[code] = copied[latin_cmap[code]]

# Vertical metrics would need rows for the new glyphs; the game draws horizontal text only.
for tag in ('vhea', 'vmtx'):
    if tag in cjk:
        del cjk[tag]

name = cjk['name']
for record in list(name.names):
    if record.nameID in (1, 3, 4, 6, 16):
        text = {1: 'Tolvane Sans', 3: 'Tolvane Sans', 4: 'Tolvane Sans', 6: 'TolvaneSans', 16: 'Tolvane Sans'}[record.nameID]
        name.setName(text, record.nameID, record.platformID, record.platEncID, record.langID)
cjk.save(os.path.join(here, 'TolvaneSans.ttf'))
