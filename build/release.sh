#!/usr/bin/env bash
# Makes the build a player downloads: artifacts/glint-VERSION-RID.tar.gz with the game as one
# native executable (compiled ahead of time: no .NET needed to run it), its content, the native
# libraries it loads, the licences and credits, and a README for players. The version is the one
# in Directory.Build.props. Installs what a fresh Debian or Ubuntu machine lacks for the native
# build (the C compiler and linker driver, the zlib headers), as .ci/run does for the tests.
#
#   build/release.sh                 # linux-x64
#   RID=linux-arm64 build/release.sh # on a machine of that kind (the native build does not cross operating systems)
#
# docs/release.md says what Windows and macOS builds need.
set -euo pipefail
cd "$(dirname "$0")/.."

export DEBIAN_FRONTEND=noninteractive
export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1
export DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

rid="${RID:-linux-x64}"
max_bytes=$((60 * 1024 * 1024))

if command -v dpkg-query >/dev/null; then
  packages=(clang zlib1g-dev)
  missing=()
  for p in "${packages[@]}"; do
    if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
      missing+=("$p")
    fi
  done
  if ((${#missing[@]})); then
    echo "Installing: ${missing[*]}"
    sudo=""
    if [ "$(id -u)" -ne 0 ]; then sudo="sudo"; fi
    $sudo apt-get update -qq
    $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" </dev/null
  fi
fi

property() { dotnet msbuild src/Glint.App/Glint.App.csproj -nologo -getProperty:"$1"; }
version=$(property Version)
runtime_version=$(property BundledNETCoreAppPackageVersion)
name="glint-$version-$rid"
build=artifacts/build
stage="artifacts/stage/$name"
archive="artifacts/$name.tar.gz"

started=$SECONDS
# Its own output folders, so the native build never mixes with the JIT builds of the tests.
dotnet publish src/Glint.App -nologo -c Release -r "$rid" -p:PublishAot=true --artifacts-path "$build" </dev/null
published="$build/publish/Glint.App/release_$rid"
built=$((SECONDS - started))

exe=""
case "$rid" in win-*) exe=".exe" ;; esac
rm -rf artifacts/stage
mkdir -p "$stage/licenses"
cp "$published/Glint.App$exe" "$stage/glint$exe"
# The native libraries the game loads (raylib, SQLite), as the platform names them.
shopt -s nullglob
for library in "$published"/*.so "$published"/*.dylib "$published"/*.dll; do cp "$library" "$stage/"; done
shopt -u nullglob
cp -r "$published/content" "$stage/content"
sed "s/@VERSION@/$version/g" build/release/README.md >"$stage/README.md"
cp build/release/THIRD-PARTY-NOTICES.md "$stage/"
cp build/release/licenses/* "$stage/licenses/"
# The runtime compiled into the executable, under its own licence and notices.
packages_root=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')
cp "${packages_root%/}/microsoft.netcore.app.runtime.$rid/$runtime_version/LICENSE.TXT" "$stage/licenses/dotnet-LICENSE.txt"
cp "${packages_root%/}/runtime.$rid.microsoft.dotnet.ilcompiler/$runtime_version/THIRD-PARTY-NOTICES.TXT" "$stage/licenses/dotnet-THIRD-PARTY-NOTICES.txt"

# With GNU tar, the same bytes for the same commit: names sorted, owners and times fixed, no gzip time stamp.
reproducible=()
if tar --version 2>/dev/null | grep -q GNU; then
  reproducible=(--sort=name --owner=0 --group=0 --numeric-owner --mtime="@$(git log -1 --format=%ct 2>/dev/null || date +%s)")
fi
tar ${reproducible[@]+"${reproducible[@]}"} -C artifacts/stage -cf - "$name" | gzip -9 -n >"$archive"

exe_bytes=$(wc -c <"$stage/glint$exe")
archive_bytes=$(wc -c <"$archive")
unpacked_bytes=$(($(du -sk "$stage" | cut -f1) * 1024))
mb() { awk -v b="$1" 'BEGIN { printf "%.1f MB", b / 1048576 }'; }
echo
echo "$archive: $(mb "$archive_bytes") ($(mb "$unpacked_bytes") unpacked, the executable $(mb "$exe_bytes")); built in ${built} s"
if ((archive_bytes >= max_bytes)); then
  echo "The archive is over the limit of $(mb "$max_bytes")." >&2
  exit 1
fi
