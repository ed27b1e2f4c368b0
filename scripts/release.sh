#!/usr/bin/env bash
# Builds the player archives: scripts/release.sh VERSION [RID...]
#   VERSION must be the one in Directory.Build.props (the single place it is set).
#   RIDs default to linux-x64 win-x64 osx-x64 osx-arm64. Archives go to artifacts/:
#   ringrise-VERSION-RID.tar.gz (.zip for Windows), each a folder with the self-contained single-file game, its
#   native library, content/, the licences and a README for players; Linux also a .desktop entry and an icon.
#   RINGRISE_TRIM=0 builds them untrimmed (to compare sizes); RINGRISE_ARTIFACTS=DIR puts them elsewhere.
set -euo pipefail
cd "$(dirname "$0")/.."

version="${1:-}"
declared=$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' Directory.Build.props | head -n 1)
if [ -z "$version" ]; then
  echo "usage: scripts/release.sh VERSION [RID...]   (Directory.Build.props says $declared)" >&2
  exit 2
fi
if [ "$version" != "$declared" ]; then
  echo "release.sh: version $version is not the one in Directory.Build.props ($declared); change it there first" >&2
  exit 2
fi
shift
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
trim="${RINGRISE_TRIM:-1}"

packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')
artifacts="${RINGRISE_ARTIFACTS:-artifacts}"
mkdir -p "$artifacts"
artifacts=$(cd "$artifacts" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

for rid in "${rids[@]}"; do
  name="ringrise-$version-$rid"
  out="$work/$name"
  echo "== $name"
  trimmed=()
  [ "$trim" = 1 ] && trimmed=(-p:PublishTrimmed=true)
  dotnet publish desktop -c Release -r "$rid" --self-contained -p:PublishSingleFile=true "${trimmed[@]}" \
    -p:DebugType=none -p:PublishDocumentationFiles=false -o "$out" --nologo -v quiet

  case "$rid" in
    win-*) native=raylib.dll ;;
    osx-*) native=libraylib.dylib ;;
    *) native=libraylib.so ;;
  esac
  [ -f "$out/$native" ] || { echo "release.sh: $rid has no $native" >&2; exit 1; }
  [ -d "$out/content/scenes" ] || { echo "release.sh: $rid has no content" >&2; exit 1; }

  cp LICENSE "$out/LICENSE.txt"
  sed "s/@VERSION@/$version/" packaging/README-player.txt > "$out/README.txt"
  mkdir -p "$out/licenses"
  cp packaging/licenses/* "$out/licenses/"
  cp content/fonts/LICENSE-DejaVu.txt "$out/licenses/DejaVu-LICENSE.txt"
  runtime="$packages/microsoft.netcore.app.runtime.$rid"
  runtime="$runtime/$(ls "$runtime" | sort -V | tail -n 1)"
  cp "$runtime/LICENSE.TXT" "$out/licenses/dotnet-LICENSE.txt"
  cp "$runtime/THIRD-PARTY-NOTICES.TXT" "$out/licenses/dotnet-THIRD-PARTY-NOTICES.txt"
  if [[ "$rid" == linux-* ]]; then
    cp packaging/linux/ringrise.desktop packaging/linux/install-desktop-entry.sh "$out/"
    cp content/icon.png "$out/ringrise.png"   # the window icon, also the menu icon
  fi

  # The old archive goes only when the new one is whole (see pack-archive.sh).
  if [[ "$rid" == win-* ]]; then
    archive="$artifacts/$name.zip"
  else
    archive="$artifacts/$name.tar.gz"
  fi
  bash scripts/pack-archive.sh "$work" "$name" "$archive"
  echo "$archive: $(du -k "$archive" | cut -f1) kB (game $(du -k "$out/$( [[ $rid == win-* ]] && echo ringrise.exe || echo ringrise)" | cut -f1) kB)"
done
