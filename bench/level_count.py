#!/usr/bin/env python3
"""How many levels the level list holds (the flow list of content/ScriptableObject/LevelBases.yaml, or its block list)."""
import re
import sys

text = open(sys.argv[1], encoding='utf-8').read()
m = re.search(r'levelBases:\s*\[([^\]]*)\]', text)
print(len([x for x in m.group(1).split(',') if x.strip()]) if m else len(re.findall(r'^\s*-\s*Levels/', text, re.M)))
