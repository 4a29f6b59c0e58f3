#!/usr/bin/env python3
"""Prints our speed as a multiple of xz's for each operation of a benchmark class.

Methods are named <Operation>_<Who>; <Operation>_Xz is the baseline. Targets are given as
Operation=ratio; operations without one are shown for information."""
import glob, json, sys

cls = sys.argv[1]
targets = dict((k, float(v)) for k, v in (a.split("=") for a in sys.argv[2:]))
files = glob.glob(f"BenchmarkDotNet.Artifacts/results/*.{cls}-report-full*.json")
if not files:
    sys.exit(f"no results for {cls}")
groups = {}
for b in json.load(open(files[0]))["Benchmarks"]:
    op, _, who = b["Method"].partition("_")
    groups.setdefault(op, {})[who] = b["Statistics"]["Mean"]
ok = True
for op, rows in groups.items():
    xz = rows.get("Xz")
    for who, mean in rows.items():
        if who == "Xz" or xz is None:
            continue
        speed = xz / mean
        target = targets.get(op)
        verdict = "" if target is None else ("meets target %.2fx" % target if speed >= target else "BELOW target %.2fx" % target)
        ok &= target is None or speed >= target
        print(f"{op:11} {who:8} {mean / 1e6:10.1f} ms   xz {xz / 1e6:10.1f} ms   speed {speed:5.2f}x xz   {verdict}")
sys.exit(0 if ok else 1)
