#!/usr/bin/env bash
# Packing and unpacking a 64 MiB folder of mixed files beside xz --format=lzma on the same bytes; prints the ratios.
# The sample folder, its pack and xz's stream are made once under $TMPDIR/pack-bench-v1.
# Unpacking decodes on every core it may use: pin it, e.g. `taskset -c 0-3 ./pack-vs-xz.sh` or `taskset -c 3`.
set -euo pipefail
cd "$(dirname "$0")"
dotnet run -c Release -- --filter '*PackBench*' '*UnpackBench*' --exporters json "$@"
python3 codec-ratio.py PackBench
cores=$(nproc)
python3 codec-ratio.py UnpackBench Unpack=$([ "$cores" -ge 4 ] && echo 1.5 || echo 1.0)
echo "(on $cores cores)"
