#!/usr/bin/python3
"""Writes ArabicForms.json, the decomposition and composition mappings of the Arabic presentation
forms, which the localization service reads to shape Arabic letters before right-to-left text is
reordered. Reads Debian's unicode-data (/usr/share/unicode/UnicodeData.txt). Run once by hand; the
result is committed."""
import json
import os

FORMS = ('<isolated>', '<final>', '<initial>', '<medial>')
decom = {}
compose = {}
with open('/usr/share/unicode/UnicodeData.txt', encoding='utf-8') as data:
    for line in data:
        fields = line.split(';')
        code = int(fields[0], 16)
        if not (0xFB50 <= code <= 0xFDFF or 0xFE70 <= code <= 0xFEFF):
            continue
        parts = fields[5].split()
        # Single letters in their four forms, and lam with alef, the one ligature Arabic requires.
        if len(parts) < 2 or parts[0] not in FORMS:
            continue
        if len(parts) > 2 and not (len(parts) == 3 and parts[1] == '0644' and parts[2] in ('0622', '0623', '0625', '0627')):
            continue
        text = ' '.join(parts)
        decom[str(code)] = text
        compose.setdefault(text, chr(code))

here = os.path.dirname(os.path.abspath(__file__))
with open(os.path.join(here, 'ArabicForms.json'), 'w', encoding='utf-8') as out:
    json.dump({'decomMapping': decom, 'composeMapping': compose}, out, ensure_ascii=False, indent=0, sort_keys=False)
    out.write('\n')
print(len(decom), 'forms')
