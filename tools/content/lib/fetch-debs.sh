#!/bin/bash
# Fetch Debian packages plus whatever they pull in that this machine lacks, and unpack them into
# a private root (nothing is installed system-wide). Names given as "=name" are taken alone,
# without their dependencies.
#
# With --lock FILE the packages are pinned: the first run (no FILE yet) writes one line per package fetched,
# "name version sha256-of-the-.deb"; every later run downloads exactly those versions, checks each .deb against
# its checksum and stops before unpacking anything, naming every package that differs (another version or
# checksum, no longer downloadable, or not in the file). Delete FILE to take what the archive has now.
#
# usage: fetch-debs.sh [--lock FILE] ROOT pkg1 =pkg2 ...
set -euo pipefail
LOCK=
if [ "${1:-}" = --lock ]; then LOCK=$2; shift 2; fi
ROOT=$1; shift
DEBS="$ROOT/debs"; mkdir -p "$DEBS" "$ROOT/root"
with=(); alone=()
for p in "$@"; do case $p in =*) alone+=("${p#=}");; *) with+=("$p");; esac; done
declare -A locked_version locked_sum
pinned=false
if [ -n "$LOCK" ] && [ -f "$LOCK" ]; then
  pinned=true
  while read -r name version sum; do
    [ -z "$name" ] || [ "${name:0:1}" = "#" ] && continue
    locked_version[$name]=$version
    locked_sum[$name]=$sum
  done < "$LOCK"
fi

# a machine that never ran apt-get update knows no packages yet (not asked when everything is pinned and cached)
if [ ${#with[@]} -gt 0 ] || ! $pinned; then
  apt-cache show sox >/dev/null 2>&1 || apt-get update -qq
fi
list=$( { [ ${#with[@]} -gt 0 ] && apt-get -s install --no-install-recommends "${with[@]}" 2>/dev/null | awk '/^Inst/{print $2}'; printf '%s\n' "${alone[@]}"; } | sort -u)

# The cached .deb of a package at a version, if there is one.
cached() {
  local f
  for f in "$DEBS/${1}_"*.deb; do
    [ -e "$f" ] && [ "$(dpkg-deb -f "$f" Version)" = "$2" ] && { echo "$f"; return 0; }
  done
  return 1
}

problems=(); chosen=(); records=()
for p in $list; do
  if $pinned; then
    if [ -z "${locked_version[$p]:-}" ]; then problems+=("$p: needed here but not in the lock file"); continue; fi
    version=${locked_version[$p]}
  else
    version=$(apt-cache policy "$p" | awk '/Candidate:/{print $2}')
    [ -n "$version" ] && [ "$version" != "(none)" ] || { problems+=("$p: no version to download"); continue; }
  fi
  file=$(cached "$p" "$version") || {
    (cd "$DEBS" && apt-get download -qq "$p=$version" 2>/dev/null) || { problems+=("$p: version $version could not be downloaded"); continue; }
    file=$(cached "$p" "$version") || { problems+=("$p: the download is not version $version"); continue; }
  }
  sum=$(sha256sum "$file" | cut -d' ' -f1)
  if $pinned && [ "$sum" != "${locked_sum[$p]}" ]; then
    problems+=("$p $version: checksum $sum, the lock file says ${locked_sum[$p]}")
    continue
  fi
  chosen+=("$file"); records+=("$p $version $sum")
done

if [ ${#problems[@]} -gt 0 ]; then
  echo "fetch-debs: stopped; these Debian packages differ from ${LOCK:-what was asked}:" >&2
  printf '  %s\n' "${problems[@]}" >&2
  [ -n "$LOCK" ] && echo "Check the changes, then delete $LOCK and fetch again to pin what the archive has now." >&2
  exit 1
fi

if [ -n "$LOCK" ] && ! $pinned; then
  { echo "# Debian packages tools/content/build.sh fetched: name, version, SHA-256 of the .deb. Written by"
    echo "# lib/fetch-debs.sh when missing; a later fetch that differs stops. Delete this file to re-pin."
    printf '%s\n' "${records[@]}"; } > "$LOCK"
  echo "fetch-debs: pinned ${#records[@]} packages in $LOCK"
fi

for d in "${chosen[@]}"; do
  stamp="$ROOT/root/.x.$(basename "$d")"
  [ -e "$stamp" ] || { dpkg -x "$d" "$ROOT/root"; touch "$stamp"; }
done
