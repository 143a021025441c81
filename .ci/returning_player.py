#!/usr/bin/env python3
"""Marks the first-run tutorial as done in each data folder's save (creating the save when there is none), so a
window run starts as a returning player: no camera tour, no held stick, snapshots on from the start."""
import json
import os
import sys

STEPS = ("Dig", "Sweep", "Convert", "Upgrade")

for folder in sys.argv[1:]:
    os.makedirs(folder, exist_ok=True)
    path = os.path.join(folder, "save.json")
    store = json.load(open(path)) if os.path.exists(path) else {"Version": 1, "Entries": {}}
    strings = store.setdefault("Entries", {}).setdefault("s", {})
    for step in STEPS:
        strings["TutorialStep" + step + ".IsComplete"] = "true"
    json.dump(store, open(path, "w"))
