#!/usr/bin/env bash
# Packs one player folder: scripts/pack-archive.sh DIR NAME ARCHIVE
#   DIR/NAME is the folder; ARCHIVE ends in .zip (zip) or .tar.gz (tar). The archive is written beside ARCHIVE under
#   a temporary name and renamed over it only when whole, so a full disk or a failed packer keeps the old archive.
set -euo pipefail
[ $# -eq 3 ] || { echo "usage: scripts/pack-archive.sh DIR NAME ARCHIVE" >&2; exit 2; }
dir="$1"
name="$2"
archive="$3"
[ -d "$dir/$name" ] || { echo "pack-archive.sh: no folder $dir/$name" >&2; exit 2; }
case "$archive" in
  *.zip) ext=.zip ;;
  *.tar.gz) ext=.tar.gz ;;
  *) echo "pack-archive.sh: $archive is neither .zip nor .tar.gz" >&2; exit 2 ;;
esac

archive="$(cd "$(dirname "$archive")" && pwd)/$(basename "$archive")"
partial="$(dirname "$archive")/.$(basename "$archive" "$ext").$$.partial$ext"
trap 'rm -f "$partial"' EXIT
rm -f "$partial"
# Inside a condition set -e stops nothing, so each step's failure is passed on by hand.
pack() {
  if [ "$ext" = .zip ]; then
    (cd "$dir" && zip -qr9 "$partial" "$name") || return 1
  else
    tar -C "$dir" -czf "$partial" "$name" || return 1
  fi
  # On the disk before the rename makes it the archive.
  sync "$partial"
}
if ! pack; then
  echo "pack-archive.sh: cannot write $archive; $( [ -e "$archive" ] && echo "the old one is kept" || echo "nothing was written")" >&2
  exit 1
fi
mv -f "$partial" "$archive"
