#!/usr/bin/env python3
"""Prints, per category of a benchmark class, our speed as a multiple of the xz baseline."""
import glob, json, sys

cls, target = sys.argv[1], float(sys.argv[2])
files = glob.glob(f"BenchmarkDotNet.Artifacts/results/*{cls}-report-full*.json")
if not files:
    sys.exit(f"no results for {cls}")
groups = {}
for b in json.load(open(files[0]))["Benchmarks"]:
    cat = (b.get("Categories") or ["all"])[0]
    groups.setdefault(cat, []).append((b["Method"], b["Statistics"]["Mean"]))
ok = True
for cat, rows in groups.items():
    base = [m for n, m in rows if n.startswith("Xz")]
    for name, mean in rows:
        if name.startswith("Xz") or not base:
            continue
        speed = base[0] / mean
        verdict = "ok" if speed >= target else "BELOW TARGET"
        ok &= speed >= target
        print(f"{cat:12} {name:20} {mean / 1e6:10.1f} ms   xz {base[0] / 1e6:10.1f} ms   speed {speed:5.2f}x xz (target {target}x) {verdict}")
sys.exit(0 if ok else 1)
