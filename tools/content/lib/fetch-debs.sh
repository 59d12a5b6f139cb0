#!/bin/bash
# Fetch Debian packages plus whatever they pull in that this machine lacks, and unpack them into
# a private root (nothing is installed system-wide). Names given as "=name" are taken alone,
# without their dependencies.
# usage: fetch-debs.sh ROOT pkg1 =pkg2 ...
set -euo pipefail
ROOT=$1; shift
DEBS="$ROOT/debs"; mkdir -p "$DEBS" "$ROOT/root"
with=(); alone=()
for p in "$@"; do case $p in =*) alone+=("${p#=}");; *) with+=("$p");; esac; done
# a machine that never ran apt-get update knows no packages yet
apt-cache show sox >/dev/null 2>&1 || apt-get update -qq
list=$( { [ ${#with[@]} -gt 0 ] && apt-get -s install --no-install-recommends "${with[@]}" 2>/dev/null | awk '/^Inst/{print $2}'; printf '%s\n' "${alone[@]}"; } | sort -u)
for p in $list; do
  ls "$DEBS/${p}_"*.deb >/dev/null 2>&1 && continue
  (cd "$DEBS" && apt-get download -qq "$p" 2>/dev/null) || echo "warn: could not download $p" >&2
done
for d in "$DEBS"/*.deb; do
  stamp="$ROOT/root/.x.$(basename "$d")"
  [ -e "$stamp" ] || { dpkg -x "$d" "$ROOT/root"; touch "$stamp"; }
done
