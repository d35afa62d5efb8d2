#!/usr/bin/env bash
# Regenerates docs/boot-screen.png, the README's picture, from the game itself: the window test
# (tests/EndToEnd/BootWindowTests.cs) takes it in a real window mid-download; this keeps that screenshot.
set -euo pipefail
cd "$(dirname "$0")/.."
shots=$(mktemp -d)
trap 'rm -rf "$shots"' EXIT
TOWNHOST_SCREENSHOTS=$shots ./test.sh --filter "FullyQualifiedName~EndToEnd.BootWindowTests"
cp "$shots/boot-screen.png" docs/boot-screen.png
echo "docs/boot-screen.png updated."
