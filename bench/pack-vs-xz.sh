#!/usr/bin/env bash
# Packing and unpacking a 64 MiB folder of mixed files beside xz --format=lzma on the same bytes; prints the ratios.
# The sample folder, its pack and xz's stream are made once under $TMPDIR/pack-bench-v1.
set -euo pipefail
cd "$(dirname "$0")"
dotnet run -c Release -- --filter '*PackBench*' '*UnpackBench*' --exporters json "$@"
python3 codec-ratio.py PackBench
python3 codec-ratio.py UnpackBench Unpack=0.6
