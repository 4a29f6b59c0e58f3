#!/usr/bin/env bash
# CLZMA beside xz --format=lzma on a 16 MiB mixed sample, same settings; prints the speed ratios.
set -euo pipefail
cd "$(dirname "$0")"
dotnet run -c Release -- --filter '*CodecBench*' --exporters json "$@"
python3 codec-ratio.py CodecBench Compress=0.7 Decompress=0.7
