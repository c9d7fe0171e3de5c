#!/usr/bin/env bash
# Regenerates content/ (pictures, categories, sagas, word list, licences, credits) from the npm
# package @iconify-json/fluent-emoji-flat and the Debian package scowl. Running it twice gives the
# same files. Usage: src/Glint.Authoring/build-content.sh [extra build options, e.g. --only apple,pear]
set -euo pipefail
repo="$(cd "$(dirname "$0")/../.." && pwd)"
icons_version="1.2.6"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

if [ ! -d /usr/share/dict/scowl ]; then
  echo "installing the Debian package scowl" >&2
  apt-get update -qq && apt-get install -y -qq scowl >/dev/null
fi

echo "fetching @iconify-json/fluent-emoji-flat@$icons_version with npm" >&2
(cd "$work" && npm init -y >/dev/null && npm install --no-audit --no-fund --silent "@iconify-json/fluent-emoji-flat@$icons_version" >/dev/null)

cd "$repo"
dotnet run --project src/Glint.Authoring -c Release -- build \
  --icons "$work/node_modules/@iconify-json/fluent-emoji-flat" \
  --scowl /usr/share/dict/scowl \
  --out content "$@"
